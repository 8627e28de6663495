using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Hits the rider feels that the body's own contacts miss, because the wheels are bodies of their own:
/// a wheel into a wall or tree above the bike's threshold, a landing nose first, and any knock on the
/// rider's head (landing on it, or upside down). Each throws the rider through the status on the body.
/// </summary>
public sealed class RiderImpact : Behaviour
{
    public enum Part { Head, FrontWheel, RearWheel }

    public Part part;
    public MotoStatus? status;
    /// <summary>Speed (m/s) into a wall above which the rider is thrown (the bike's own threshold).</summary>
    public float impactThreshold = 8f;

    /// <summary>A contact whose normal is within this of level is a wall, not ground (|normal.y| below it).</summary>
    public const float WallNormalY = 0.35f;
    /// <summary>Landing speed (m/s) into the ground that throws the rider when the nose is down: about a 1.5 m drop.</summary>
    public const float NoseFirstSpeed = 5.5f;
    /// <summary>Nose-down pitch (degrees) from which a landing counts as nose first.</summary>
    public const float NoseDownPitch = 15f;

    /// <summary>The last wheel landing's nose-down angle and speed into the ground, for tools and tests.</summary>
    public static (float noseDown, float into) LastLanding { get; private set; }
    /// <summary>Any knock on the head faster than this (m/s) throws the rider.</summary>
    public const float HeadKnock = 1f;

    /// <summary>Seated head of the rider on the body, and its size.</summary>
    public static readonly Vector3 HeadPosition = new(0, 1.55f, 0.5f);
    public const float HeadRadius = 0.17f;

    public static void AddTo(GameObject bike, GameObject frontWheel, GameObject rearWheel, float threshold)
    {
        var status = bike.GetComponent<MotoStatus>();
        if (status is not null) status.impactThreshold = threshold;
        var head = bike.CreateChild("RiderHead", HeadPosition);
        head.layer = bike.layer;
        head.AddComponent<SphereCollider>().radius = HeadRadius;
        Add(head, Part.Head);
        Add(frontWheel, Part.FrontWheel);
        Add(rearWheel, Part.RearWheel);

        void Add(GameObject go, Part part)
        {
            var impact = go.AddComponent<RiderImpact>();
            impact.part = part;
            impact.status = status;
            impact.impactThreshold = threshold;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (status is null || status.dislodged || !status.onBike || collision.collider.isTrigger) return;
        // The bike's own parts touching each other are not a crash.
        if (collision.transform.root == transform.root) return;
        var n = collision.normal;
        var into = MathF.Abs(Vector3.Dot(collision.relativeVelocity, n));
        if (part != Part.Head && collision.collider is CapsuleCollider { direction: 1 })
            into = MathF.Max(into, IntoPost(collision.relativeVelocity, n, status.transform.forward));
        if (Throws(part, n, into, status.transform.forward, impactThreshold)) status.Throw();
    }

    /// <summary>A wheel meets an upright post (a tree trunk) ahead within this of head-on (cosine) when it hits rather than brushes it.</summary>
    public const float PostFacing = 0.3f;

    /// <summary>
    /// Speed into an upright post. A wheel striking a round trunk off-centre gets a contact normal far from
    /// its travel, so the speed along the normal understates a hit that stops the bike; a trunk in the wheel's
    /// way takes the bike's speed along its heading, and only a brush past its side keeps the normal's share.
    /// </summary>
    public static float IntoPost(Vector3 relativeVelocity, Vector3 normal, Vector3 bikeForward)
    {
        var f = new Vector3(bikeForward.X, 0, bikeForward.Z);
        var nh = new Vector3(normal.X, 0, normal.Z);
        if (f.LengthSquared() < 1e-6f || nh.LengthSquared() < 1e-6f) return 0;
        f = Vector3.Normalize(f);
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(nh), f)) < PostFacing) return 0;
        return MathF.Abs(Vector3.Dot(relativeVelocity, f));
    }

    /// <summary>Whether a contact of <paramref name="part"/> with normal <paramref name="normal"/> at <paramref name="into"/> m/s along it throws the rider.</summary>
    public static bool Throws(Part part, Vector3 normal, float into, Vector3 bikeForward, float threshold)
    {
        if (part == Part.Head) return into > HeadKnock;
        if (MathF.Abs(normal.Y) < WallNormalY) return into > threshold;
        // Nose down against the ground it lands on (a landing slope that matches the bike is clean).
        var up = normal.Y >= 0 ? normal : -normal;
        var noseDown = MathF.Asin(Math.Clamp(-Vector3.Dot(bikeForward, up), -1f, 1f)) * Mathf.Rad2Deg;
        if (part == Part.FrontWheel) LastLanding = (noseDown, into);
        return part == Part.FrontWheel && noseDown > NoseDownPitch && into > NoseFirstSpeed;
    }
}
