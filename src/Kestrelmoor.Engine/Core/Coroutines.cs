using System.Collections;

namespace Kestrelmoor.Engine;

/// <summary>Waits a number of seconds of scaled game time; at time scale 0 it never ends.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes, checked once a frame after the frame updates, when the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed sequence. Yielding one from another sequence waits for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal enum Wait { Frame, EndOfFrame, Until, GameTime, RealTime, Other }
    internal Wait wait;
    internal int resumeAfterFrame;
    internal double resumeAt;
    internal Func<bool>? until;
    internal Coroutine? waitingFor;
    internal AsyncOperation? waitingForLoad;
    internal List<Coroutine>? waiters;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        // Stopped sequences leave their owner's list at once, or start-stop loops would pile them up.
        Owner.routines.Remove(this);
    }

    internal void Finish() => IsRunning = false;
}

/// <summary>Runs every sequence in the frame phase its current wait asks for.</summary>
internal sealed class CoroutineScheduler
{
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> snapshot = new();

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner);
        if (!owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the object '{owner.name}' is inactive ({owner.GetType().Name}).");
            c.Stop();
            return c;
        }
        c.stack.Push(routine);
        owner.routines.Add(c);
        running.Add(c);
        Step(c);
        return c;
    }

    /// <summary>Resumes the sequences waiting on frames, time or conditions (after the frame updates).</summary>
    public void ResumeFrameWaits(int frame) => Resume(frame, endOfFrame: false);

    public void ResumeEndOfFrame() => Resume(Time.frameCount, endOfFrame: true);

    // No delegates here: this runs every frame and must not allocate.
    void Resume(int frame, bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var c in snapshot)
        {
            if (!c.IsRunning) continue;
            if (endOfFrame ? c.wait == Coroutine.Wait.EndOfFrame : Ready(c, frame)) Step(c);
        }
        snapshot.Clear();
        var w = 0;
        for (var r = 0; r < running.Count; r++)
            if (running[r].IsRunning) running[w++] = running[r];
        running.RemoveRange(w, running.Count - w);
    }

    static bool Ready(Coroutine c, int frame) => c.wait switch
    {
        Coroutine.Wait.Frame => c.resumeAfterFrame < frame,
        Coroutine.Wait.GameTime => c.resumeAfterFrame < frame && Time.gameTime + 1e-9 >= c.resumeAt,
        Coroutine.Wait.RealTime => c.resumeAfterFrame < frame && Time.realTime + 1e-9 >= c.resumeAt,
        Coroutine.Wait.Until => SafeCondition(c),
        Coroutine.Wait.Other => c.waitingFor is { IsRunning: false } || c.waitingForLoad is { isDone: true },
        _ => false,
    };

    static bool SafeCondition(Coroutine c)
    {
        try { return c.until!(); }
        catch (Exception e)
        {
            Log.Exception(e, c.Owner);
            c.Stop();
            return false;
        }
    }

    void Step(Coroutine c)
    {
        while (c.IsRunning && c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, c.Owner);
                c.Stop();
                break;
            }
            if (!c.IsRunning) break;
            if (!moved)
            {
                c.stack.Pop();
                continue;
            }
            if (Schedule(c, top.Current)) return;
        }
        if (c.stack.Count == 0) c.Finish();
        c.Owner.routines.Remove(c);
        ResumeWaiters(c);
    }

    /// <summary>A sequence waiting for <paramref name="ended"/> goes on at once, in the same frame.</summary>
    void ResumeWaiters(Coroutine ended)
    {
        if (ended.waiters is not { Count: > 0 } list) return;
        ended.waiters = null;
        foreach (var w in list)
            if (w.IsRunning && w.wait == Coroutine.Wait.Other && w.waitingFor == ended) Step(w);
    }

    /// <summary>Records what the sequence waits for; false when it can go on at once.</summary>
    static bool Schedule(Coroutine c, object? yielded)
    {
        c.until = null;
        c.waitingFor = null;
        c.waitingForLoad = null;
        c.resumeAfterFrame = Time.frameCount;
        switch (yielded)
        {
            case null:
                c.wait = Coroutine.Wait.Frame;
                return true;
            case WaitForEndOfFrame:
                c.wait = Coroutine.Wait.EndOfFrame;
                return true;
            case WaitForSeconds w:
                c.wait = Coroutine.Wait.GameTime;
                c.resumeAt = Time.gameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                c.wait = Coroutine.Wait.RealTime;
                c.resumeAt = Time.realTime + w.Seconds;
                return true;
            case WaitUntil u:
                c.wait = Coroutine.Wait.Until;
                c.until = u.Condition;
                return true;
            case WaitWhile ww:
                c.wait = Coroutine.Wait.Until;
                c.until = Negated(ww.Condition);
                return true;
            case Coroutine other:
                if (!other.IsRunning) return false;
                c.wait = Coroutine.Wait.Other;
                c.waitingFor = other;
                (other.waiters ??= new List<Coroutine>()).Add(c);
                return true;
            case AsyncOperation op:
                if (op.isDone) return false;
                c.wait = Coroutine.Wait.Other;
                c.waitingForLoad = op;
                return true;
            case IEnumerator nested:
                c.stack.Push(nested);
                return false;
            default:
                // Anything else waits one frame, as a plain yield does.
                c.wait = Coroutine.Wait.Frame;
                return true;
        }
    }

    // Kept out of Schedule: a lambda there would make every call allocate its closure.
    static Func<bool> Negated(Func<bool> condition) => () => !condition();

    public void Clear()
    {
        foreach (var c in running) c.Stop();
        running.Clear();
    }
}
