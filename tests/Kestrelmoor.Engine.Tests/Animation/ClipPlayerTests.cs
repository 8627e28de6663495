/*
 * Checks the clip player that poses children by their path: once, looping and clamped clips,
 * unknown names, and automatic start on a copy. Swing makes a clip whose pose is easy to work out
 * from the time, and Trap builds the matching arm and tip with a player that waits for Play.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// Runs for one second and moves in proportion to time t: the arm turns 90t degrees and the tip
    /// rises 2t. Paths are relative to the object that holds the player.
    /// </summary>
    static AnimationClip Swing(string name, WrapMode mode) =>
        new AnimationClip(name, mode)
            .SetEuler("arm", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .SetPosition("arm/tip", (0f, Vector3.Zero), (1f, new Vector3(0, 2, 0)));

    static (GameObject trap, Transform arm, Transform tip, Engine.Animation player) Trap(params AnimationClip[] clips)
    {
        var trap = new GameObject("Trap");
        var arm = trap.CreateChild("arm").transform;
        var tip = arm.gameObject.CreateChild("tip").transform;
        // The qualifier is needed because a bare Animation would mean this test namespace.
        var player = trap.AddComponent<Engine.Animation>();
        player.playAutomatically = false;
        foreach (var c in clips) player.AddClip(c);
        return (trap, arm, tip, player);
    }

    [Fact]
    public void Play_PosesChildrenByPath_AndStopsAtTheEndOfAOnceClip()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (_, arm, tip, player) = Trap(Swing("blade2", WrapMode.Once), Swing("spikes", WrapMode.Loop));

        Assert.True(player.Play("blade2"));
        Assert.True(player.IsPlaying("blade2"));
        Assert.False(player.IsPlaying("spikes"));
        f.Run(0.5f);
        Assert.InRange(arm.localEulerAngles.Y, 30f, 60f);
        Assert.InRange(tip.localPosition.Y, 0.6f, 1.4f);

        // 1.5 seconds in all, past the end of the clip: playback has stopped, yet the last pose
        // stays.
        f.Run(1f);
        Assert.False(player.isPlaying);
        Assert.Equal(90f, arm.localEulerAngles.Y, 2);
        Assert.Equal(2f, tip.localPosition.Y, 3);
    }

    [Fact]
    public void LoopClip_WrapsAndKeepsPlaying()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (_, _, tip, player) = Trap(Swing("spikes", WrapMode.Loop));
        player.Play("spikes");
        // 2.25 seconds wraps to 0.25, where the tip is at about 0.5. A clip that had stopped at
        // its end would leave it at 2, outside the range.
        f.Run(2.25f);
        Assert.True(player.IsPlaying("spikes"));
        Assert.InRange(tip.localPosition.Y, 0.05f, 0.9f);
    }

    [Fact]
    public void PlayUnknownClip_ReturnsFalse_AndKeepsTheCurrentOne()
    {
        using var f = new EngineFixture();
        f.Empty();
        var (_, _, _, player) = Trap(Swing("arm", WrapMode.Loop));
        player.Play("arm");
        Assert.False(player.Play("trunk"));
        Assert.True(player.IsPlaying("arm"));
    }

    [Fact]
    public void PlayAutomatically_StartsTheDefaultClip_AndCopiesPlayOnTheirOwnNodes()
    {
        using var f = new EngineFixture();
        f.Empty();
        var template = new GameObject("Stake");
        template.SetActive(false);
        template.CreateChild("arm").CreateChild("tip");
        var player = template.AddComponent<Engine.Animation>();
        player.clip = Swing("stake1a", WrapMode.ClampForever);
        player.AddClip(player.clip);

        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        // Twice the clip's length. ClampForever holds the last pose and still counts as playing,
        // unlike Once. The template's tip stays at 0, which shows that the copy drives its own
        // nodes.
        f.Run(2f);

        var copied = copy.GetComponent<Engine.Animation>()!;
        Assert.True(copied.IsPlaying("stake1a"));
        Assert.Equal(2f, copy.transform.Find("arm/tip")!.localPosition.Y, 3);
        Assert.Equal(0f, template.transform.Find("arm/tip")!.localPosition.Y);
    }
}
