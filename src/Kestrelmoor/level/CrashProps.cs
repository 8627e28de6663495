using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>An explosive barrel: a bike that touches it crashes the rider, and the barrel goes off.</summary>
public sealed class metalBarrelmove : Behaviour
{
    public GameObject? explosion;

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.gameObject);

    public void Hit(GameObject other)
    {
        if (!other.CompareTag("bike")) return;
        if (!KitRiderCrash.CrashRider()) return;
        if (explosion is not null) Instantiate(explosion, transform.position, System.Numerics.Quaternion.Identity);
    }
}

/// <summary>A bumper that crashes the rider when the bike or one of its wheels touches it.</summary>
public sealed class BikeDetection : Behaviour
{
    protected override void OnCollisionEnter(Collision collision) => Hit(collision.gameObject);

    public void Hit(GameObject other)
    {
        // Any case: the bikes' wheel objects are "FrontWheel" and "RearWheel".
        if (!other.CompareTag("bike") && !other.name.Contains("wheel", StringComparison.OrdinalIgnoreCase)) return;
        Log.Info("Bike Crashed with" + gameObject.name + "  " + other.tag);
        KitRiderCrash.CrashRider();
    }
}
