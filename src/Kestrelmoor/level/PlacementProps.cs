using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>Keeps the object's forward axis on a target (signs, spectators' heads).</summary>
public sealed class CameraLookAt : Behaviour
{
    public Transform? Target;

    protected override void Update()
    {
        if (Target is not null) transform.LookAt(Target.position, Vector3.UnitY);
    }
}

/// <summary>Scales the object to the screen in pixels once.</summary>
public sealed class AdjustWithScreen : Behaviour
{
    protected override void Start()
    {
        transform.localScale = new Vector3(Screen.width, Screen.height, 1);
        Log.Info(Screen.width.ToString(CultureInfo.InvariantCulture) + "," + Screen.height.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Pins the object to one world position, whatever moves it.</summary>
public sealed class TransformIssue : Behaviour
{
    static readonly Vector3 Pin = new(271, -13, 180);

    protected override void Start() => transform.position = Pin;

    protected override void Update() => transform.position = Pin;
}
