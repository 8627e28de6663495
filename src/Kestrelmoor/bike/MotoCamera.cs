using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Chase camera on the main camera: follows its target from behind with a smoothed heading, height
/// and distance, and looks at it. Runs after all frame updates.
/// </summary>
public sealed class MotoCamera : Behaviour
{
    public Transform? target;
    public bool stuntCamera;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public float rotationSnapTime = 0.3f;
    public Vector3 lookAtVector;
    public float usedDistance;
    public float wantedRotationAngle;
    public float wantedHeight;
    public float currentRotationAngle;
    public float currentHeight;
    public Vector3 wantedPosition;
    public float yVelocity;
    public float zVelocity;
    public MotoPerfectMouseLook? perfectMouseLook;

    protected override void Start()
    {
        perfectMouseLook = GetComponent<MotoPerfectMouseLook>();
        if (!stuntCamera) return;
        var moto = FindObjectOfType<MotoController>();
        if (moto is null) return;
        var follow = new GameObject("Follow");
        follow.transform.SetParent(moto.transform, true);
        var centre = moto.GetComponent<BoxCollider>()?.center ?? Vector3.Zero;
        follow.transform.position = moto.transform.position + centre;
        target = follow.transform;
        height -= centre.Y;
        lookAtHeight -= centre.Y;
    }

    /// <summary>
    /// Set while the target's own heading means nothing (a tumbling rider): the camera stays on the side it
    /// is on, which is where the bike came from and so open, instead of swinging behind the spinning hips.
    /// </summary>
    public bool holdHeading;

    float HeadingFromCamera(Vector3 at)
    {
        var d = at - transform.position;
        return d.X * d.X + d.Z * d.Z < 1e-4f ? transform.eulerAngles.Y : MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Height above the target of the point the camera must always see.</summary>
    public const float FocusHeight = 1f;
    /// <summary>Radius of the view tube kept clear between the focus and the camera.</summary>
    public const float ViewRadius = 0.3f;
    /// <summary>Gap kept between the camera and whatever it was pulled in front of.</summary>
    public const float WallGap = 0.35f;
    /// <summary>The camera comes no closer than this to the focus.</summary>
    public const float NearestDistance = 1.2f;
    /// <summary>Rate (per second) at which a pulled-in camera goes back out once the view is clear.</summary>
    public const float ReturnRate = 2.5f;

    /// <summary>Share of the wanted distance the camera is at (1 = unobstructed); jumps in, eases out.</summary>
    public float viewClearance = 1f;

    static readonly Vector2[] tube = [Vector2.Zero, new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    /// <summary>
    /// Pulls the camera in towards the target when the ground, a wall or a prop comes between them, so it
    /// never sits inside geometry; it eases back out once the way is clear.
    /// </summary>
    Vector3 KeepInView(Transform followed, Vector3 wanted)
    {
        var focus = followed.position + Vector3.UnitY * FocusHeight;
        var offset = wanted - focus;
        var length = offset.Length();
        if (length < 1e-3f) return wanted;
        var dir = offset / length;
        var right = Vector3.Cross(Vector3.UnitY, dir);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(dir, right);
        var clear = length;
        // Open air round the whole tube (the usual case) answers every ray of it at once.
        if (Physics.AnyColliderNear(focus, wanted, ViewRadius, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, followed.root))
            foreach (var o in tube)
            {
                var from = focus + (right * o.X + up * o.Y) * ViewRadius;
                clear = MathF.Min(clear, ClearAlong(from, dir, length, followed.root));
            }
        var allowed = clear >= length ? 1f : Math.Clamp((clear - WallGap) / length, MathF.Min(1f, NearestDistance / length), 1f);
        viewClearance = allowed < viewClearance ? allowed : viewClearance + (allowed - viewClearance) * Mathf.Clamp01(ReturnRate * Time.deltaTime);
        return focus + offset * viewClearance;
    }

    /// <summary>Free distance along a ray, looking past the followed object's own colliders and triggers.</summary>
    static float ClearAlong(Vector3 from, Vector3 dir, float length, Transform own)
    {
        var travelled = 0f;
        for (var i = 0; i < 6; i++)
        {
            if (!Physics.Raycast(from + dir * travelled, dir, out var hit, length - travelled, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                return length;
            if (hit.collider is not { } c || c.transform.root != own) return travelled + hit.distance;
            travelled += hit.distance + 0.02f; // a ray that starts inside a collider does not hit it
            if (travelled >= length) return length;
        }
        return length;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed)
        {
            target = GameObject.FindWithTag("bike")?.transform;
            return;
        }
        wantedHeight = target.position.Y + height;
        currentHeight = transform.position.Y;
        wantedRotationAngle = holdHeading ? HeadingFromCamera(target.position) : target.eulerAngles.Y;
        currentRotationAngle = transform.eulerAngles.Y;
        if (perfectMouseLook is null || !perfectMouseLook.movement)
            currentRotationAngle = Mathf.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, Time.deltaTime);
        currentHeight += (wantedHeight - currentHeight) * Mathf.Clamp01(heightDamping * Time.fixedDeltaTime);
        wantedPosition = target.position;
        wantedPosition.Y = currentHeight;
        usedDistance = Mathf.SmoothDampAngle(usedDistance, distance, ref zVelocity, 0.1f, Time.deltaTime);
        wantedPosition += Vector3.Transform(new Vector3(0, 0, -usedDistance), Rotations.Euler(0, currentRotationAngle, 0));
        wantedPosition = KeepInView(target, wantedPosition);
        transform.position = wantedPosition;
        transform.LookAt(target.position + lookAtVector, Vector3.UnitY);
        lookAtVector = new Vector3(0, lookAtHeight, 0);
    }
}

/// <summary>Lets the player look around with the look axes; re-bases on the camera's heading when look input stops, if <see cref="autoRotate"/>.</summary>
public sealed class MotoPerfectMouseLook : Behaviour
{
    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;
    public Vector2 clampInDegrees = new(360, 180);
    public Vector2 sensitivity = new(2, 2);
    public Vector2 smoothing = new(3, 3);
    public Vector2 targetDirection;
    public Vector2 targetCharacterDirection;
    public bool movement;
    public bool autoRotate;

    protected override void Start()
    {
        var e = transform.localEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void LateUpdate()
    {
        var baseRot = Rotations.Euler(targetDirection.X, targetDirection.Y, 0);
        var d = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * sensitivity * smoothing;
        _smoothMouse.X += (d.X - _smoothMouse.X) * Mathf.Clamp01(1f / smoothing.X);
        _smoothMouse.Y += (d.Y - _smoothMouse.Y) * Mathf.Clamp01(1f / smoothing.Y);
        _mouseAbsolute += _smoothMouse;
        if (_smoothMouse.LengthSquared() < 9.99999944e-11f && autoRotate)
        {
            var e = transform.localEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }
        movement = true;
        if (clampInDegrees.X < 360) _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360) _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);
        var baseRight = Vector3.Transform(Vector3.UnitX, baseRot);
        var pitched = Rotations.AxisAngle(baseRight, -_mouseAbsolute.Y) * baseRot;
        transform.localRotation = pitched;
        var localUp = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(pitched));
        transform.localRotation = pitched * Rotations.AxisAngle(localUp, _mouseAbsolute.X);
    }
}
