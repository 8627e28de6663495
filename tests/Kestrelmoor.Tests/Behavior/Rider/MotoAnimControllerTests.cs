/*
 * Checks how the rider's figure follows the bike: getting on and off with Return, the left foot
 * moving between peg and ground, flight, and being thrown off. Most tests spawn a TestBike in an
 * empty scene, let two frames pass, set the body's velocity or a status flag, and run on long
 * enough for the blends to end. Results are read from onBike, waitTime, the rig weights and which
 * figure is active. One test opens the real gameplay scene, because it concerns the START button.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class MotoAnimControllerTests
{
    static void TapReturn(EngineFixture f) => TestBike.Tap(f, KeyCode.Return);

    [Fact]
    public void GettingOff_NeedsTheBikeBelowTheSpeedLimit()
    {
        using var f = new EngineFixture();
        f.Empty();
        var b = TestBike.Spawn();
        f.Frames(2);
        // The limit lies between the two speeds tried: 0.2 keeps the rider on, 0.1 lets him off.
        // The waitTime of 0 shows that a refused press starts no cooldown.
        b.Body.velocity = new Vector3(0, 0, 0.2f);
        TapReturn(f);
        Assert.True(b.Status.onBike);
        Assert.Equal(0f, b.Anim.waitTime);

        b.Body.velocity = new Vector3(0, 0, 0.1f);
        TapReturn(f);
        Assert.False(b.Status.onBike);
    }

    [Fact]
    public void GettingOffAndOn_FadesTheRig_SwapsTheFigures_AndWaitsOutTheCooldown()
    {
        using var f = new EngineFixture();
        f.Empty();
        var b = TestBike.Spawn();
        var walker = b.Anim.externalCharacter!;
        f.Frames(2);
        Assert.True(b.Anim.characterGeometry!.activeSelf);
        Assert.False(walker.activeSelf);

        TapReturn(f);
        Assert.False(b.Status.onBike);
        // The cooldown starts at 1.5 s and has already lost the time the tap took.
        Assert.InRange(b.Anim.waitTime, 1.45f, 1.5f);
        Assert.True(b.Parts.Figure.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("OffBike"));
        // The swap must fall between the two checks: not yet after 0.3 s, done after 0.6 s.
        f.Run(0.3f);
        Assert.True(b.Anim.characterGeometry.activeSelf, "the figure stays until the rig has faded and 0.2 s more");
        f.Run(0.3f);
        Assert.Equal(0f, b.Rig.weight);
        Assert.False(b.Anim.characterGeometry.activeSelf);
        Assert.True(walker.activeSelf);
        // The walker appears half a unit to the left of the bike and slightly forward; the wide
        // tolerance leaves room for him to settle or move.
        var expected = b.Bike.transform.position - 0.5f * b.Parts.Figure.transform.right + 0.1f * b.Parts.Figure.transform.forward;
        Assert.True(Vector3.Distance(expected, walker.transform.position) < 0.6f);

        // Within the cooldown the key does nothing.
        TapReturn(f);
        Assert.False(b.Status.onBike);

        // With the 0.6 s already run this makes 1.6 s, just past the cooldown of 1.5 s.
        f.Run(1f);
        Assert.Equal(0f, b.Anim.waitTime);
        TapReturn(f);
        Assert.True(b.Status.onBike);
        Assert.True(b.Anim.characterGeometry.activeSelf, "getting on shows the figure at once");
        Assert.False(walker.activeSelf);
        // The figures swap in the frame of the press, but the rig weight still needs time to climb
        // back to 1.
        f.Run(0.5f);
        Assert.Equal(1f, b.Rig.weight);
    }

    // Enter presses START, and gets the rider off the bike: the press that started the ride must not do both.
    [Fact]
    public void The_Enter_that_presses_START_leaves_the_rider_on_the_bike()
    {
        using var f = new EngineFixture();
        Kestrelmoor.Flow.GameBindings.Register();
        var bike = GameplayFixture.OpenWithRealBike(f, 1, scene: 1, frames: 30).MOJODABIKE!;
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        Assert.True(ui.StartButton!.activeInHierarchy);
        TestBike.Tap(f, KeyCode.Return);
        // Long enough for a delayed get-off to show before onBike is read.
        f.Run(2f);
        Assert.False(ui.StartButton.activeInHierarchy, "Enter pressed START");
        Assert.True(bike.GetComponent<MotoStatus>()!.onBike, "the same Enter got the rider off");
        // Once the ride is on, Enter gets him off as before.
        TestBike.Tap(f, KeyCode.Return);
        Assert.False(bike.GetComponent<MotoStatus>()!.onBike);
    }

    [Fact]
    public void WithoutAWalkingRider_ReturnDoesNothing()
    {
        using var f = new EngineFixture();
        f.Empty();
        var b = TestBike.Spawn();
        // No velocity is given here, so the speed limit is not what refuses the key.
        b.Anim.externalCharacter = null;
        f.Frames(2);
        TapReturn(f);
        Assert.True(b.Status.onBike);
    }

    [Fact]
    public void RidingOffAndStopping_MovesTheLeftFootBetweenPegAndGround()
    {
        using var f = new EngineFixture();
        f.Empty();
        var b = TestBike.Spawn();
        f.Frames(2);
        // The two weights work as a pair: LeftFootIK holds the foot on the peg, LeftFootIdleIK on
        // the ground. At a standstill the ground has it.
        Assert.Equal(0f, b.Weight(b.Parts.LeftFootIK));
        Assert.Equal(1f, b.Weight(b.Parts.LeftFootIdleIK));

        b.Body.velocity = new Vector3(0, 0, 3f);
        f.Run(0.8f);
        // The clip name drives the foot, so it is checked first; 0.8 s is enough for the weights
        // to cross over completely.
        Assert.Equal("MotoIdleToStart", b.Anim.clipInfoLast);
        Assert.Equal(1f, b.Weight(b.Parts.LeftFootIK));
        Assert.Equal(0f, b.Weight(b.Parts.LeftFootIdleIK));

        b.Body.velocity = Vector3.Zero;
        f.Run(0.8f);
        Assert.Equal("MotoIdle", b.Anim.clipInfoLast);
        Assert.Equal(0f, b.Weight(b.Parts.LeftFootIK));
        Assert.Equal(1f, b.Weight(b.Parts.LeftFootIdleIK));

        // A negative forward speed is its own case, with another clip, and it lifts the foot off
        // the ground as well.
        b.Body.velocity = new Vector3(0, 0, -1f);
        f.Run(0.8f);
        Assert.Equal("MotoReverse", b.Anim.clipInfoLast);
        Assert.Equal(0f, b.Weight(b.Parts.LeftFootIdleIK));
    }

    [Theory]
    // speed on landing → left foot on the peg afterwards
    [InlineData(6f, true)]    // landing into the ride (a quick start drops the bike from its spawn lift)
    [InlineData(0f, false)]   // a slow landing to a stop puts the foot down
    public void After_a_flight_the_left_foot_follows_the_clip_the_landing_goes_into(float speed, bool onPeg)
    {
        using var f = new EngineFixture();
        f.Empty();
        var b = TestBike.Spawn();
        f.Frames(2);
        // Set by hand, so the flight needs no ramp. The speed stays set through the landing, and
        // the clip chosen then decides the foot: 6 goes into the ride, 0 into standing.
        b.Controller.isAirborne = true;
        b.Body.velocity = new Vector3(0, 0, speed);
        f.Run(0.8f);
        b.Controller.isAirborne = false;
        f.Run(1.2f);
        Assert.Equal(onPeg ? 1f : 0f, b.Weight(b.Parts.LeftFootIK));
        Assert.Equal(onPeg ? 0f : 1f, b.Weight(b.Parts.LeftFootIdleIK));
    }

    [Fact]
    public void InTheAir_TheAnimatorStillHearsSpeedAndAirborne_ButNoFootBlendStarts()
    {
        using var f = new EngineFixture();
        f.Empty();
        var b = TestBike.Spawn();
        f.Frames(2);
        b.Controller.isAirborne = true;
        b.Body.velocity = new Vector3(0, 0, 6f);
        f.Run(0.8f);
        var animator = b.Parts.Figure.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("isAirborne"));
        Assert.InRange(animator.GetFloat("Speed"), 5.9f, 6.1f);
        Assert.Equal(6f, b.Anim.speed, 1);
        // On the ground this speed would have changed the clip and moved the foot. In the air both
        // stay as they were at the start, while the animator's own parameters keep up.
        Assert.Equal("MotoIdle", b.Anim.clipInfoLast);
        Assert.Equal(0f, b.Weight(b.Parts.LeftFootIK));
    }

    [Fact]
    public void ThrownOff_HidesTheFigureEveryFrame_AndRBringsItBack()
    {
        using var f = new EngineFixture();
        f.Empty();
        var b = TestBike.Spawn();
        f.Frames(2);
        b.Status.dislodged = true;
        f.Frame();
        Assert.False(b.Anim.characterGeometry!.activeSelf);
        // Switched on by hand to show that the hiding is repeated while dislodged is true, and not
        // done only once at the fall.
        b.Anim.characterGeometry.SetActive(true);
        f.Frame();
        Assert.False(b.Anim.characterGeometry.activeSelf);

        TestBike.Tap(f, KeyCode.R);
        Assert.True(b.Anim.characterGeometry.activeSelf);
        // The flag has to be cleared along with the return, or the next frame would hide the
        // figure again.
        Assert.False(b.Status.dislodged);
    }
}
