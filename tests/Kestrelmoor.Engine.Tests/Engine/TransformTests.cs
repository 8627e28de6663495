/*
 * Checks rotations and the transform hierarchy against values worked out by hand. Rotations builds
 * a quaternion from angles in degrees, and the transforms are then asked for the same result
 * through their own properties, so the two have to agree. Poses run down the parent chain as
 * scale, then rotation, then translation, and the inverse calls undo that. The GameObjects come
 * from static-style construction, so the fixture is emptied before each case and disposed after
 * it.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class TransformTests : IDisposable
{
    readonly EngineFixture f = new();
    static readonly Vec3Comparer Near = new();

    /// <summary>
    /// The test framework builds a new instance for each case, so each one begins with its own
    /// fixture, emptied before a GameObject is made.
    /// </summary>
    public TransformTests() => f.Empty();

    public void Dispose() => f.Dispose();

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Theory]
    // a positive turn about +X tips +Z towards −Y (nose down)
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(30, 0, 0, 0, 0, 1, 0, -0.5f, 0.8660254f)]
    // a positive turn about +Y turns +Z towards +X (a right turn)
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    // about +Z: +X towards +Y
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // z first, then x, then y
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    public void Euler_angles_turn_vectors_the_game_s_way(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        // The same angles go through the quaternion and then through a transform's eulerAngles, so
        // the two routes can't drift apart. For (90, 90, 90) on +X, z gives +Y, x takes that to
        // +Z, and y takes that back to +X.
        var q = Rotations.Euler(ex, ey, ez);
        Assert.Equal(V(wx, wy, wz), Vector3.Transform(V(vx, vy, vz), q), Near);
        var t = new GameObject("T").transform;
        t.eulerAngles = V(ex, ey, ez);
        Assert.Equal(V(wx, wy, wz), t.TransformDirection(V(vx, vy, vz)), Near);
    }

    /// <summary>
    /// Angles come back wrapped into one turn: -30 reads as 330, 725 as 5 and -370 as 350. The row
    /// with x at 89 sits just short of straight down, where y and z are still separate.
    /// </summary>
    [Theory]
    [InlineData(-30, -45, -10, 330, 315, 350)]
    [InlineData(370, 725, -370, 10, 5, 350)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(89, 180, 0, 89, 180, 0)]
    public void Euler_angles_read_back_within_0_to_360(float x, float y, float z, float rx, float ry, float rz)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.Equal(V(rx, ry, rz), e, new Vec3Comparer(0.01f));
    }

    /// <summary>
    /// Different angle triples can describe one rotation, so the angles read back aren't compared
    /// with the ones put in; the rotation rebuilt from them is. The fixed seed keeps the 500
    /// samples the same on each run.
    /// </summary>
    [Fact]
    public void Any_rotation_reads_back_to_angles_that_rebuild_it()
    {
        var rng = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            var q = Rotations.Euler(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360);
            var e = Rotations.ToEuler(q);
            Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
            Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.1f, $"{e} {Rotations.Angle(q, Rotations.Euler(e))}");
        }
        // Straight up and down (gimbal lock) still rebuild the same rotation.
        foreach (var x in new[] { 90f, -90f, 270f })
        {
            var q = Rotations.Euler(x, 40, 25);
            Assert.True(Rotations.Angle(q, Rotations.Euler(Rotations.ToEuler(q))) < 0.5f);
        }
    }

    /// <summary>
    /// With b as the right factor, +Z is pitched to -Y first and the yaw in a then leaves it alone.
    /// Swapped, the yaw takes +Z to +X first and the pitch about X leaves that alone.
    /// </summary>
    [Fact]
    public void A_product_applies_its_right_factor_first()
    {
        var a = Rotations.Euler(0, 90, 0);
        var b = Rotations.Euler(90, 0, 0);
        var v = Vector3.UnitZ;
        Assert.Equal(Vector3.Transform(Vector3.Transform(v, b), a), Vector3.Transform(v, a * b), Near);
        Assert.Equal(V(0, -1, 0), Vector3.Transform(v, a * b), Near);
        Assert.Equal(V(1, 0, 0), Vector3.Transform(v, b * a), Near);
    }

    [Fact]
    public void World_and_local_pose_follow_the_parent_chain()
    {
        var parent = new GameObject("Bike").transform;
        parent.position = V(10, 0, 0);
        parent.eulerAngles = V(0, 90, 0);
        parent.localScale = V(2, 2, 2);
        var child = parent.gameObject.CreateChild("Seat", V(0, 1, 1)).transform;

        // The local offset (0, 1, 1) doubles to (0, 2, 2), the 90 degree yaw turns it to (2, 2,
        // 0), and the parent's position makes it (12, 2, 0).
        Assert.Equal(V(12, 2, 0), child.position, Near);
        Assert.True(Rotations.Angle(parent.rotation, child.rotation) < 0.01f);
        Assert.Equal(V(2, 2, 2), child.lossyScale);
        Assert.Equal(V(1, 0, 0), child.forward, Near);
        Assert.Equal(V(0, 0, -1), child.right, Near);
        Assert.Equal(V(0, 1, 0), child.up, Near);
        Assert.Same(parent, child.root);

        // Setting a world position solves for the local one: the offset (0, 4, 4) is turned back
        // to (-4, 4, 0) and halved to (-2, 2, 0). The rotation below works likewise, 180 less the
        // parent's 90.
        child.position = V(10, 4, 4);
        Assert.Equal(V(-2, 2, 0), child.localPosition, Near);
        child.rotation = Rotations.Euler(0, 180, 0);
        Assert.Equal(V(0, 90, 0), child.localEulerAngles, new Vec3Comparer(0.01f));

        var p = V(3, -1, 2);
        Assert.Equal(p, parent.InverseTransformPoint(parent.TransformPoint(p)), Near);
        // A direction is only rotated, so its length survives the parent's scale of 2. A vector is
        // scaled as well, which turns (2, 0, -3) into (4, 0, -6), and neither takes the parent's
        // position.
        Assert.Equal(V(2, 0, -3), parent.TransformDirection(V(3, 0, 2)), Near);
        Assert.Equal(V(3, 0, 2), parent.InverseTransformDirection(V(2, 0, -3)), Near);
        Assert.Equal(V(4, 0, -6), parent.TransformVector(V(3, 0, 2)), Near);
    }

    [Fact]
    public void Moving_a_parent_moves_children_and_grandchildren_already_read()
    {
        var a = new GameObject("A").transform;
        var b = a.gameObject.CreateChild("B", V(0, 0, 1)).transform;
        var c = b.gameObject.CreateChild("C", V(0, 0, 1)).transform;
        // This read gives the grandchild a world pose before its ancestors move, so a pose kept
        // from here would show up as a wrong position later.
        Assert.Equal(V(0, 0, 2), c.position);
        var v = c.Version;

        a.position = V(5, 0, 0);
        a.position = V(6, 0, 0); // a second change while the children are still stale
        // Version is compared before position is read again, so the rise can't depend on a caller
        // asking for the pose.
        Assert.True(c.Version > v);
        v = c.Version;
        Assert.Equal(V(6, 0, 2), c.position);
        a.eulerAngles = V(0, 90, 0);
        // The yaw swings c's offset of 2 along +Z round to +X, giving 6 + 2 = 8, and b's offset of
        // 1 gives 7.
        Assert.Equal(V(8, 0, 0), c.position, Near);
        Assert.Equal(V(7, 0, 0), b.position, Near);
        Assert.True(c.Version > v);
        v = c.Version;
        // Leaving the parent counts as a change for Version even though the world position stays
        // at (8, 0, 0).
        c.SetParent(null);
        Assert.True(c.Version > v);
        Assert.Equal(V(8, 0, 0), c.position, Near);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one_when_asked()
    {
        var holder = new GameObject("Holder").transform;
        holder.position = V(1, 2, 3);
        holder.eulerAngles = V(0, 90, 0);
        holder.localScale = V(2, 2, 2);
        var t = new GameObject("T").transform;
        t.position = V(4, 0, 0);
        t.eulerAngles = V(10, 20, 30);

        // Without the second argument the world pose is kept, so the local values must absorb the
        // holder's offset, yaw and scale; a lossyScale of 1 under a holder scaled by 2 needs a
        // local scale of a half.
        t.SetParent(holder);
        Assert.Equal(V(4, 0, 0), t.position, Near);
        Assert.True(Rotations.Angle(Rotations.Euler(10, 20, 30), t.rotation) < 0.01f);
        Assert.Equal(V(1, 1, 1), t.lossyScale, Near);

        var u = new GameObject("U").transform;
        u.localPosition = V(0, 0, 1);
        // Here the local pose is kept and the world one moves: (0, 0, 1) doubles, turns to (2, 0,
        // 0) and lands at (3, 2, 3).
        u.SetParent(holder, worldPositionStays: false);
        Assert.Equal(V(0, 0, 1), u.localPosition);
        Assert.Equal(V(3, 2, 3), u.position, Near);
        // u is already below holder, so this would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => holder.SetParent(u));
    }

    /// <summary>
    /// The transform stays at the origin, so the target is also the direction to look in. A target
    /// below needs a positive x angle, as (0, -10, 10) gives 45, and a level right axis shows that
    /// no roll crept in.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 0, 0)]
    [InlineData(10, 0, 0, 0, 90, 0)]
    [InlineData(0, -10, 10, 45, 0, 0)]
    [InlineData(-10, 0, -10, 0, 225, 0)]
    public void Look_at_points_forward_at_the_target_with_up_towards_world_up(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject("Cam").transform;
        t.LookAt(V(x, y, z));
        Assert.Equal(Vector3.Normalize(V(x, y, z)), t.forward, Near);
        Assert.True(Vector3.Dot(t.up, Vector3.UnitY) > 0);
        Assert.Equal(0, t.right.Y, 4);
        Assert.Equal(V(ex, ey, ez), t.eulerAngles, new Vec3Comparer(0.01f));
    }

    /// <summary>
    /// Find walks a path from the direct children, so a bare name deeper down gives null, while
    /// FindDeep searches below them. Two branches hold a RightFootIK, and the one in the branch
    /// created first is returned.
    /// </summary>
    [Fact]
    public void Children_are_found_by_path_and_by_name_anywhere_below()
    {
        var bike = new GameObject("Bike");
        bike.CreateChild("Rig 1").CreateChild("RightFootIK").CreateChild("Target");
        bike.CreateChild("Body").CreateChild("RightFootIK");

        var foot = bike.transform.Find("Rig 1/RightFootIK")!;
        Assert.Equal("Rig 1", foot.parent!.gameObject.name);
        Assert.Equal("Target", bike.transform.Find("Rig 1/RightFootIK/Target")!.gameObject.name);
        Assert.Null(bike.transform.Find("Rig 1/LeftFootIK"));
        Assert.Null(bike.transform.Find("RightFootIK"));
        Assert.Same(foot, bike.transform.FindDeep("RightFootIK"));
        Assert.Equal("Target", bike.transform.FindDeep("Target")!.gameObject.name);
        Assert.True(foot.IsChildOf(bike.transform));
        Assert.Equal(2, bike.transform.childCount);
    }
}
