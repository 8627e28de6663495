/*
 * Checks a camera that circles a target: how far off it sits, how its heading x and elevation y
 * move from frame to frame, and what dragging, a missing target or an attached body change. Most
 * scene tests call Rig for a loaded scene with a camera and a target, step frames with the
 * fixture, then read x, y and the transform. Angles are in degrees, and a heading grows by five a
 * frame while the camera turns by itself. Two tests need no scene: the default values and the
 * static ClampAngle.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

public class MouseOrbitTests
{
    /// <summary>
    /// The target is made even when withTarget is false; it is then just not assigned to the orbit.
    /// Both locals are filled inside the callback, so the null-forgiving return relies on Load
    /// having run it.
    /// </summary>
    static (MouseOrbit orbit, Transform target) Rig(EngineFixture f, Vector3 targetAt, float elevation = 20, float heading = 0, bool withTarget = true)
    {
        MouseOrbit? orbit = null;
        Transform? target = null;
        f.Load("Orbit", _ =>
        {
            target = new GameObject("Target").transform;
            target.position = targetAt;
            var cam = new GameObject("Camera");
            // Turned before the component is added, so the starting angles are in place whenever
            // MouseOrbit first reads them.
            cam.transform.rotation = Rotations.Euler(elevation, heading, 0);
            orbit = cam.AddComponent<MouseOrbit>();
            if (withTarget) orbit.target = target;
        });
        return (orbit!, target!);
    }

    [Fact]
    public void Defaults()
    {
        var o = new MouseOrbit();
        Assert.Null(o.target);
        Assert.Equal(10f, o.distance);
        Assert.Equal(250f, o.xSpeed);
        Assert.Equal(120f, o.ySpeed);
        Assert.Equal(-20f, o.yMinLimit);
        Assert.Equal(80f, o.yMaxLimit);
        Assert.Equal(5f, o.rotatespeed);
        Assert.True(o.AutoRotate);
        Assert.False(o.canDrag);
    }

    /// <summary>
    /// At most one turn is added or taken off before the clamp to -20…80: -400 becomes -40 and then
    /// -20, and 370 becomes 10. The 720 row pins down "once": one turn off leaves 360, which clamps
    /// to 80, while two would have given 0.
    /// </summary>
    [Theory]
    [InlineData(-400f, -20f)]
    [InlineData(-370f, -10f)]
    [InlineData(370f, 10f)]
    [InlineData(720f, 80f)]
    [InlineData(50f, 50f)]
    [InlineData(-30f, -20f)]
    [InlineData(100f, 80f)]
    [InlineData(-20f, -20f)]
    [InlineData(80f, 80f)]
    public void ClampAngle_WrapsOnceThenClamps(float angle, float expected) =>
        Assert.Equal(expected, MouseOrbit.ClampAngle(angle, -20, 80), 4);

    [Fact]
    public void ByDefault_CirclesTheTargetTenUnitsAway_FiveDegreesAFrame_AtItsStartingElevation()
    {
        using var f = new EngineFixture();
        var target = new Vector3(3, 1, -2);
        var (orbit, _) = Rig(f, target, elevation: 20, heading: 30);
        f.Frames(1);
        // The first frame has already moved the heading from 30 to 35, so one step is taken off
        // before comparing.
        Assert.Equal(30f, orbit.x - 5f, 3);
        Assert.Equal(20f, orbit.y, 3);
        for (var n = 0; n < 10; n++)
        {
            // The pose lags the field by one step: a frame places the camera at the heading it
            // found, then advances it. With x at 35, the camera stands at 35 and x ends at 40.
            var headingBefore = orbit.x;
            f.Frames(1);
            Assert.Equal(headingBefore + 5f, orbit.x, 3);
            Assert.Equal(10f, Vector3.Distance(orbit.transform.position, target), 3);
            var expected = Rotations.Euler(20, headingBefore, 0);
            Assert.True(Rotations.Angle(expected, orbit.transform.rotation) < 0.01f);
            Assert.True(Vector3.Distance(target + Vector3.Transform(new Vector3(0, 0, -10), expected), orbit.transform.position) < 1e-4f);
        }
    }

    [Fact]
    public void DraggingWhileAutoTurning_IsIgnored()
    {
        using var f = new EngineFixture();
        var (orbit, _) = Rig(f, Vector3.Zero);
        f.Frames(1);
        // AutoRotate keeps its default of true here, so permission to drag and moving axes still
        // leave only the five-degree step.
        orbit.SetCanDrag(true);
        Input.SetAxisOverride("Mouse X", 1);
        Input.SetAxisOverride("Mouse Y", 1);
        var (x, y) = (orbit.x, orbit.y);
        f.Frames(1);
        Assert.Equal(x + 5f, orbit.x, 3);
        Assert.Equal(y, orbit.y, 3);
    }

    [Fact]
    public void DraggingWithAutoTurnOff_StandsStillUntilTheLookAxesMove()
    {
        using var f = new EngineFixture();
        var (orbit, _) = Rig(f, Vector3.Zero, elevation: 30);
        f.Frames(1);
        orbit.AutoRotate = false;
        orbit.SetCanDrag(true);
        var (x, y) = (orbit.x, orbit.y);
        f.Frames(3);
        Assert.Equal(x, orbit.x, 3);
        Assert.Equal(y, orbit.y, 3);

        Input.SetAxisOverride("Mouse Y", 1);
        f.Frames(1);
        Input.SetAxisOverride("Mouse Y", null);
        // One unit of an axis moves the angle by 0.02 of its speed: 120 × 0.02 = 2.4 here,
        // downwards, and 250 × 0.02 = 5 for the heading below.
        Assert.Equal(y - 2.4f, orbit.y, 3);
        Input.SetAxisOverride("Mouse X", 1);
        f.Frames(1);
        Input.SetAxisOverride("Mouse X", null);
        Assert.Equal(x + 5f, orbit.x, 3);

        // Letting go turns it by itself again.
        orbit.SetCanDrag(false);
        f.Frames(1);
        // Five degrees came from the drag and five from this frame. The test never sets AutoRotate
        // back to true, so ending the drag has to restart the turning.
        Assert.Equal(x + 10f, orbit.x, 3);
    }

    [Fact]
    public void WithoutATarget_TheCameraStaysPut_ButTheHeadingStillAdvances()
    {
        using var f = new EngineFixture();
        var (orbit, _) = Rig(f, Vector3.Zero, withTarget: false);
        var pose = (orbit.transform.position, orbit.transform.rotation);
        f.Frames(4);
        Assert.Equal(pose, (orbit.transform.position, orbit.transform.rotation));
        Assert.Equal(20f, orbit.x, 3);
    }

    /// <summary>
    /// An elevation of -10 can read back from a rotation as 350, which a clamp alone would turn
    /// into 80. The other two rows show that the limits still hold for the starting angle.
    /// </summary>
    [Theory]
    [InlineData(-10f, -10f)]
    [InlineData(-35f, -20f)]
    [InlineData(85f, 80f)]
    public void AStartingElevationBelowTheHorizon_IsKept_NotReadAsNearlyAFullTurn(float elevation, float expected)
    {
        using var f = new EngineFixture();
        var (orbit, _) = Rig(f, Vector3.Zero, elevation: elevation);
        f.Frames(1);
        Assert.Equal(expected, orbit.y, 3);
    }

    [Fact]
    public void ABodyOnTheCamera_HasItsRotationFrozen()
    {
        using var f = new EngineFixture();
        Rigidbody? body = null;
        f.Load("Orbit", _ =>
        {
            var cam = new GameObject("Camera");
            body = cam.AddComponent<Rigidbody>();
            cam.AddComponent<MouseOrbit>();
        });
        f.Frames(1);
        // Masked, so that other constraint bits on the body don't matter.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body!.constraints & RigidbodyConstraints.FreezeRotation);
    }
}
