using Kestrelmoor.Engine;

namespace Kestrelmoor;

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
        queue.Add(new Pending(Time.realtimeSinceStartupAsDouble + Math.Max(0, seconds), Time.frameCount, action));

    /// <summary>Calls <paramref name="tick"/> every frame until it returns false.</summary>
    public void EveryFrame(Func<bool> tick) => tickers.Add(tick);

    /// <summary>Hooked to the engine's start of frame.</summary>
    public void Pump()
    {
        var now = Time.realtimeSinceStartupAsDouble + 1e-9;
        var due = queue.Where(p => p.DueAt <= now && p.QueuedInFrame < Time.frameCount).OrderBy(p => p.DueAt).ToList();
        foreach (var p in due) queue.Remove(p);
        foreach (var p in due)
        {
            try { p.Run(); }
            catch (Exception e) { Log.Exception(e, null); }
        }
        foreach (var t in tickers.ToArray())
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
    }
}
