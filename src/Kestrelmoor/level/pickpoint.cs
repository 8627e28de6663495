#pragma warning disable CS8981 // the scene data names these components in lower case
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>Marks a pick-point gate. The trigger volume and its "Pickpoint" tag are what the bike reacts to.</summary>
public sealed class pickpoint : Behaviour
{
    public AudioSource? audSource;
    public AudioClip? aud_CheckPoint;
    public GamplayUI? gpHandler;

    protected override void Start() => gpHandler = FindObjectOfType<GamplayUI>();
}
