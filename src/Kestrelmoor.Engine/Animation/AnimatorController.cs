namespace Kestrelmoor.Engine;

public enum AnimatorConditionMode { If, IfNot, Greater, Less }

/// <summary>One test of a transition: a bool parameter is set or not, or a float is above or below a threshold.</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
{
    public static AnimatorCondition IsTrue(string p) => new(p, AnimatorConditionMode.If);
    public static AnimatorCondition IsFalse(string p) => new(p, AnimatorConditionMode.IfNot);
    public static AnimatorCondition Above(string p, float v) => new(p, AnimatorConditionMode.Greater, v);
    public static AnimatorCondition Below(string p, float v) => new(p, AnimatorConditionMode.Less, v);
}

/// <summary>A named state that plays one clip.</summary>
public sealed class AnimatorStateDef
{
    public AnimatorStateDef(string name, AnimationClip clip, float speed, bool loop)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        this.loop = loop;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float speed { get; }
    public bool loop { get; }
}

/// <summary>
/// A move to another state when all conditions hold (and, with an exit time, once the source state has
/// played that fraction of its clip), cross-fading over <see cref="duration"/> seconds.
/// A null <see cref="from"/> means any state.
/// </summary>
public sealed record AnimatorTransitionDef(string? from, string to, float duration, float? exitTime, AnimatorCondition[] conditions);

/// <summary>Parameters, states and transitions shared by every animator that uses them. Built by code.</summary>
public sealed class AnimatorController : Asset
{
    readonly List<AnimatorStateDef> states = new();
    readonly List<AnimatorTransitionDef> transitions = new();
    readonly List<(string name, float value)> floats = new();
    readonly List<(string name, bool value)> bools = new();

    public AnimatorController(string name) => this.name = name;

    public IReadOnlyList<AnimatorStateDef> States => states;
    public IReadOnlyList<AnimatorTransitionDef> Transitions => transitions;
    public IReadOnlyList<(string name, float value)> FloatParameters => floats;
    public IReadOnlyList<(string name, bool value)> BoolParameters => bools;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? defaultState { get; set; }

    public AnimatorController AddFloat(string parameter, float initial = 0f) { floats.Add((parameter, initial)); return this; }
    public AnimatorController AddBool(string parameter, bool initial = false) { bools.Add((parameter, initial)); return this; }

    public AnimatorController AddState(string stateName, AnimationClip clip, float speed = 1f, bool? loop = null)
    {
        if (FindState(stateName) is not null) throw new ArgumentException($"State {stateName} exists already.");
        states.Add(new AnimatorStateDef(stateName, clip, speed, loop ?? clip.isLooping));
        defaultState ??= stateName;
        return this;
    }

    public AnimatorController AddTransition(string from, string to, float duration, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransitionDef(from, to, duration, null, conditions));
        return this;
    }

    public AnimatorController AddTransitionAfter(string from, string to, float exitTime, float duration, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransitionDef(from, to, duration, exitTime, conditions));
        return this;
    }

    public AnimatorController AddAnyStateTransition(string to, float duration, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransitionDef(null, to, duration, null, conditions));
        return this;
    }

    public AnimatorStateDef? FindState(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }
}
