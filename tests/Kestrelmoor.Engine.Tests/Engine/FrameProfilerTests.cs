using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>The profiler's split of a phase into the main thread's own work and its waiting.</summary>
public sealed class FrameProfilerTests
{
    static double PhaseValue(string report, string line, string phase)
    {
        var m = Regex.Match(report, $@"^{Regex.Escape(line)}.*?  {phase} ([0-9.]+)", RegexOptions.Multiline);
        Assert.True(m.Success, report);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    static string ProfileOneFrame(bool phaseProcessorTime)
    {
        FrameProfiler.Start(16, phaseProcessorTime);
        FrameProfiler.BeginFrame();
        FrameProfiler.Enter(FramePhase.World);
        // Working: the thread's processor time keeps up with the clock.
        var spin = Stopwatch.StartNew();
        var x = 0.0;
        while (spin.ElapsedMilliseconds < 30) x += Math.Sqrt(x + 1);
        Assert.True(x > 0);
        // Waiting, as a pass does for the rasteriser: the clock runs, the thread's processor time doesn't.
        FrameProfiler.Enter(FramePhase.Edges);
        Thread.Sleep(30);
        FrameProfiler.EndFrame();
        FrameProfiler.Stop();
        return FrameProfiler.Report("test");
    }

    [Fact]
    public void A_phase_that_waits_shows_its_clock_time_but_not_the_threads_processor_time()
    {
        if (!OperatingSystem.IsLinux()) return; // the thread's clock is read on Linux only
        var report = ProfileOneFrame(phaseProcessorTime: true);
        var worldClock = PhaseValue(report, "phase ms", "world");
        var worldCpu = PhaseValue(report, "phase processor ms", "world");
        var edgesClock = PhaseValue(report, "phase ms", "edges");
        var edgesCpu = PhaseValue(report, "phase processor ms", "edges");
        Assert.True(worldClock >= 29 && edgesClock >= 29, report);
        // A shared machine may take the processor away now and then, so only half is asked of the working phase.
        Assert.True(worldCpu > worldClock * 0.5, report);
        Assert.True(edgesCpu < edgesClock * 0.2, report);
    }

    [Fact]
    public void Without_asking_for_it_the_threads_processor_time_by_phase_is_not_read()
    {
        var report = ProfileOneFrame(phaseProcessorTime: false);
        Assert.Contains("phase ms (mean):", report);
        Assert.DoesNotContain("phase processor ms", report);
    }
}
