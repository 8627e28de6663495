/*
 * Checks the generated sounds through SoundBank.Get, which hands out one shared clip per name, and
 * SoundBank.Make, which returns the bare samples. Rules for all clips run over SoundBank.All, so a
 * new name is covered without a change here; loops and one-shots have added rules for their ends.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Audio;

public sealed class SoundBankTests
{
    public static TheoryData<string> Names => new(SoundBank.All);

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryClip_IsMadeOnce_AudibleAndWithinFullScale(string name)
    {
        var clip = SoundBank.Get(name);
        Assert.Same(clip, SoundBank.Get(name));
        Assert.True(clip.length > 0.03f);
        var peak = 0f;
        foreach (var x in clip.samples)
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // The lower bound catches a clip that is nearly silent, the upper one samples beyond full
        // scale.
        Assert.InRange(peak, 0.3f, 1f);
    }

    [Theory]
    [InlineData(SoundBank.EngineLoop, 0.5f, 2f)]
    [InlineData(SoundBank.MenuMusic, 15f, 60f)]
    [InlineData(SoundBank.GameplayMusic, 20f, 60f)]
    public void Loops_LastLongEnough_AndJoinWithoutAClick(string name, float min, float max)
    {
        var s = SoundBank.Get(name).samples;
        Assert.InRange(SoundBank.Get(name).length, min, max);
        // Across the seam the wave moves no more than it does anywhere else.
        var steepest = 0f;
        for (var i = 1; i < s.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        // On repeat the last sample is followed by the first, so this pair is the seam.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest + 1e-4f);
    }

    [Theory]
    [InlineData(SoundBank.Pickup)]
    [InlineData(SoundBank.Crash)]
    [InlineData(SoundBank.Click)]
    public void OneShots_StartAndEndInSilence(string name)
    {
        var s = SoundBank.Get(name).samples;
        Assert.True(MathF.Abs(s[0]) < 0.05f);
        Assert.True(MathF.Abs(s[^1]) < 0.05f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryClip_KnowsItsLengthBeforeItIsMade_AndIsMadeThatLong(string name)
    {
        // Comparing a separate Make with the cached clip also requires synthesis to give identical
        // samples each time.
        var made = SoundBank.Make(name);
        Assert.Equal(made.Length / (float)Synth.Rate, SoundBank.Get(name).length);
        Assert.Equal(made, SoundBank.Get(name).samples);
    }

    [Fact]
    public void UnknownName_IsAnError()
    {
        Assert.Throws<ArgumentException>(() => SoundBank.Get("no such sound"));
    }
}
