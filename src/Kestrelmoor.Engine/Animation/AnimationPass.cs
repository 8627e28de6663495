namespace Kestrelmoor.Engine;

/// <summary>
/// Runs all pose work of a frame right after every Update and before LateUpdate: clip players first,
/// then animators, then the IK rigs on top of the animated pose. Cameras and anything else that reads
/// bones in LateUpdate therefore see the final pose of the frame.
/// </summary>
internal static class AnimationPass
{
    static EngineCore? engine;
    static readonly List<Animation> players = new();
    static readonly List<Animator> animators = new();
    static readonly List<RigBuilder> rigs = new();

    static void Attach()
    {
        var e = EngineCore.Current;
        if (ReferenceEquals(engine, e)) return;
        engine = e;
        players.Clear();
        animators.Clear();
        rigs.Clear();
        e.AfterUpdate += Run;
    }

    public static void Add(Animation a) { Attach(); if (!players.Contains(a)) players.Add(a); }
    public static void Remove(Animation a) => players.Remove(a);
    public static void Add(Animator a) { Attach(); if (!animators.Contains(a)) animators.Add(a); }
    public static void Remove(Animator a) => animators.Remove(a);
    public static void Add(RigBuilder r) { Attach(); if (!rigs.Contains(r)) rigs.Add(r); }
    public static void Remove(RigBuilder r) => rigs.Remove(r);

    static void Run()
    {
        if (!ReferenceEquals(engine, EngineCore.IsRunning ? EngineCore.Current : null)) return;
        var dt = Time.deltaTime;
        for (var i = 0; i < players.Count; i++) Guard(players[i], dt, static (p, d) => p.Advance(d));
        for (var i = 0; i < animators.Count; i++) Guard(animators[i], dt, static (a, d) => a.Advance(d));
        for (var i = 0; i < rigs.Count; i++) Guard(rigs[i], dt, static (r, _) => r.Evaluate());
    }

    static void Guard<T>(T item, float dt, Action<T, float> work) where T : Behaviour
    {
        try { work(item, dt); }
        catch (Exception e) { Log.Exception(e, item); }
    }
}
