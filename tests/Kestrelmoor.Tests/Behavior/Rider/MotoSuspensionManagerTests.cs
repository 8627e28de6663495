/*
 * Checks how the suspension manager configures the fork and swing-arm joints, and how the visible
 * shock and upper fork follow the moving parts. Build assembles a minimal bike by hand instead of
 * spawning the full one, so the joints' starting states are known. Tests run one frame for the
 * manager to set itself up, then move the handlebar or swing arm and run another to see the
 * visuals respond.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class MotoSuspensionManagerTests
{
    /// <summary>
    /// The manager's fields are filled after the component is added, so callers must run a frame
    /// before they look at the joints.
    /// </summary>
    static (MotoSuspensionManager m, ConfigurableJoint front, ConfigurableJoint rear, Transform spring, Transform handles, Transform arm) Build(bool enable)
    {
        var bike = new GameObject("Bike");
        var c = bike.AddComponent<MotoController>();
        // The controller only supplies the handlebar reference through motoGeometry; disabled, it
        // does not update and disturb the hand-built bike.
        c.enabled = false;
        var handles = bike.CreateChild("Handlebar").transform;
        c.motoGeometry = new MotoGeometry { handles = handles.gameObject };
        var fork = bike.CreateChild("FrontWheel");
        var front = fork.AddComponent<ConfigurableJoint>();
        var arm = bike.CreateChild("RearSwingArm");
        var rear = arm.AddComponent<ConfigurableJoint>();
        // Both joints start in a state that neither the enabled nor the disabled case expects, so
        // a passing check proves that the manager set them.
        rear.angularXMotion = ConfigurableJointMotion.Limited;
        front.yMotion = ConfigurableJointMotion.Free;
        var spring = bike.CreateChild("RearShock").transform;
        // A starting height other than 1 shows that squeezing is taken off the original scale and
        // that the rest height is restored.
        spring.localScale = new Vector3(1, 0.8f, 1);
        var legs = fork.CreateChild("ForkLegs");

        var m = bike.AddComponent<MotoSuspensionManager>();
        m.enable = enable;
        m.fSuspension = fork;
        m.rSuspension = arm;
        m.frontSpring = 9000;
        m.frontDamper = 700;
        m.rearSpring = 3600;
        m.rearDamper = 230;
        m.spring = spring.gameObject;
        m.frontSuspensionMesh = legs;
        return (m, front, rear, spring, handles, arm.transform);
    }

    [Fact]
    public void Enabled_MakesTheForkALimitedSpringAndTheSwingArmAFreeSprungPivot()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (m, front, rear, spring, _, _) = Build(true);
        f.Frame();
        Assert.Equal(ConfigurableJointMotion.Limited, front.yMotion);
        // The limit's distance, spring and damper are fixed values; the configured 9000 and 700 go
        // to the Y drive instead, with no cap on its force.
        Assert.Equal(0.01f, front.linearLimit.limit);
        Assert.Equal(10000f, front.linearLimitSpring.spring);
        Assert.Equal(500f, front.linearLimitSpring.damper);
        Assert.Equal(9000f, front.yDrive.positionSpring);
        Assert.Equal(700f, front.yDrive.positionDamper);
        Assert.True(float.IsPositiveInfinity(front.yDrive.maximumForce));
        Assert.Equal(ConfigurableJointMotion.Free, rear.angularXMotion);
        Assert.Equal(3600f, rear.angularXDrive.positionSpring);
        Assert.Equal(230f, rear.angularXDrive.positionDamper);
        Assert.True(float.IsPositiveInfinity(rear.angularXDrive.maximumForce));
        Assert.Equal(new Vector3(1, 0.8f, 1), m.initialSpringScale);
        _ = spring;
    }

    [Fact]
    public void Disabled_LocksBothJoints_AndNoVisualFollows()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (m, front, rear, spring, handles, arm) = Build(false);
        f.Frame();
        Assert.Equal(ConfigurableJointMotion.Locked, front.yMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, rear.angularXMotion);
        Assert.Equal(0f, front.yDrive.positionSpring);
        // With the manager enabled, a 10 degree swing arm would squeeze the shock from 0.8 to 0.3
        // and the fork mesh would turn, so unchanged visuals mean that following is off.
        handles.localRotation = Rotations.Euler(0, 30, 0);
        arm.localRotation = Rotations.Euler(10, 0, 0);
        f.Frame();
        Assert.Equal(0.8f, spring.localScale.Y);
        Assert.True(Rotations.Angle(Quaternion.Identity, m.frontSuspensionMesh!.transform.rotation) < 0.01f);
    }

    /// <summary>
    /// Height is 0.8 - angle / 20 strictly inside the range: 5 degrees gives 0.8 - 0.25 = 0.55. At
    /// 0, at 20 and below zero the shock has its full height.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(20f, 0.8f)]
    [InlineData(10f, 0.3f)]
    [InlineData(5f, 0.55f)]
    [InlineData(-5f, 0.8f)]
    public void SwingArmAngle_SqueezesTheShockOnlyBetweenZeroAndTwentyDegrees(float degrees, float y)
    {
        using var f = new EngineFixture();
        f.Empty();
        var (_, _, _, spring, _, arm) = Build(true);
        // This frame must come before the arm moves, so that the shock's uncompressed scale is
        // recorded first.
        f.Frame();
        arm.localRotation = Rotations.Euler(degrees, 0, 0);
        f.Frame();
        Assert.Equal(y, spring.localScale.Y, 3);
    }

    [Fact]
    public void UpperFork_TurnsWithTheHandlebar()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (m, _, _, _, handles, _) = Build(true);
        f.Frame();
        // Turning about three axes at once shows that the mesh copies the whole rotation, not just
        // the steering angle.
        handles.localRotation = Rotations.Euler(-25, 20, 5);
        f.Frame();
        Assert.True(Rotations.Angle(handles.rotation, m.frontSuspensionMesh!.transform.rotation) < 0.01f);
    }
}
