using BenchmarkDotNet.Attributes;

namespace Kestrelmoor.Bench;

/// <summary>Time to synthesise every clip and both music loops from nothing (the sound bank's cold start).</summary>
[MemoryDiagnoser]
public class SoundBankBench
{
    [Benchmark]
    public int MakeEveryClip()
    {
        var n = 0;
        foreach (var name in SoundBank.All) n += SoundBank.Make(name).Length;
        return n;
    }
}
