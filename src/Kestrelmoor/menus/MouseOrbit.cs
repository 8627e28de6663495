using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>
/// Keeps its camera circling a target at a fixed distance, turning on its own, and lets the player drag
/// the view around once dragging is switched on (and auto-turn is off).
/// </summary>
public sealed class MouseOrbit : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;

    /// <summary>Degrees per frame, not per second: the turn follows the frame rate.</summary>
    public float rotatespeed = 5f;

    public float x;
    public float y;
    public bool AutoRotate = true;
    public bool canDrag;

    protected override void Start()
    {
        var angles = transform.eulerAngles;
        x = angles.Y;
        // Angles read back in 0…360: a camera pitched slightly down (350) would clamp to the top
        // limit and jump; take the elevation as −180…180 so it starts where it was placed.
        y = Rotations.Wrap180(angles.X);
        // Physics must never turn the camera.
        if (GetComponent<Rigidbody>() is { } body) body.constraints |= RigidbodyConstraints.FreezeRotation;
    }

    public void SetCanDrag(bool state) => canDrag = state;

    protected override void LateUpdate()
    {
        if (target is not null && IsAlive(target))
        {
            if (!AutoRotate && canDrag)
            {
                x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
                y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            }
            y = ClampAngle(y, yMinLimit, yMaxLimit);
            var rotation = Rotations.Euler(y, x, 0);
            var position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target.position;
            transform.rotation = rotation;
            transform.position = position;
        }
        if (!canDrag || AutoRotate) x += rotatespeed;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        if (angle < min) return min;
        if (angle > max) return max;
        return angle;
    }
}
