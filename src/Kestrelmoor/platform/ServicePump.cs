using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// Delivers the stand-in services' answers on the main thread at the start of a frame, never inside
/// the call that asked. Times are real seconds, so answers and overlays keep going while the game is paused.
/// </summary>
public sealed class ServicePump
{
    sealed record Pending(double DueAt, int QueuedInFrame, Action Run);

    readonly List<Pending> queue = new();
    readonly List<Func<bool>> tickers = new();

    public int PendingCount => queue.Count;

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed, at the earliest in the next frame.</summary>
    public void After(float seconds, Action action) =>
        queue.Add(new Pending(Time.hostTimeAsDouble + Math.Max(0, seconds), Time.frameCount, action));

    /// <summary>Calls <paramref name="tick"/> every frame until it returns false.</summary>
    public void EveryFrame(Func<bool> tick) => tickers.Add(tick);

    readonly List<Pending> due = new();
    readonly List<Func<bool>> ticking = new();

    /// <summary>Hooked to the engine's start of frame. Costs nothing while nothing is pending.</summary>
    public void Pump()
    {
        if (queue.Count > 0) DeliverDue();
        if (tickers.Count == 0) return;
        ticking.Clear();
        ticking.AddRange(tickers);
        foreach (var t in ticking)
        {
            bool more;
            try { more = t(); }
            catch (Exception e)
            {
                Log.Exception(e, null);
                more = false;
            }
            if (!more) tickers.Remove(t);
        }
        ticking.Clear();
    }

    void DeliverDue()
    {
        var now = Time.hostTimeAsDouble + 1e-9;
        due.Clear();
        foreach (var p in queue)
            if (p.DueAt <= now && p.QueuedInFrame < Time.frameCount) due.Add(p);
        if (due.Count == 0) return;
        foreach (var p in due) queue.Remove(p);
        // Earliest first; answers due together keep the order they were asked in.
        var ordered = due.OrderBy(p => p.DueAt).ToArray();
        due.Clear();
        foreach (var p in ordered)
        {
            try { p.Run(); }
            catch (Exception e) { Log.Exception(e, null); }
        }
    }
}
