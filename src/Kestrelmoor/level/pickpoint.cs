#pragma warning disable CS8981 // the scene data names these components in lower case
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Level;

/// <summary>
/// Marks a pick-point gate. The trigger volume and its "Pickpoint" tag are what the bike reacts to.
/// Between physics steps the gate also checks the bike's path against its opening, so a pass counts
/// however far one step carries the bike, and a bike put back at a checkpoint never counts by jumping.
/// </summary>
public sealed class pickpoint : Behaviour
{
    public AudioSource? audSource;
    public AudioClip? aud_CheckPoint;
    public GamplayUI? gpHandler;

    [NotCopied] MotoStatus? rider;
    [NotCopied] BoxCollider? volume;
    [NotCopied] Vector3 lastPosition;
    [NotCopied] float lastSpeed;
    [NotCopied] bool tracking;

    /// <summary>How much further than its speed allows a bike may move in one step and still be riding.</summary>
    const float TeleportSlack = 0.5f;

    protected override void Start()
    {
        gpHandler = FindObjectOfType<GamplayUI>();
        volume = GetComponent<BoxCollider>();
    }

    // Runs before each physics step, so it sees the pose the last step left and that step's trigger result.
    protected override void FixedUpdate()
    {
        if (volume is null) return;
        if (rider is null || !IsAlive(rider))
        {
            rider = FindObjectOfType<MotoStatus>();
            tracking = false;
            if (rider is null) return;
        }
        var body = rider.transform;
        var position = body.position;
        var speed = rider.rb?.velocity.Length() ?? 0f;
        if (tracking && Crossed(lastPosition, position, MathF.Max(speed, lastSpeed) * Time.fixedDeltaTime * 2 + TeleportSlack))
        {
            tracking = false;
            rider.HandleTrigger(volume);
            return;
        }
        lastPosition = position;
        lastSpeed = speed;
        tracking = true;
    }

    /// <summary>True when the segment from <paramref name="from"/> to <paramref name="to"/> goes through the gate's opening.</summary>
    public bool Crossed(Vector3 from, Vector3 to, float longestStep)
    {
        if (volume is null || !gameObject.activeInHierarchy) return false;
        if (Vector3.Distance(from, to) > longestStep) return false; // put back or teleported, not ridden
        var toLocal = Quaternion.Inverse(transform.rotation);
        var a = Vector3.Transform(from - transform.position, toLocal) - volume.center;
        var b = Vector3.Transform(to - transform.position, toLocal) - volume.center;
        if (a.Z < 0 == b.Z < 0 || a.Z == b.Z) return false;
        var t = a.Z / (a.Z - b.Z);
        var at = a + (b - a) * t;
        var half = volume.size / 2;
        return MathF.Abs(at.X) <= half.X && MathF.Abs(at.Y) <= half.Y;
    }
}
