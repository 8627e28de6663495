using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// The rider on foot while off the bike: walks and turns with the ride axes, keeps the feet on the
/// ground below, and animates by its speed.
/// </summary>
public sealed class RiderWalker : Behaviour
{
    public float walkSpeed = 1.6f;
    public float turnSpeed = 140f;
    public float groundProbe = 3f;
    public Animator? animator;

    protected override void OnEnable()
    {
        // Walks in the world, not on the parked bike that carried it in.
        if (transform.parent is not null) transform.SetParent(null, true);
        animator ??= GetComponent<Animator>();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var forward = Mathf.Clamp(Input.GetAxisRaw("Vertical"), -1f, 1f);
        var turn = Mathf.Clamp(Input.GetAxisRaw("Horizontal"), -1f, 1f);
        transform.rotation = Quaternion.Normalize(Rotations.AxisAngle(Vector3.UnitY, turn * turnSpeed * dt) * transform.rotation);
        var flat = Mathf.SafeNormalize(new Vector3(transform.forward.X, 0, transform.forward.Z));
        var p = transform.position + flat * forward * walkSpeed * dt;

        // Stand on whatever is below (the course, a ramp), ignoring the rider's own parts.
        if (Physics.Raycast(p + new Vector3(0, groundProbe * 0.5f, 0), -Vector3.UnitY, out var hit, groundProbe))
            p.Y = hit.point.Y;
        transform.position = p;
        animator?.SetFloat("Speed", MathF.Abs(forward) * walkSpeed);
    }
}
