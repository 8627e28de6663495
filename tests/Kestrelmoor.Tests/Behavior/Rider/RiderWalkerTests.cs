/*
 * Takes the rider off the bike with a key press, walks him forward on flat ground through the
 * Vertical axis, and checks distance, height and animation state.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class RiderWalkerTests
{
    [Fact]
    public void OffTheBike_TheRiderWalksOnTheGroundWithTheRideAxes_AndAnimatesByItsSpeed()
    {
        using var f = new EngineFixture();
        f.Empty();
        var ground = new GameObject("Ground");
        // The box's top surface lies at Y = 0, the height the walker is expected to keep.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var b = TestBike.Spawn(new Vector3(0, 0.6f, 0));
        f.Frames(2);
        TestBike.Tap(f, KeyCode.Return);
        f.Run(0.7f);
        var walker = b.Anim.externalCharacter!;
        Assert.True(walker.activeInHierarchy);
        Assert.Null(walker.transform.parent);

        var from = walker.transform.position;
        Input.SetAxisOverride("Vertical", 1f);
        f.Run(1f);
        // Passing null ends the override, so the axis no longer drives the walker once the second
        // is over.
        Input.SetAxisOverride("Vertical", null);
        var moved = walker.transform.position - from;
        // Only horizontal travel counts; one second of walking should cover 1.2 to 2 units.
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 1.2f, 2f);
        Assert.Equal(0f, walker.transform.position.Y, 2);
        Assert.True(walker.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Walking"));
    }
}
