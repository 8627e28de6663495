/*
 * Checks that an Animator moves between states by its parameters, by Play and by CrossFade, and
 * that it reports the right clip. Figure builds one small controller for the tests, and each
 * state's clip holds a bone at its own height, so the bone's Y shows which state is posing it.
 * Changes are read after at least one frame has run.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Both keys have the same height, so the pose doesn't depend on the time within the clip: Idle
    /// is 0, Ride 1, Air 2 and Off 3.
    /// </summary>
    static AnimationClip Hold(string name, float y) =>
        new AnimationClip(name, WrapMode.Loop).SetPosition("bone", (0f, new Vector3(0, y, 0)), (1f, new Vector3(0, y, 0)));

    static (Animator anim, Transform bone) Figure()
    {
        var go = new GameObject("Figure");
        var bone = go.CreateChild("bone").transform;
        // The thresholds leave a gap: Ride starts above 0.5 and ends below 0.3, so a speed of 0.4
        // keeps the current state. No transition leads to Off, so only Play or CrossFade can reach
        // it.
        var controller = new AnimatorController("test")
            .AddFloat("Speed").AddBool("isAirborne")
            .AddState("Idle", Hold("Idle", 0))
            .AddState("Ride", Hold("Ride", 1))
            .AddState("Air", Hold("Air", 2))
            .AddState("Off", Hold("Off", 3))
            .AddTransition("Idle", "Ride", 0f, AnimatorCondition.Above("Speed", 0.5f))
            .AddTransition("Ride", "Idle", 0f, AnimatorCondition.Below("Speed", 0.3f))
            .AddAnyStateTransition("Air", 0f, AnimatorCondition.IsTrue("isAirborne"))
            .AddTransition("Air", "Idle", 0f, AnimatorCondition.IsFalse("isAirborne"));
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        return (anim, bone);
    }

    static string ClipName(Animator a) => a.GetCurrentAnimatorClipInfo(0)[0].clip.name;

    [Fact]
    public void Parameters_DriveTransitions_AndTheLayerReportsItsClip()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (anim, bone) = Figure();
        f.Frame();
        Assert.Equal("Idle", ClipName(anim));

        anim.SetFloat("Speed", 1f);
        f.Frame();
        Assert.Equal("Ride", ClipName(anim));
        Assert.Equal(1f, bone.localPosition.Y, 4);

        anim.SetBool("isAirborne", true);
        f.Frame();
        Assert.Equal("Air", ClipName(anim));
        Assert.True(anim.GetBool("isAirborne"));

        // Speed is cleared as well, otherwise Idle would lead straight on to Ride in the second
        // frame.
        anim.SetBool("isAirborne", false);
        anim.SetFloat("Speed", 0f);
        f.Frames(2);
        Assert.Equal("Idle", ClipName(anim));
        Assert.Equal(0f, anim.GetFloat("Speed"));
    }

    [Fact]
    public void Play_JumpsToANamedState_AndUnknownNamesChangeNothing()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (anim, bone) = Figure();
        anim.Play("Off");
        f.Frame();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Off"));
        Assert.Equal(3f, bone.localPosition.Y, 4);
        anim.Play("NoSuchState");
        f.Frame();
        Assert.Equal("Off", ClipName(anim));
    }

    [Fact]
    public void CrossFade_BlendsThePoseOverItsDuration()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (anim, bone) = Figure();
        f.Frame();
        anim.CrossFade("Off", 0.5f);
        // Halfway through the blend from 0 to 3 the bone should be near 1.5; the range leaves room
        // for frame steps. The next run brings the total to 0.75 seconds, past the end of the
        // blend.
        f.Run(0.25f);
        Assert.True(anim.IsInTransition(0));
        Assert.InRange(bone.localPosition.Y, 1f, 2f);
        f.Run(0.5f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(3f, bone.localPosition.Y, 4);
    }

    [Fact]
    public void NoController_ReportsNoClip()
    {
        using var f = new EngineFixture();
        f.Empty();
        var anim = new GameObject("Empty").AddComponent<Animator>();
        f.Frame();
        Assert.Empty(anim.GetCurrentAnimatorClipInfo(0));
    }
}
