using System.Reflection;

namespace Kestrelmoor.Engine;

/// <summary>
/// The frame loop and the lifecycle of components. One frame, in order:
///  1. pending scene loads advance (a finished load replaces the active scene);
///  2. Start for behaviours that have not started;
///  3. zero or more fixed steps paced by scaled time: FixedUpdate, then physics, then contact and trigger callbacks;
///  4. Update on every behaviour;
///  5. timed sequences waiting for the next frame, N seconds or a condition resume;
///  6. LateUpdate (cameras);
///  7. the host draws;
///  8. sequences waiting for the end of the frame resume.
/// Objects destroyed during a phase go at the end of that phase, so iterating is always safe.
/// </summary>
public sealed class EngineCore
{
    static EngineCore? current;

    public static EngineCore Current => current ?? throw new InvalidOperationException("The engine is not running.");
    public static bool IsRunning => current is not null;

    readonly BehaviourList updates = new(BehaviourList.Kind.Update);
    readonly BehaviourList lates = new(BehaviourList.Kind.Late);
    readonly BehaviourList fixeds = new(BehaviourList.Kind.Fixed);
    readonly List<Behaviour> pendingStart = new();
    readonly List<(EngineObject obj, double at)> destroyQueue = new();
    internal readonly CoroutineScheduler Coroutines = new();

    /// <summary>The enabled components by type, for frame code that would otherwise search the scenes.</summary>
    public ComponentRegistry Enabled { get; } = new();

    /// <summary>The physics world, when the game uses one; stepped after FixedUpdate.</summary>
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Hooks run at fixed points of each frame by engine services (input, UI events, audio).</summary>
    public event Action? BeforeFrame, AfterUpdate, AfterLateUpdate, EndOfFrame;

    public EngineCore()
    {
        current = this;
        Time.Reset();
    }

    /// <summary>Shuts the engine down and forgets every scene: the next engine starts clean.</summary>
    public void Shutdown()
    {
        if (SceneManager.ActiveScene is { } s) UnloadScene(s);
        UnloadScene(SceneManager.KeptAliveScene);
        Coroutines.Clear();
        SceneManager.Reset();
        Physics?.Dispose();
        Physics = null;
        if (current == this) current = null;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; the host draws between LateUpdate and the end of frame.</summary>
    public void Frame(float realDelta, Action? draw = null)
    {
        var dt = Math.Clamp(realDelta, 0f, Time.maximumDeltaTime);
        Time.frameCount++;
        Time.hostTime += dt;
        if (ScreenTaken)
        {
            HeldFrame(draw);
            return;
        }
        Time.unscaledFrameDelta = dt;
        Time.frameDelta = dt * Time.timeScale;
        Time.realTime += dt;
        Time.gameTime += Time.frameDelta;

        // Scene loads count as update work, not input.
        FrameProfiler.Enter(FramePhase.Update);
        SceneManager.ProcessLoads();
        FrameProfiler.Enter(FramePhase.UI);
        Hook(BeforeFrame);
        FrameProfiler.Enter(FramePhase.Update);
        // A copy that destroyed itself while waking (a second manager) must never get Start.
        FlushDestroyed();
        RunStarts();
        FlushDestroyed();

        // Fixed steps catch up with game time; a frame can hold none or several.
        FrameProfiler.Enter(FramePhase.FixedSteps);
        var step = Time.fixedDeltaTime;
        while (Time.fixedTimeAcc + step <= Time.gameTime + 1e-9)
        {
            Time.fixedTimeAcc += step;
            Time.inFixedStep = true;
            try
            {
                fixeds.Run(b => b.FixedUpdate());
                StepPhysics(step);
            }
            finally { Time.inFixedStep = false; }
            FlushDestroyed();
            RunStarts();
        }

        FrameProfiler.Enter(FramePhase.Update);
        updates.Run(b => b.Update());
        FlushDestroyed();
        Hook(AfterUpdate);
        Coroutines.ResumeFrameWaits(Time.frameCount);
        FlushDestroyed();
        FrameProfiler.Enter(FramePhase.LateUpdate);
        lates.Run(b => b.LateUpdate());
        FlushDestroyed();
        Hook(AfterLateUpdate);

        FrameProfiler.Enter(FramePhase.RenderSubmit);
        draw?.Invoke();
        FrameProfiler.Enter(FramePhase.Other);

        Coroutines.ResumeEndOfFrame();
        Hook(EndOfFrame);
        FlushDestroyed();
    }

    // ----- overlays that take the screen -----

    readonly List<GameObject> screenTakers = new();

    /// <summary>
    /// A full-screen overlay (an advert) takes the screen as another app would on a phone: while it is alive
    /// and active, the game below is held. No clock advances, no scene loads, and no behaviour, sequence,
    /// fixed step or animation runs; input, UI events, the services' hook and the drawing go on, so the
    /// overlay can count down on <see cref="Time.hostTimeAsDouble"/> and be closed.
    /// </summary>
    public void TakeScreen(GameObject overlay)
    {
        if (!screenTakers.Contains(overlay)) screenTakers.Add(overlay);
    }

    /// <summary>Gives the screen back early; destroying or hiding the overlay does the same.</summary>
    public void ReleaseScreen(GameObject overlay) => screenTakers.Remove(overlay);

    public bool ScreenTaken
    {
        get
        {
            screenTakers.RemoveAll(o => o.IsDestroyed);
            foreach (var o in screenTakers)
                if (o.activeInHierarchy) return true;
            return false;
        }
    }

    void HeldFrame(Action? draw)
    {
        Time.unscaledFrameDelta = 0;
        Time.frameDelta = 0;
        Hook(BeforeFrame);
        FlushDestroyed();
        draw?.Invoke();
        Hook(EndOfFrame);
        FlushDestroyed();
    }

    // Engine services and the physics world run game code too; a throw must not end the frame loop.
    static void Hook(Action? hook)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception e) { Log.Exception(e, null); }
    }

    void StepPhysics(float step)
    {
        if (Physics is not { } world) return;
        try { world.Step(step); }
        catch (Exception e) { Log.Exception(e, null); }
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.started) continue;
            if (!b.isActiveAndEnabled) continue; // re-queued when enabled
            b.started = true;
            Invoke(b, static x => x.Start());
        }
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    // ----- lifecycle -----

    internal void SceneWentLive(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects().ToArray())
            if (root.activeInHierarchy) Activated(root);
    }

    /// <summary>Objects are waking (Awake and OnEnable run): some of their components are not listed yet.</summary>
    internal int Waking { get; private set; }

    /// <summary>The object (and its active children) became active in a live scene.</summary>
    internal void Activated(GameObject go)
    {
        Waking++;
        try { Wake(go); }
        finally { Waking--; }
    }

    void Wake(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var components = Snapshot(spareComponents, go.components);
        try
        {
            foreach (var c in components)
            {
                // A callback may hide the object again: the rest then wait until it is shown.
                if (!go.activeInHierarchy) return;
                if (c.IsDestroyed) continue;
                ComponentWentLive(c);
            }
        }
        finally { Return(spareComponents, components); }
        var children = Snapshot(spareChildren, go.transform.children);
        try
        {
            foreach (var child in children)
                if (child.gameObject.activeSelf && go.activeInHierarchy) Wake(child.gameObject);
        }
        finally { Return(spareChildren, children); }
    }

    // Callbacks may add or remove components and children while a show or hide walks them, so each walk
    // goes over a copy; the copies are kept for the next walk, so showing and hiding makes no garbage.
    readonly Stack<List<Component>> spareComponents = new();
    readonly Stack<List<Transform>> spareChildren = new();

    static List<T> Snapshot<T>(Stack<List<T>> spares, List<T> from)
    {
        var copy = spares.Count > 0 ? spares.Pop() : new List<T>();
        copy.AddRange(from);
        return copy;
    }

    static void Return<T>(Stack<List<T>> spares, List<T> copy)
    {
        copy.Clear();
        spares.Push(copy);
    }

    void ComponentWentLive(Component c)
    {
        c.OnAttachedToLiveScene();
        if (c is not Behaviour b)
        {
            Enabled.Add(c);
            return;
        }
        if (!b.awoken)
        {
            b.awoken = true;
            Invoke(b, static x => x.Awake());
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled) Enable(b);
    }

    internal void ComponentAdded(Component c)
    {
        Waking++;
        try { ComponentWentLive(c); }
        finally { Waking--; }
    }

    /// <summary>The object went inactive: children and components get OnDisable, sequences stop.</summary>
    internal void Deactivated(GameObject go)
    {
        var children = Snapshot(spareChildren, go.transform.children);
        try
        {
            foreach (var child in children)
                if (child.gameObject.activeSelf) Deactivated(child.gameObject);
        }
        finally { Return(spareChildren, children); }
        var components = Snapshot(spareComponents, go.components);
        try
        {
            foreach (var c in components)
            {
                if (c is Behaviour b)
                {
                    b.StopAllCoroutines();
                    if (b.live) Disable(b);
                }
                else Enabled.Remove(c);
                c.OnDetachedFromLiveScene();
            }
        }
        finally { Return(spareComponents, components); }
    }

    internal void Enable(Behaviour b)
    {
        if (b.live) return;
        b.live = true;
        Enabled.Add(b);
        if (b is Graphic or Canvas) UIEvents.DrawOrderChanged();
        updates.Add(b);
        lates.Add(b);
        fixeds.Add(b);
        if (!b.started) pendingStart.Add(b);
        Invoke(b, static x => x.OnEnable());
    }

    internal void Disable(Behaviour b)
    {
        if (!b.live) return;
        b.live = false;
        Enabled.Remove(b);
        if (b is Graphic or Canvas) UIEvents.DrawOrderChanged();
        updates.Remove(b);
        lates.Remove(b);
        fixeds.Remove(b);
        Invoke(b, static x => x.OnDisable());
    }

    // ----- destruction -----

    internal void QueueDestroy(EngineObject o, float delay) =>
        destroyQueue.Add((o, delay <= 0 ? double.NegativeInfinity : Time.gameTime + delay));

    void FlushDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, at) = destroyQueue[i];
            if (at > Time.gameTime) continue;
            destroyQueue.RemoveAt(i--);
            DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go:
                DestroyObject(go, detach: true);
                break;
            case Transform:
                Log.Error("A transform can't be destroyed on its own; destroy its object.");
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
            default:
                o.IsDestroyed = true;
                break;
        }
    }

    void DestroyObject(GameObject go, bool detach)
    {
        foreach (var child in go.transform.children.ToArray()) DestroyObject(child.gameObject, detach: false);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.IsDestroyed = true;
        if (detach)
        {
            if (go.transform.parent is { } p) p.children.Remove(go.transform);
            else go.Scene?.RemoveRoot(go);
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            if (b.live) Disable(b);
            if (b.awoken) Invoke(b, static x => x.OnDestroy());
        }
        Enabled.Remove(c);
        c.OnDetachedFromLiveScene();
        c.IsDestroyed = true;
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects().ToArray()) DestroyObject(root, detach: false);
        scene.IsLive = false;
        destroyQueue.RemoveAll(d => d.obj.IsDestroyed);
    }

    // ----- contacts -----

    /// <summary>Tells every behaviour on an active object of a contact; the physics world calls it inside its step.</summary>
    public static void RaiseCollisionEnter(GameObject go, Collision collision) => Deliver(go, collision, static (b, c) => b.OnCollisionEnter(c));

    /// <summary>Tells every behaviour on an active object that it entered a trigger volume.</summary>
    public static void RaiseTriggerEnter(GameObject go, Collider other) => Deliver(go, other, static (b, o) => b.OnTriggerEnter(o));

    public static void RaiseTriggerExit(GameObject go, Collider other) => Deliver(go, other, static (b, o) => b.OnTriggerExit(o));

    // Disabled behaviours hear contacts too, so one can switch itself on in response.
    static void Deliver<T>(GameObject go, T arg, Action<Behaviour, T> call)
    {
        if (!go.activeInHierarchy) return;
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { IsDestroyed: false, awoken: true } b) continue;
            try { call(b, arg); }
            catch (Exception e) { Log.Exception(e, b); }
            if (!go.activeInHierarchy) return;
        }
    }

    /// <summary>Counts of listed behaviours, for diagnostics and tests.</summary>
    public (int update, int late, int fixedStep) ListedBehaviours => (updates.Count, lates.Count, fixeds.Count);
}

/// <summary>
/// Behaviours with one kind of per-frame work. Removal leaves a hole that is closed before the next pass,
/// so a behaviour can disable or destroy anything (itself included) while the list runs.
/// </summary>
internal sealed class BehaviourList(BehaviourList.Kind kind)
{
    public enum Kind { Update, Late, Fixed }

    static readonly Dictionary<(Type, Kind), bool> overrides = new();

    readonly List<Behaviour?> items = new();
    bool holes;
    int liveCount;

    public int Count => liveCount;

    static bool Overrides(Type t, Kind k)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue((t, k), out var yes)) return yes;
            var name = k switch { Kind.Update => nameof(Behaviour.Update), Kind.Late => nameof(Behaviour.LateUpdate), _ => nameof(Behaviour.FixedUpdate) };
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            yes = m is not null && m.DeclaringType != typeof(Behaviour);
            overrides[(t, k)] = yes;
            return yes;
        }
    }

    ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.updateSlot;
            case Kind.Late: return ref b.lateSlot;
            default: return ref b.fixedSlot;
        }
    }

    public void Add(Behaviour b)
    {
        if (!Overrides(b.GetType(), kind)) return;
        ref var slot = ref Slot(b);
        if (slot >= 0) return;
        slot = items.Count;
        items.Add(b);
        liveCount++;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        liveCount--;
        holes = true; // closed before the next pass, so unloading a big scene stays linear
    }

    public void Run(Action<Behaviour> call)
    {
        if (holes) Compact();
        // Behaviours added during the pass wait for the next one.
        var n = items.Count;
        var profiling = FrameProfiler.Recording;
        for (var i = 0; i < n; i++)
        {
            var b = items[i];
            // Start comes before any per-frame work; one enabled mid-frame starts next frame.
            if (b is null || !b.started) continue;
            var before = profiling ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { call(b); }
            catch (Exception e) { Log.Exception(e, b); }
            if (profiling) FrameProfiler.Blame(b, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            Slot(b) = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = false;
    }
}
