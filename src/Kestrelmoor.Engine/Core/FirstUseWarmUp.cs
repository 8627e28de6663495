using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Runs once, on a thread of its own at launch, the collection code the frame loop first needs in the middle
/// of a ride: the first contact, the first gate (a trigger, a sound, a collider dropped), the first virtual
/// key. Framework collections over tuples, or over the engine's enums, aren't in the ahead-of-time image, and
/// compiling them on the main thread cost the first gate's frame 4–7 ms. Code over reference types is shared
/// by all of them, so strings stand in for the engine's classes and only the shape of each tuple matters; an
/// enum has code of its own. The profile's "compiling" line, or <c>DOTNET_JitDisasmSummary=1</c>, shows what
/// still compiles during a ride (that list writes an enum as the number type under it).
/// </summary>
internal static class FirstUseWarmUp
{
    static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up" };
        thread.Start();
    }

    static void Run()
    {
        // Only ever a saving: nothing here may fault the game.
        try
        {
            Pairs();
            Lists();
            Keys();
        }
        catch (Exception e)
        {
            Log.Warning($"warm-up skipped: {e.Message}");
        }
    }

    // The physics world's contact counts and trigger overlaps, and the input's virtual axes and keys.
    static void Pairs()
    {
        var counts = new Dictionary<(string, string), int>();
        var amounts = new Dictionary<(string, string), float>();
        var pairs = new HashSet<(string, string)>();
        var keys = new HashSet<(string, KeyCode)>();
        // Enough entries that each grows once.
        for (var i = 0; i < 40; i++)
        {
            var k = ("a" + i, "b");
            counts.TryGetValue(k, out var n);
            counts[k] = n + 1;
            amounts.TryGetValue(k, out var f);
            amounts[k] = f + 1;
            pairs.Add(k);
            keys.Add((k.Item1, KeyCode.Space));
        }
        var dropped = new List<(string, string)>();
        foreach (var k in counts.Keys)
            if (k.Item1 == "a0") dropped.Add(k);
        foreach (var k in dropped) counts.Remove(k);
        foreach (var (k, v) in counts) amounts[k] = v;
        foreach (var k in amounts.Keys) pairs.Contains(k);
        foreach (var p in pairs) counts.Remove(p);
        foreach (var k in keys) pairs.Remove((k.Item1, "b"));
        dropped.Clear();
        foreach (var p in pairs)
            if (p.Item1 == "a1") dropped.Add(p);
        foreach (var p in dropped) pairs.Remove(p);
        keys.RemoveWhere(p => p.Item1 == "a1");
        amounts.Remove(("a2", "b"));
        keys.Contains(("a2", KeyCode.Space));
        keys.Remove(("a2", KeyCode.Space));
        counts.Clear();
        amounts.Clear();
        pairs.Clear();
        keys.Clear();
    }

    // New contacts and trigger events, the sounds playing, poses held by constraints, vertex colours.
    static void Lists()
    {
        var poses = new List<(Vector3, Quaternion)> { (Vector3.One, Quaternion.Identity) };
        var colors = new List<Color> { Color.white };
        var stack = new Stack<int>();
        stack.Push(poses.Count + colors.Count);
        GC.KeepAlive(colors[0]);
        stack.Clear();
        var contacts = new List<(string, string, Vector3, Vector3, Vector3)>();
        var triggers = new List<(string, string, bool)>();
        var sounds = new List<(int, double, float)>();
        var ints = new List<int>();
        var flags = new List<bool>();
        var set = new HashSet<int>();
        for (var i = 0; i < 5; i++)
        {
            contacts.Add(("a", "b", Vector3.UnitX * i, Vector3.Zero, Vector3.UnitY));
            triggers.Add(("a", "b", i % 2 == 0));
            sounds.Add((i, i * 0.5, 1f));
            ints.Add(i);
            flags.Add(i % 2 == 0);
            set.Add(i);
        }
        var sum = 0f;
        foreach (var (_, _, rel, _, _) in contacts) sum += rel.X;
        for (var i = 0; i < triggers.Count; i++)
            if (triggers[i].Item3) sum += 1;
        for (var i = sounds.Count - 1; i >= 0; i--)
            if (sounds[i].Item2 > 1) sounds.RemoveAt(i);
        foreach (var s in sounds) sum += s.Item3;
        foreach (var i in ints) sum += flags[i] && set.Contains(i) ? 1 : 0;
        sum += Array.IndexOf(ints.ToArray(), 3);
        set.Remove(2);
        contacts.Clear();
        triggers.Clear();
        sounds.Clear();
        ints.Clear();
        flags.Clear();
        GC.KeepAlive(sum);
    }

    // The input's held, pressed and released keys, as the first key goes down in a ride; and the first
    // number a text shows with a format.
    static void Keys()
    {
        var list = new List<KeyCode>();
        var set = new HashSet<KeyCode>();
        for (var i = 0; i < 6; i++)
        {
            list.Add((KeyCode)i);
            set.Add((KeyCode)i);
        }
        var n = 0;
        foreach (var k in list) n += set.Contains(k) ? 1 : 0;
        for (var i = 0; i < list.Count; i++) n += (int)list[i];
        n += Array.IndexOf(list.ToArray(), KeyCode.Space) + (list.Contains(KeyCode.Space) ? 1 : 0);
        foreach (var k in set) n += (int)k;
        set.Remove(KeyCode.Space);
        list.Remove(KeyCode.Space);
        list.Clear();
        set.Clear();
        GC.KeepAlive($"{n * 0.5f:0.0}");
    }
}
