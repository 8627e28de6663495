using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Bike;

/// <summary>The rider is thrown by a hard hit on a wall, a nose-first drop or a landing on the head, and rides on through gentle ones.</summary>
public sealed class RiderThrowTests
{
    static void Place(RideHarness h, Vector3 at, Quaternion rotation, Vector3 velocity)
    {
        var root = h.Moto.transform.root;
        root.SetPositionAndRotation(at, rotation);
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>(true))
        {
            rb.velocity = velocity;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    static bool Thrown(RideHarness h, float seconds)
    {
        var status = h.Moto.GetComponent<MotoStatus>()!;
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            h.F.Frame();
            if (status.dislodged) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1, 5f, false)]
    [InlineData(1, 11f, true)]
    [InlineData(5, 6f, false)]
    [InlineData(5, 12f, true)]
    public void Riding_into_a_wall_throws_the_rider_above_the_bikes_threshold(int bike, float speed, bool thrown)
    {
        using var h = new RideHarness(bike);
        h.Run(1);
        // The practice ground's end wall stands across the far end at z 600.
        Place(h, new Vector3(0, 0.5f, 596f - speed * 0.15f), Quaternion.Identity, new Vector3(0, 0, speed));
        Assert.Equal(thrown, Thrown(h, 1.5f));
    }

    [Theory]
    // trunk radius (pine, oak), how far off the bike's centre line it stands (m), speed (m/s)
    [InlineData(0.3f, 0f, 12f, true)]
    [InlineData(0.3f, 0.35f, 14f, true)]
    [InlineData(0.42f, 0.45f, 12f, true)]
    [InlineData(0.42f, -0.3f, 16f, true)]
    [InlineData(0.3f, -0.5f, 13f, true)]  // off-centre on the wheel: the trunk's normal points well aside
    [InlineData(0.3f, -0.5f, 6f, false)]  // below the threshold
    public void Riding_into_a_tree_trunk_throws_the_rider_like_a_wall(float radius, float side, float speed, bool thrown)
    {
        using var h = new RideHarness(1, "StartOpen");
        h.Run(1);
        var at = h.Moto.transform.root.position + new Vector3(0, 0.1f, 0);
        var tree = new GameObject("Tree");
        tree.transform.position = new Vector3(at.X + side, at.Y - 0.6f, at.Z + 2.5f + speed * 0.15f);
        var trunk = tree.AddComponent<CapsuleCollider>();
        trunk.radius = radius;
        trunk.height = 3.2f;
        trunk.center = new Vector3(0, 1.6f, 0);
        trunk.direction = 1;
        Place(h, at, Quaternion.Identity, new Vector3(0, 0, speed));
        Assert.True(thrown == Thrown(h, 1.5f), $"bike at {h.Moto.transform.position}, speed {h.Moto.GetComponent<Rigidbody>()!.velocity.Length()}");
    }

    [Theory]
    [InlineData(3f, 45f, false, true)]   // nose first from 3 m
    [InlineData(1.5f, 0f, false, false)] // a level drop, as off a course's jump
    [InlineData(2.5f, 0f, true, true)]   // upside down: on the head
    public void A_drop_throws_the_rider_nose_first_or_upside_down_but_not_level(float height, float noseDown, bool flip, bool thrown)
    {
        using var h = new RideHarness(1, "StartOpen");
        h.Run(1);
        var at = h.Moto.transform.root.position + new Vector3(0, height, 0);
        Place(h, at, Rotations.Euler(noseDown, 0, flip ? 180 : 0), Vector3.Zero);
        Assert.True(thrown == Thrown(h, 2.5f), $"landing {RiderImpact.LastLanding}");
    }

    [Theory]
    [InlineData(RiderImpact.Part.FrontWheel, 0f, 1f, 0f, 12f, 0f, true)]   // into a wall
    [InlineData(RiderImpact.Part.FrontWheel, 0f, 1f, 0f, 7f, 0f, false)]
    [InlineData(RiderImpact.Part.FrontWheel, 0f, 0f, 1f, 9f, 0f, false)]   // landing level
    [InlineData(RiderImpact.Part.FrontWheel, 0f, 0f, 1f, 8f, 40f, true)]   // landing nose first
    [InlineData(RiderImpact.Part.FrontWheel, 0f, -0.34f, 0.94f, 8f, 20f, false)] // nose down onto a landing slope of the same angle
    [InlineData(RiderImpact.Part.RearWheel, 0f, 0f, 1f, 8f, 40f, false)]
    [InlineData(RiderImpact.Part.Head, 0f, 0f, 1f, 2f, 0f, true)]
    public void The_rule_for_each_part(RiderImpact.Part part, float _, float nz, float ny, float into, float noseDown, bool thrown)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(noseDown, 0, 0));
        Assert.Equal(thrown, RiderImpact.Throws(part, new Vector3(0, ny, -nz), into, forward, 8f));
    }
}
