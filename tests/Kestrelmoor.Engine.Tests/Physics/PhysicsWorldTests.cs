/*
 * Checks the physics world through what game code sees: transforms, velocities, trigger and
 * contact callbacks, ray hits and joints. Each test class owns an engine fixture that steps 0.02 s
 * a frame; a test empties the scene, builds objects with the small helpers, runs frames or seconds
 * and then reads the result. Small behaviours added to those objects either log callbacks or act
 * from FixedUpdate. The expected numbers come from plain mechanics, with ranges where stepping and
 * contact leave some play.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Physics;

public sealed class PhysicsWorldTests : IDisposable
{
    /// <summary>
    /// The expected speeds count on this step, such as 10 N · 0.02 s / 2 kg = 0.1 m/s after one
    /// frame.
    /// </summary>
    readonly EngineFixture f = new() { FrameDt = 0.02f };

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The box is 1 thick with its centre 0.5 under y, so its top face is at y and a ball of radius
    /// 0.5 rests at y + 0.5.
    /// </summary>
    static GameObject Ground(float y = 0, float size = 50)
    {
        var g = new GameObject("Ground");
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    static Rigidbody Ball(string name, Vector3 at, float radius = 0.5f, float mass = 1)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        go.AddComponent<SphereCollider>().radius = radius;
        return rb;
    }

    sealed class Recorder : Behaviour
    {
        public readonly List<string> events = new();
        // The callback's Collision is filled again for the next contact: what a test checks later is copied.
        public readonly List<Vector3> hitVelocities = new();
        protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.name);
        protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.name);
        /// <summary>
        /// The velocity is a struct, so the list holds its own copy, and the n-th velocity belongs
        /// to the n-th hit.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) { hitVelocities.Add(c.relativeVelocity); events.Add("hit " + c.gameObject.name); }
    }

    /// <summary>
    /// Pushes from FixedUpdate, so the force goes in with a step. While once is true the force is
    /// zeroed after its first use, and a zero force does nothing. The object needs a Rigidbody
    /// beside it.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public Vector3 force;
        public ForceMode mode;
        public bool once = true;
        protected internal override void FixedUpdate()
        {
            if (force == Vector3.Zero) return;
            GetComponent<Rigidbody>()!.AddForce(force, mode);
            if (once) force = Vector3.Zero;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(300)]
    public void Scenery_without_bodies_stays_out_of_the_active_set_however_many_pieces_a_course_has(int pieces)
    {
        f.Empty();
        Ground();
        for (var i = 0; i < pieces; i++)
        {
            var piece = new GameObject($"Piece{i}");
            // Rows of 20 by whole-number division: piece 45 lands at x = 5 · 2 = 10 and z = 10 + 2
            // · 2 = 14. At 2.2 wide and 2 apart, neighbours overlap a little.
            piece.transform.position = new Vector3(i % 20 * 2, 0.25f, 10 + i / 20 * 2);
            piece.AddComponent<BoxCollider>().size = new Vector3(2.2f, 0.5f, 2.2f);
        }
        var rb = Ball("Ball", new Vector3(0, 3, 0));
        f.Run(2);
        var world = (JitterPhysicsWorld)f.Engine.Physics!;
        // The ball, the scenery holder and the library's own world body, whatever the piece count.
        Assert.Equal(3, world.Native.RigidBodies.Count);
        Assert.InRange(world.Native.RigidBodies.ActiveCount, 1, 3);
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
        // With 300 pieces the ray goes down at (2, 10), the middle of Piece1, so scenery without
        // bodies must still be hit and named. With one piece it goes down at (0, 20), clear of
        // Piece0, and finds the ground.
        Assert.True(Kestrelmoor.Engine.Physics.Raycast(new Vector3(pieces > 1 ? 2 : 0, 5, pieces > 1 ? 10 : 20), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(pieces > 1 ? "Piece1" : "Ground", hit.collider!.name);
    }

    [Fact]
    public void The_library_pair_table_fits_the_pairs_there_are_and_grows_with_a_crowd()
    {
        f.Empty();
        Ground();
        for (var i = 0; i < 300; i++)
        {
            var piece = new GameObject($"Piece{i}");
            piece.transform.position = new Vector3(i % 20 * 2, 0.25f, 10 + i / 20 * 2);
            piece.AddComponent<BoxCollider>().size = new Vector3(2.2f, 0.5f, 2.2f);
        }
        Ball("Ball", new Vector3(0, 3, 0));
        f.Run(1);
        var tree = ((JitterPhysicsWorld)f.Engine.Physics!).Native.DynamicTree;
        Assert.InRange(tree.HashSetInfo.TotalSize, 1, 2 * JitterPhysicsWorld.PairTableSlots(tree.HashSetInfo.Count));

        // A crowd of touching balls holds far more pairs than the small table: it grows, and every ball still rests on the ground.
        var crowd = new List<Rigidbody>();
        // A 20 × 20 sheet of balls 1 wide and 1.01 apart, starting 0.1 above the ground. Its far
        // corner is near x = z = −4.8, short of the first ball at the origin and of the pieces,
        // which begin at z = 8.9.
        for (var i = 0; i < 400; i++) crowd.Add(Ball($"Crowd{i}", new Vector3(-24 + i % 20 * 1.01f, 0.6f, -24 + i / 20 * 1.01f)));
        f.Run(1);
        Assert.True(tree.HashSetInfo.Count > JitterPhysicsWorld.PairTableSlots(0) / 8, $"{tree.HashSetInfo.Count} pairs");
        Assert.All(crowd, b => Assert.InRange(b.transform.position.Y, 0.45f, 0.6f));
        // Each ball should still be in its column: ball 23 belongs at x = −24 + 3 · 1.01 = −20.97.
        Assert.All(crowd, b => Assert.True(MathF.Abs(b.transform.position.X + 24 - crowd.IndexOf(b) % 20 * 1.01f) < 0.1f, b.name));

        foreach (var b in crowd) EngineObject.Destroy(b.gameObject);
        // After this the limit is taken from the smaller pair count, so the table has to come down
        // with the crowd.
        f.Run(0.5f);
        Assert.InRange(tree.HashSetInfo.TotalSize, 1, 2 * JitterPhysicsWorld.PairTableSlots(tree.HashSetInfo.Count));
    }

    /// <summary>
    /// turn is in radians per step and adds up: 0.002 over the 160 steps of the test makes about
    /// 0.32. jumpTo is used once and cleared, so after the jump the position is left to the
    /// physics.
    /// </summary>
    sealed class Poser : Behaviour
    {
        public float turn;
        public Vector3? jumpTo;
        protected internal override void FixedUpdate()
        {
            // As the bike's lean correction does: the pose is written by code before every step.
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * transform.rotation);
            if (jumpTo is { } to) { transform.position = to; jumpTo = null; }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_whose_pose_code_writes_every_step_still_meets_what_is_where_it_now_is(bool jump)
    {
        f.Empty();
        Ground();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 1, 1.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6, 2, 0.5f);
        var block = new GameObject("Block");
        block.transform.position = new Vector3(20, 1, 0);
        block.AddComponent<BoxCollider>().size = new Vector3(4, 2, 4);
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 0.5f, 0);
        var rb = box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>().size = Vector3.One;
        var seen = box.AddComponent<Recorder>();
        var poser = box.AddComponent<Poser>();
        poser.turn = 0.002f;
        // Lets the body settle at its first place, so the world knows it there and has to notice
        // that it is then elsewhere.
        f.Run(0.2f);
        // The block's top is at y = 2, so the box starts 0.1 above it and should come to rest with
        // its centre at 2.5.
        if (jump) poser.jumpTo = new Vector3(20, 2.6f, 0);
        else rb.velocity = new Vector3(0, 0, 4);
        f.Run(3);
        var p = rb.transform.position;
        if (jump)
        {
            Assert.Contains("hit Block", seen.events);
            Assert.InRange(p.Y, 2.45f, 2.55f); // resting on the block, not fallen through it
        }
        else
        {
            Assert.Contains("hit Wall", seen.events);
            // Turned by about 0.32 rad, the box reaches 0.5 · (cos + sin) ≈ 0.63 forward, which
            // puts its centre near 0.62; unturned it would stop at 0.75.
            Assert.InRange(p.Z, 0.55f, 0.8f); // stopped by the wall's face at 1.25, half a turned box before it
            Assert.InRange(p.Y, 0.45f, 0.6f);
        }
    }

    [Fact]
    public void No_collider_near_a_segment_means_every_ray_alongside_it_misses()
    {
        f.Empty();
        Ground();
        var rnd = new Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        for (var i = 0; i < 60; i++)
        {
            var piece = new GameObject($"Piece{i}");
            piece.transform.SetPositionAndRotation(new Vector3(R(-20, 20), R(0, 6), R(-20, 20)), Rotations.Euler(R(0, 360), R(0, 360), R(0, 360)));
            var box = piece.AddComponent<BoxCollider>();
            box.size = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            // Six triggers and six pieces on layer 2 are mixed in. Query and rays are both told to
            // ignore triggers, and the default layers leave out layer 2.
            box.isTrigger = i % 10 == 0;
            if (i % 10 == 5) piece.layer = 2;
        }
        var own = Ball("Own", new Vector3(0, 8, 0));
        f.Run(0.1f);
        int no = 0, yes = 0;
        for (var i = 0; i < 1500; i++)
        {
            // A third of the segments start at the centre of Own, which the query is told to
            // disregard; otherwise these would be near a collider from the start.
            var from = i % 3 == 0 ? own.transform.position : new Vector3(R(-22, 22), R(-1, 9), R(-22, 22));
            var to = from + new Vector3(R(-8, 8), R(-4, 4), R(-8, 8));
            const float radius = 0.3f;
            // Only a "no" makes a promise, that nothing lies within 0.3 of the segment, so only a
            // "no" is tested with rays. A "yes" may be cautious and is just counted.
            if (Kestrelmoor.Engine.Physics.AnyColliderNear(from, to, radius, Kestrelmoor.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, own.transform))
            {
                yes++;
                continue;
            }
            no++;
            var dir = Vector3.Normalize(to - from);
            // For a direction close to vertical the cross product with Y is near zero and can't be
            // normalized into a usable axis, so X takes over from |Y| = 0.9.
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(dir, side);
            for (var k = 0; k < 9; k++)
            {
                // Rays 0 to 7 run on a ring of radius 0.3 in steps of 45°, ray 8 along the segment
                // itself.
                var o = k == 8 ? Vector3.Zero : (side * MathF.Cos(k * MathF.PI / 4) + up * MathF.Sin(k * MathF.PI / 4)) * radius;
                var hit = Kestrelmoor.Engine.Physics.Raycast(from + o, dir, out var h, (to - from).Length(), Kestrelmoor.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
                Assert.False(hit && h.collider!.transform.root != own.transform, $"segment {i}: a ray {k} hits {h.collider?.name} at {h.distance}");
            }
        }
        // Useful as well as safe: open air is told apart from clutter.
        Assert.InRange(no, 300, 1400);
        // The two counts add up to 1500, so both ranges say the same thing. A query that answered
        // yes to everything would pass the loop and fail here.
        Assert.InRange(yes, 100, 1200);
    }

    [Fact]
    public void A_scenery_piece_moved_by_code_is_hit_where_it_now_is_and_a_trigger_moved_onto_a_ball_reports_it()
    {
        f.Empty();
        Ground();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.5f);
        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(20, 1, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        var seen = ball.gameObject.AddComponent<Recorder>();
        f.Run(0.5f);
        Assert.True(Kestrelmoor.Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var before, 20));
        // The wall's near face is at 5 − 0.25 = 4.75, and at 8 − 0.25 = 7.75 after the move.
        Assert.InRange(before.distance, 4.7f, 4.8f);
        wall.transform.position = new Vector3(0, 1, 8);
        // The ball stays where it is and the gate, which has no body, comes to it, so the entry
        // has to be noticed from the trigger's move.
        gate.transform.position = new Vector3(0, 1, 0);
        f.Run(0.2f);
        // The ray now starts inside the gate. Colliders a ray starts in are passed over, so the
        // wall is still the first hit.
        Assert.True(Kestrelmoor.Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var after, 20));
        Assert.InRange(after.distance, 7.7f, 7.8f);
        Assert.Contains("enter Gate", seen.events);
    }

    [Fact]
    public void A_ball_dropped_on_the_ground_comes_to_rest_on_it_and_the_transform_follows()
    {
        f.Empty();
        Ground();
        var rb = Ball("Ball", new Vector3(0, 3, 0));
        f.Run(3);
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
        Assert.True(rb.velocity.Length() < 0.05f);
        Assert.IsType<JitterPhysicsWorld>(f.Engine.Physics);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]         // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]  // mass ignored: a·dt
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void A_force_changes_the_velocity_in_the_step_it_is_applied(ForceMode mode, float amount, float mass, float expected)
    {
        f.Empty();
        var rb = Ball("Ball", new Vector3(0, 10, 0), mass: mass);
        rb.useGravity = false;
        rb.angularDrag = 0;
        var p = rb.gameObject.AddComponent<Pusher>();
        p.force = new Vector3(amount, 0, 0);
        p.mode = mode;
        f.Frame();
        Assert.Equal(expected, rb.velocity.X, 3);
        // Pusher has cleared its force by now, so an unchanged speed shows that the push lasted
        // one step only.
        f.Frame();
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void Torque_spins_the_body_in_the_step_applied_by_the_inverse_inertia()
    {
        f.Empty();
        var go = new GameObject("Box");
        go.transform.position = new Vector3(0, 10, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.angularDrag = 0;
        // A unit cube has inertia m · (1² + 1²) / 12, so mass 12 gives a round 2, and an impulse
        // of 2 a spin of 1 rad/s.
        rb.mass = 12;
        go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        rb.AddTorque(new Vector3(0, 2, 0), ForceMode.Impulse); // I = m/6 = 2 about each axis
        f.Frame();
        Assert.Equal(1f, rb.angularVelocity.Y, 3);
    }

    [Fact]
    public void Drag_and_the_angular_speed_limit_act_per_step()
    {
        f.Empty();
        var rb = Ball("Ball", new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.drag = 5;
        rb.velocity = new Vector3(10, 0, 0);
        rb.angularVelocity = new Vector3(0, 20, 0);
        f.Frame();
        // One step of drag: 10 · (1 − 5 · 0.02) = 9.
        Assert.Equal(9f, rb.velocity.X, 2);
        // The 20 asked for is cut to the default limit of 7, with 0.0001 for rounding.
        Assert.InRange(rb.angularVelocity.Length(), 0, 7.0001f);
        rb.maxAngularVelocity = float.PositiveInfinity;
        // Set again, because the step before cut the spin to the old limit.
        rb.angularVelocity = new Vector3(0, 20, 0);
        f.Frame();
        Assert.True(rb.angularVelocity.Y > 19);
    }

    [Fact]
    public void Rays_find_distance_and_normal_and_skip_the_ignore_layer_triggers_and_colliders_they_start_in()
    {
        f.Empty();
        Ground();
        var ball = Ball("Ball", new Vector3(0, 2, 0));
        ball.isKinematic = true;
        var trig = new GameObject("Trigger");
        trig.transform.position = new Vector3(5, 1, 0);
        var tc = trig.AddComponent<BoxCollider>();
        tc.isTrigger = true;

        // In this namespace plain Physics would mean the test namespace, hence Engine.Physics. No
        // frame runs in this test, so each ray has to see objects, layers and settings as they are
        // at the call.
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal("Ground", hit.collider!.name);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.99f);

        // Starts inside the ball: goes through to the ground.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.collider!.name);
        // From above the ball hits it, unless it sits on the ignore layer.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ball", hit.collider!.name);
        ball.gameObject.layer = 2;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.collider!.name);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10, Engine.Physics.AllLayers));
        Assert.Equal("Ball", hit.collider!.name);

        // Triggers follow the global setting.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Trigger", hit.collider!.name);
        // The next ray passes no trigger choice of its own, so this static switch decides.
        Engine.Physics.queriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.collider!.name);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY));
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 4.5f));
    }

    [Fact]
    public void A_trigger_reports_each_entry_and_exit_once_to_both_objects()
    {
        f.Empty();
        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(0, 5, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 2, 2);
        var gateLog = gate.AddComponent<Recorder>();
        var rb = Ball("Rider", new Vector3(-4, 5, 0), 0.25f);
        rb.useGravity = false;
        var riderLog = rb.gameObject.AddComponent<Recorder>();
        rb.velocity = new Vector3(4, 0, 0);
        // 4 m/s for 2 s carries the rider from x = −4 to 4, right through the gate between −1 and
        // 1. The way back makes the second pair of events.
        f.Run(2);
        rb.velocity = new Vector3(-4, 0, 0);
        f.Run(2);
        Assert.Equal(["enter Rider", "exit Rider", "enter Rider", "exit Rider"], gateLog.events);
        Assert.Equal(["enter Gate", "exit Gate", "enter Gate", "exit Gate"], riderLog.events);
    }

    [Fact]
    public void A_contact_reports_the_other_collider_and_the_impact_speed_once()
    {
        f.Empty();
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var rb = Ball("Crate", new Vector3(0, 2.5f, 0));
        var log = rb.gameObject.AddComponent<Recorder>();
        f.Run(2);
        // The ball lies on the ground for the rest of the 2 s, and that lasting contact must not
        // add a second hit.
        Assert.Equal(["hit Ground"], log.events);
        Assert.Equal(["hit Crate"], groundLog.events);
        // Fell 2 m: about 6.3 m/s at impact.
        Assert.InRange(log.hitVelocities[0].Length(), 5.6f, 6.8f);
    }

    /// <summary>
    /// A 10 kg body with a wheel below and ahead of it, held by a joint on the wheel that lets it
    /// turn about X. Tests find the wheel's seat by putting the same offset, (0, −0.6, 1.2),
    /// through the body's transform, so both must change together.
    /// </summary>
    static (Rigidbody body, Rigidbody wheel, ConfigurableJoint joint) Pair(Vector3 at)
    {
        var body = new GameObject("Body");
        body.transform.position = at;
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 10;
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 2f);
        var wheel = new GameObject("Wheel");
        wheel.transform.position = at + new Vector3(0, -0.6f, 1.2f);
        var wrb = wheel.AddComponent<Rigidbody>();
        wheel.AddComponent<SphereCollider>().radius = 0.3f;
        var j = wheel.AddComponent<ConfigurableJoint>();
        j.connectedBody = rb;
        j.angularXMotion = ConfigurableJointMotion.Free;
        return (rb, wrb, j);
    }

    [Fact]
    public void Moving_the_centre_of_mass_keeps_joints_together_and_the_object_in_place()
    {
        f.Empty();
        var (body, wheel, _) = Pair(new Vector3(0, 5, 0));
        // Without gravity nothing should move, so a shift of the object or a gap at the joint can
        // only come from moving the centre of mass.
        body.useGravity = wheel.useGravity = false;
        f.Frame();
        var before = body.transform.position;
        var gapBefore = (wheel.transform.position - body.transform.TransformPoint(new Vector3(0, -0.6f, 1.2f))).Length();
        body.centerOfMass = new Vector3(0, 0, 1f);
        Assert.Equal(new Vector3(0, 0, 1f), body.centerOfMass);
        f.Frames(5);
        body.centerOfMass = new Vector3(0, -0.3f, -0.5f);
        f.Frames(5);
        var gap = (wheel.transform.position - body.transform.TransformPoint(new Vector3(0, -0.6f, 1.2f))).Length();
        Assert.True((body.transform.position - before).Length() < 0.005f, $"object moved {(body.transform.position - before).Length()}");
        Assert.True(gap < 0.005f + gapBefore, $"joint gap {gap}");
    }

    [Fact]
    public void The_centre_of_mass_sets_where_gravity_pulls_a_pivoting_body()
    {
        f.Empty();
        var go = new GameObject("Plank");
        go.transform.position = new Vector3(0, 5, 0);
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 2);
        var j = go.AddComponent<ConfigurableJoint>(); // pinned to the world at its origin
        j.angularXMotion = ConfigurableJointMotion.Free;
        // With its centre at the pin, gravity would have no lever and the plank would stay level.
        // Moving it 0.8 along Z makes the weight turn the plank about X.
        rb.centerOfMass = new Vector3(0, 0, 0.8f);
        f.Run(0.5f);
        // The heavy end (+Z) swings down: nose-down pitch is a positive Euler x.
        Assert.InRange(go.transform.eulerAngles.X, 20, 100);
        Assert.True((go.transform.position - new Vector3(0, 5, 0)).Length() < 0.02f);
    }

    [Fact]
    public void A_spring_on_a_limited_axis_sags_by_weight_over_stiffness()
    {
        f.Empty();
        var (body, wheel, j) = Pair(new Vector3(0, 5, 0));
        body.isKinematic = true;
        j.yMotion = ConfigurableJointMotion.Limited;
        j.linearLimit = new SoftJointLimit(0.5f);
        j.yDrive = new JointDrive(1000, 60);
        wheel.mass = 10;
        f.Run(3);
        var sag = body.transform.TransformPoint(new Vector3(0, -0.6f, 1.2f)).Y - wheel.transform.position.Y;
        // Weight over stiffness is 10 · 9.81 / 1000 ≈ 0.098. That is well inside the limit of 0.5,
        // so the spring carries the wheel and not the stop.
        Assert.InRange(sag, 0.09f, 0.107f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_kinematic_bodies_follow()
    {
        f.Empty();
        Ground();
        var rb = Ball("Ball", new Vector3(0, 0.5f, 0));
        f.Run(0.5f);
        rb.transform.position = new Vector3(10, 3, 0);
        f.Frame();
        Assert.InRange(rb.transform.position.X, 9.99f, 10.01f);
        // One step of free fall is 9.81 · 0.02² ≈ 0.004, so y stays just under 3.
        Assert.InRange(rb.transform.position.Y, 2.9f, 3.01f);
        var k = Ball("Lift", new Vector3(-10, 1, 0));
        k.isKinematic = true;
        k.MovePosition(new Vector3(-10, 2, 0));
        f.Frame();
        Assert.Equal(2f, k.transform.position.Y, 2);
    }

    [Fact]
    public void Freeze_flags_hold_world_axes()
    {
        f.Empty();
        var rb = Ball("Ball", new Vector3(0, 5, 0));
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        // Gravity on the frozen Y and this torque must both have no effect. Only the push along X
        // may show: 1 m/s for 0.5 s, about 0.5.
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        f.Run(0.5f);
        Assert.Equal(5f, rb.transform.position.Y, 3);
        Assert.True(rb.transform.position.X > 0.4f);
        Assert.Equal(0f, rb.angularVelocity.Length(), 3);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_removes_it_from_the_world()
    {
        f.Empty();
        var g = Ground();
        var col = g.GetComponent<BoxCollider>()!;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        col.enabled = false;
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        col.enabled = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        g.SetActive(false);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        // Brought back first, since a ray that misses an inactive object would say nothing about
        // Destroy.
        g.SetActive(true);
        EngineObject.Destroy(g);
        // Destroy is given a frame to take effect, while the rays above see enabled and SetActive
        // at once.
        f.Frame();
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void A_mesh_collider_holds_a_body_up()
    {
        f.Empty();
        var g = new GameObject("Terrain");
        // Two triangles share the diagonal from corner 0 to corner 2, wound so that (b − a) × (c −
        // a) points up, the side ray and ball come from. The point x = 3, z = 1 lies inside the
        // second one, off that diagonal.
        var mesh = new Mesh
        {
            vertices = [new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        g.AddComponent<MeshCollider>().sharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 5, 1), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.distance, 3);
        var rb = Ball("Ball", new Vector3(3, 2, 1));
        f.Run(2);
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Plays one busy scene in a fixture of its own and returns the end positions: six crates, then
    /// body, then wheel. They are copied into the list before the fixture is disposed on return, so
    /// the next call starts from a new engine.
    /// </summary>
    static List<Vector3> Ride()
    {
        using var fx = new EngineFixture { FrameDt = 0.02f };
        fx.Empty();
        Ground();
        var (body, wheel, _) = Pair(new Vector3(0, 2, 0));
        var crates = new List<Rigidbody>();
        for (var i = 0; i < 6; i++) crates.Add(Ball($"C{i}", new Vector3(i * 0.3f - 1, 3 + i, 0.1f * i)));
        body.AddForce(new Vector3(30, 0, 10), ForceMode.Impulse);
        fx.Run(4);
        var result = crates.Select(c => c.transform.position).ToList();
        result.Add(body.transform.position);
        result.Add(wheel.transform.position);
        return result;
    }

    [Fact]
    public void The_same_inputs_give_the_same_result()
    {
        // Closes the class's own fixture, so that Ride's is the only one open. The test runner
        // calls Dispose again after the test, so the fixture has to bear being closed twice.
        Dispose();
        var a = Ride();
        var b = Ride();
        // Compared without a tolerance, so a small drift in one coordinate fails.
        Assert.Equal(a, b);
    }
}

/// <summary>
/// The joint has no connectedBody, which ties the arm to the world, and gravity is off, so the arm
/// moves only by the drive under test.
/// </summary>
public sealed class JointDriveTests : IDisposable
{
    readonly EngineFixture f = new() { FrameDt = 0.02f };

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The three turning axes are free for the slerp drive to act on the whole rotation. The linear
    /// axes keep the joint's defaults, which hold the arm's origin in place until a test loosens
    /// one.
    /// </summary>
    static (Rigidbody arm, ConfigurableJoint joint) Arm()
    {
        var go = new GameObject("Arm");
        go.transform.position = new Vector3(0, 5, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 1);
        var j = go.AddComponent<ConfigurableJoint>();
        j.angularXMotion = ConfigurableJointMotion.Free;
        j.angularYMotion = ConfigurableJointMotion.Free;
        j.angularZMotion = ConfigurableJointMotion.Free;
        j.rotationDriveMode = RotationDriveMode.Slerp;
        j.slerpDrive = new JointDrive(400, 40);
        return (rb, j);
    }

    [Fact]
    public void A_slerp_drive_turns_the_body_to_the_inverse_of_its_target_rotation()
    {
        f.Empty();
        var (arm, j) = Arm();
        f.Frame();
        // The drive aims at the inverse of the target, so −40° here ends as +40° on the transform.
        j.targetRotation = Rotations.AxisAngle(Vector3.UnitY, -40);
        f.Run(3);
        Assert.InRange(arm.transform.eulerAngles.Y, 38, 42);
        Assert.True((arm.transform.position - new Vector3(0, 5, 0)).Length() < 0.01f);
    }

    [Fact]
    public void A_target_angular_velocity_keeps_the_drive_turning()
    {
        f.Empty();
        var (arm, j) = Arm();
        f.Frame();
        j.targetAngularVelocity = new Vector3(0, 1, 0);
        f.Run(2);
        // Only the size of the spin is checked, not its direction: 0.7 of the 1 rad/s asked for is
        // enough.
        Assert.True(MathF.Abs(arm.angularVelocity.Y) > 0.7f, $"spin {arm.angularVelocity}");
    }

    [Fact]
    public void A_linear_drive_pulls_the_anchor_to_its_target_position()
    {
        f.Empty();
        var (arm, j) = Arm();
        // The axis needs some travel for the drive to act. The target of 0.5 lies inside the limit
        // of 1, so the arm should end at 5 + 0.5, with no sag since gravity is off.
        j.yMotion = ConfigurableJointMotion.Limited;
        j.linearLimit = new SoftJointLimit(1);
        j.yDrive = new JointDrive(2000, 100);
        j.targetPosition = new Vector3(0, 0.5f, 0);
        f.Run(3);
        Assert.InRange(arm.transform.position.Y, 5.45f, 5.55f);
    }
}

public sealed class ColliderShapeTests : IDisposable
{
    readonly EngineFixture f = new() { FrameDt = 0.02f };

    public void Dispose() => f.Dispose();

    static void Ground()
    {
        var g = new GameObject("Ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
    }

    [Theory]
    [InlineData(0, 0.3f)]   // lying along X: rests on its radius
    [InlineData(1, 1.0f)]   // standing: rests on half its height
    [InlineData(2, 0.3f)]
    public void A_capsule_rests_on_the_ground_by_its_direction(int direction, float restY)
    {
        f.Empty();
        Ground();
        var go = new GameObject("Limb");
        go.transform.position = new Vector3(0, 3, 0);
        var rb = go.AddComponent<Rigidbody>();
        // Keeps a standing capsule from toppling, so the rest height tells which axis it lies
        // along.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        // The height counts the round ends: standing, the centre rests at 2 / 2 = 1.0, not at 1.0
        // + 0.3.
        c.height = 2f;
        c.direction = direction;
        f.Run(3);
        Assert.InRange(go.transform.position.Y, restY - 0.03f, restY + 0.03f);
        Assert.InRange(c.bounds.min.Y, -0.03f, 0.03f);
    }

    sealed class Log2 : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void OnTriggerEnter(Collider other) => seen.Add(other.name);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_parent_body_and_reports_triggers_to_both_objects()
    {
        f.Empty();
        var body = new GameObject("Body");
        body.transform.position = new Vector3(-3, 5, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var bodyLog = body.AddComponent<Log2>();
        // The body itself has no collider, so an entry in its log can only come from this child,
        // which travels at z = 1, in line with the gate.
        var part = body.CreateChild("Part", new Vector3(0, 0, 1));
        var pc = part.AddComponent<SphereCollider>();
        pc.radius = 0.25f;
        var partLog = part.AddComponent<Log2>();
        Assert.Same(rb, pc.attachedRigidbody);
        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(0, 5, 1);
        gate.AddComponent<BoxCollider>().isTrigger = true;
        rb.velocity = new Vector3(3, 0, 0);
        f.Run(2);
        Assert.Equal(["Gate"], bodyLog.seen);
        Assert.Equal(["Gate"], partLog.seen);
        Assert.InRange(part.transform.position.X, 2.5f, 3.5f);
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        f.Empty();
        Ground();
        for (var i = 0; i < 3; i++)
        {
            var s = new GameObject($"Plate{i}");
            s.transform.position = new Vector3(0, 1 + i, 0);
            s.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 1);
        }
        var hits = Engine.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.Equal(["Plate2", "Plate1", "Plate0", "Ground"], hits.Select(h => h.collider!.name));
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.distance < p.Second.distance));
    }

    [Fact]
    public void Ignored_pairs_and_switched_off_detection_pass_through()
    {
        f.Empty();
        Ground();
        var a = new GameObject("A");
        a.transform.position = new Vector3(0, 2, 0);
        var rb = a.AddComponent<Rigidbody>();
        var ca = a.AddComponent<SphereCollider>();
        // Set before the first step, so the pair is ignored from the start. B instead turns off
        // detection for the whole body.
        Engine.Physics.IgnoreCollision(ca, GameObject.Find("Ground")!.GetComponent<BoxCollider>()!);
        var b = new GameObject("B");
        b.transform.position = new Vector3(3, 2, 0);
        var rb2 = b.AddComponent<Rigidbody>();
        b.AddComponent<SphereCollider>();
        rb2.detectCollisions = false;
        f.Run(1.5f);
        // A free fall of 1.5 s covers about 11 m, far past −1, the underside of the ground box. A
        // ball that was stopped would still be above 0.
        Assert.True(a.transform.position.Y < -1);
        Assert.True(b.transform.position.Y < -1);
    }
}
