using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrelmoor.Engine;

/// <summary>
/// The parts of a frame the profiler tells apart, in frame order. The drawing is split by pass: under software GL a pass that reads back what was
/// drawn (the edge smoothing) waits there for the rasteriser, so "edges" holds the world's pixel filling too.
/// </summary>
public enum FramePhase { Input, UI, Update, FixedSteps, LateUpdate, RenderSubmit, Shadows, World, Edges, Hud, Swap, Other }

/// <summary>
/// Times every frame and its phases while recording, without allocating per frame: the host and the
/// engine mark where each phase begins. <see cref="Report"/> gives frame-time percentiles, the mean of
/// each phase, draw calls and triangles, allocations per frame and the peak memory.
/// </summary>
public static class FrameProfiler
{
    const int PhaseCount = (int)FramePhase.Other + 1;

    static bool recording;
    static long frameStart, phaseStart, phaseAllocStart;
    static readonly long[] phaseBytes = new long[PhaseCount];
    // The behaviour that allocated most in each phase of the frame, so a report can name it.
    static readonly Type?[] blamed = new Type?[PhaseCount];
    static readonly long[] blamedBytes = new long[PhaseCount];
    static FramePhase phase;
    static readonly long[] phaseTicks = new long[PhaseCount];
    // The main thread's processor time in each phase: what a phase does itself, not what it waits for.
    static readonly long[] phaseCpuTotals = new long[PhaseCount];
    static long phaseCpuStart;
    static bool phaseCpu;
    static readonly long[] phaseTotals = new long[PhaseCount];
    static readonly long[] phaseByteTotals = new long[PhaseCount];
    static long[] frameTicks = new long[4096];
    // Every frame's phases, so a report can say where the worst frames' time went.
    static long[] framePhases = new long[4096 * PhaseCount];
    static int[] frameTriangles = new int[4096];
    // The slowest frame and where its time went, so a report can say what a hitch was.
    static readonly long[] slowestPhases = new long[PhaseCount];
    static int slowest = -1;
    // Time the JIT spent compiling for this thread: in the frame, in the slowest frame, over the run.
    static TimeSpan frameJitStart, slowestJit, jitStart, jitRun;
    static long frameJitMethodsStart, slowestJitMethods, jitMethodsStart, jitRunMethods;
    static int frames, framesAllocating;
    static long allocStart, drawCalls, triangles, shadowRedraws, shadowRedrawTicks;
    static TimeSpan processCpuStart, threadCpuStart;

    public static bool Recording => recording;
    public static int Frames => frames;

    /// <summary>
    /// Starts recording from the next frame; <paramref name="expectedFrames"/> sizes the buffer up front.
    /// <paramref name="phaseProcessorTime"/> also reads the main thread's processor time at every phase: a few
    /// microseconds a frame, worth it where drawing waits on the rasteriser, not in a headless frame of 60 µs.
    /// </summary>
    public static void Start(int expectedFrames = 4096, bool phaseProcessorTime = false)
    {
        phaseCpu = phaseProcessorTime && !threadClockMissing;
        if (frameTicks.Length < expectedFrames)
            (frameTicks, framePhases, frameTriangles) = (new long[expectedFrames], new long[expectedFrames * PhaseCount], new int[expectedFrames]);
        frames = framesAllocating = 0;
        slowest = -1;
        drawCalls = triangles = shadowRedraws = shadowRedrawTicks = 0;
        Array.Clear(phaseTotals);
        Array.Clear(phaseCpuTotals);
        Array.Clear(phaseByteTotals);
        recording = true;
        frameStart = 0;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        processCpuStart = ProcessCpu();
        threadCpuStart = ThreadCpu();
        jitStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        jitMethodsStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    static TimeSpan ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static bool threadClockMissing = !OperatingSystem.IsLinux();

    /// <summary>The calling thread's processor time in nanoseconds (Linux); zero where it can't be read.</summary>
    static long ThreadCpuNanoseconds()
    {
        if (threadClockMissing) return 0;
        try
        {
            const int ThreadClock = 3; // CLOCK_THREAD_CPUTIME_ID
            return ClockGetTime(ThreadClock, out var t) == 0 ? t.seconds * 1_000_000_000 + t.nanoseconds : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            threadClockMissing = true;
            return 0;
        }
    }

    static TimeSpan ThreadCpu() => TimeSpan.FromTicks(ThreadCpuNanoseconds() / 100);

    public static void Stop()
    {
        if (!recording) return;
        recording = false;
        jitRun = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitStart;
        jitRunMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethodsStart;
    }

    /// <summary>The host calls this as a frame begins (before reading input).</summary>
    public static void BeginFrame()
    {
        if (!recording) return;
        frameStart = phaseStart = Stopwatch.GetTimestamp();
        phase = FramePhase.Input;
        Array.Clear(phaseTicks);
        Array.Clear(phaseBytes);
        Array.Clear(blamed);
        Array.Clear(blamedBytes);
        phaseAllocStart = GC.GetAllocatedBytesForCurrentThread();
        if (phaseCpu) phaseCpuStart = ThreadCpuNanoseconds();
        frameJitStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        frameJitMethodsStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    /// <summary>The part of the frame from now on.</summary>
    public static void Enter(FramePhase next)
    {
        if (!recording || frameStart == 0) return;
        var now = Stopwatch.GetTimestamp();
        phaseTicks[(int)phase] += now - phaseStart;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        phaseBytes[(int)phase] += allocated - phaseAllocStart;
        phaseAllocStart = allocated;
        if (phaseCpu)
        {
            var cpu = ThreadCpuNanoseconds();
            phaseCpuTotals[(int)phase] += cpu - phaseCpuStart;
            phaseCpuStart = cpu;
        }
        phaseStart = now;
        phase = next;
    }

    /// <summary>The engine calls this after running one behaviour's per-frame work that allocated <paramref name="bytes"/>.</summary>
    internal static void Blame(Behaviour b, long bytes)
    {
        if (bytes <= blamedBytes[(int)phase]) return;
        blamedBytes[(int)phase] = bytes;
        blamed[(int)phase] = b.GetType();
    }

    /// <summary>
    /// Where the last recorded frame allocated, phase by phase, with the behaviour that allocated most there
    /// ("late 2552 B (MotoCamera 2552 B)"), or "" when it allocated nothing.
    /// </summary>
    public static string LastFrameAllocations()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < PhaseCount; i++)
        {
            if (phaseBytes[i] == 0) continue;
            sb.Append(CultureInfo.InvariantCulture, $"{PhaseName((FramePhase)i)} {phaseBytes[i]} B ");
            if (blamed[i] is { } t) sb.Append(CultureInfo.InvariantCulture, $"({t.Name} {blamedBytes[i]} B) ");
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>The host calls this when the frame is over (after the swap).</summary>
    public static void EndFrame()
    {
        if (!recording || frameStart == 0) return;
        Enter(FramePhase.Other);
        var now = Stopwatch.GetTimestamp();
        if (frames == frameTicks.Length)
        {
            Array.Resize(ref frameTicks, frames * 2);
            Array.Resize(ref framePhases, frames * 2 * PhaseCount);
            Array.Resize(ref frameTriangles, frames * 2);
        }
        frameTicks[frames] = now - frameStart;
        Array.Copy(phaseTicks, 0, framePhases, frames * PhaseCount, PhaseCount);
        if (slowest < 0 || frameTicks[frames] > frameTicks[slowest])
        {
            slowest = frames;
            Array.Copy(phaseTicks, slowestPhases, PhaseCount);
            slowestJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - frameJitStart;
            slowestJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - frameJitMethodsStart;
        }
        frames++;
        var bytes = 0L;
        for (var i = 0; i < PhaseCount; i++)
        {
            phaseTotals[i] += phaseTicks[i];
            phaseByteTotals[i] += phaseBytes[i];
            bytes += phaseBytes[i];
        }
        if (bytes > 0) framesAllocating++;
        var r = RenderStats.LastFrame;
        drawCalls += r.drawCalls;
        triangles += r.triangles;
        frameTriangles[frames - 1] = r.triangles;
        // What those frames cost against the rest: they are the shadow map's hitches.
        if (r.shadowRedrawn) (shadowRedraws, shadowRedrawTicks) = (shadowRedraws + 1, shadowRedrawTicks + frameTicks[frames - 1]);
    }

    /// <summary>The recorded frames as text a player can paste into a report.</summary>
    public static string Report(string title)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var n = Math.Max(frames, 1);
        var ms = new double[frames];
        for (var i = 0; i < frames; i++) ms[i] = frameTicks[i] * 1000.0 / Stopwatch.Frequency;
        Array.Sort(ms);
        double At(double q) => frames == 0 ? 0 : ms[Math.Clamp((int)Math.Ceiling(q * frames) - 1, 0, frames - 1)];
        var total = 0.0;
        foreach (var m in ms) total += m;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"profile: {title}");
        sb.AppendLine(inv, $"frames: {frames}, {total / 1000:0.000} s");
        sb.AppendLine(inv, $"frame ms: median {At(0.5):0.000}  p95 {At(0.95):0.000}  p99 {At(0.99):0.000}  max {(frames > 0 ? ms[^1] : 0):0.000}  mean {total / n:0.000}");
        if (slowest >= 0)
        {
            // Its two biggest phases: a hitch is nearly always one thing.
            int a = 0, b = 1;
            for (var i = 0; i < PhaseCount; i++)
                if (slowestPhases[i] > slowestPhases[a]) { b = a; a = i; }
                else if (i != a && slowestPhases[i] > slowestPhases[b]) b = i;
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            sb.Append(inv, $"slowest frame: #{slowest + 1} of {frames}, {Ms(frameTicks[slowest]):0.000} ms ({PhaseName((FramePhase)a)} {Ms(slowestPhases[a]):0.000}, {PhaseName((FramePhase)b)} {Ms(slowestPhases[b]):0.000})");
            // A hitch spent compiling is code met for the first time, which a warm-up can take out of the ride.
            if (slowestJitMethods > 0) sb.Append(inv, $", {slowestJit.TotalMilliseconds:0.000} ms of it compiling {slowestJitMethods} methods");
            sb.AppendLine();
        }
        // The worst 1 % against the rest, by the phases that grew most: what sets the p99.
        var worst = Math.Max(1, frames / 100);
        if (frames >= 100)
        {
            var order = Enumerable.Range(0, frames).OrderByDescending(i => frameTicks[i]).Take(worst).ToArray();
            var grew = new double[PhaseCount];
            var worstMean = 0.0;
            var worstTriangles = 0L;
            foreach (var f in order)
            {
                worstMean += frameTicks[f];
                worstTriangles += frameTriangles[f];
                for (var i = 0; i < PhaseCount; i++) grew[i] += framePhases[f * PhaseCount + i];
            }
            var tick = 1000.0 / Stopwatch.Frequency;
            for (var i = 0; i < PhaseCount; i++) grew[i] = (grew[i] / worst - (double)phaseTotals[i] / frames) * tick;
            var top = Enumerable.Range(0, PhaseCount).OrderByDescending(i => grew[i]).Take(3);
            var phases = string.Join(", ", top.Select(i => string.Create(inv, $"{PhaseName((FramePhase)i)} {grew[i]:+0.000;-0.000}")));
            // More to draw in them, or the same drawn slower (the machine's other load)?
            var drawn = triangles > 0 ? string.Create(inv, $"; {worstTriangles / worst} triangles against {triangles / n} on average") : "";
            sb.AppendLine(inv, $"worst 1 %: {worst} frames, {worstMean / worst * tick:0.000} ms on average, {worstMean / worst * tick - total / n:+0.000;-0.000} over the mean: {phases}{drawn}");
        }
        var (jit, jitMethods) = recording
            ? (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitStart, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethodsStart)
            : (jitRun, jitRunMethods);
        sb.AppendLine(inv, $"compiling: {jit.TotalMilliseconds:0.0} ms on the main thread during the run, {jitMethods} methods");
        sb.Append("phase ms (mean):");
        for (var i = 0; i < PhaseCount; i++)
            sb.Append(inv, $"  {PhaseName((FramePhase)i)} {phaseTotals[i] * 1000.0 / Stopwatch.Frequency / n:0.000}");
        sb.AppendLine();
        if (phaseCpu)
        {
            // Set against the phase times above: the rest of a phase is waiting (on the rasteriser, mostly).
            sb.Append("phase processor ms (main thread, mean):");
            for (var i = 0; i < PhaseCount; i++)
                sb.Append(inv, $"  {PhaseName((FramePhase)i)} {phaseCpuTotals[i] / 1e6 / n:0.000}");
            sb.AppendLine();
        }
        // Processor time is steadier than the clock on a busy machine: the main thread's share is what a
        // change to the game's own work moves; all threads add the software rasteriser's.
        var thread = ThreadCpu() - threadCpuStart;
        var process = ProcessCpu() - processCpuStart;
        sb.AppendLine(inv, $"processor ms: main thread {(thread > TimeSpan.Zero ? thread.TotalMilliseconds / n : double.NaN):0.000}  all threads {process.TotalMilliseconds / n:0.000}  (per frame)");
        sb.AppendLine(inv, $"draw calls: {(double)drawCalls / n:0.0}  triangles: {(double)triangles / n:0}  (per frame)");
        if (shadowRedraws > 0)
            sb.AppendLine(inv, $"shadow map: drawn whole in {shadowRedraws} frames, {shadowRedrawTicks * 1000.0 / Stopwatch.Frequency / shadowRedraws:0.000} ms a frame");
        sb.Append(inv, $"allocated: {(double)allocated / n:0.0} B/frame on the main thread");
        // Which phases it came from, biggest first, so garbage in a frame can be traced to its pass.
        var byPhase = Enumerable.Range(0, PhaseCount).Where(i => phaseByteTotals[i] > 0).OrderByDescending(i => phaseByteTotals[i]).ToList();
        if (byPhase.Count > 0)
            sb.Append(" (").AppendJoin(", ", byPhase.Select(i => string.Create(inv, $"{PhaseName((FramePhase)i)} {(double)phaseByteTotals[i] / n:0.0}"))).Append(')');
        sb.AppendLine(inv, $", in {framesAllocating} of {frames} frames");
        using var self = Process.GetCurrentProcess();
        sb.AppendLine(inv, $"peak memory: {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MB (working set), GC heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):0.0} MB, {GC.CollectionCount(0)} gen0 collections");
        return sb.ToString();
    }

    static string PhaseName(FramePhase p) => p switch
    {
        FramePhase.FixedSteps => "fixed",
        FramePhase.LateUpdate => "late",
        FramePhase.RenderSubmit => "render",
        FramePhase.Shadows => "shadow",
        _ => p.ToString().ToLowerInvariant(),
    };
}
