namespace Kestrelmoor.Engine;

/// <summary>A clip playing on a layer and its share of the pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip clip, float weight);

/// <summary>The state a layer is in: its name, and time in whole plays of the clip.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object's subtree. Float and bool
/// parameters drive the transitions, and a state can be played or cross-faded to by name. There is one
/// layer (0). The pose is written once per frame after Update (see the animation pass).
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;

    [NotCopied] Dictionary<string, float>? floats;
    [NotCopied] Dictionary<string, bool>? bools;
    [NotCopied] Dictionary<AnimationClip, ClipBinding>? bindings;
    [NotCopied] AnimatorStateDef? current, previous;
    [NotCopied] float currentTime, previousTime, fadeTime, fadeDuration;
    [NotCopied] AnimatorClipInfo[]? clipInfo;

    [NotCopied] AnimatorController? bound;

    void EnsureRuntime()
    {
        if (floats is null)
        {
            floats = new Dictionary<string, float>();
            bools = new Dictionary<string, bool>();
            bindings = new Dictionary<AnimationClip, ClipBinding>();
        }
        if (ReferenceEquals(bound, runtimeAnimatorController)) return;
        bound = runtimeAnimatorController;
        previous = null;
        current = null;
        if (bound is null) return;
        foreach (var (n, v) in bound.FloatParameters) floats.TryAdd(n, v);
        foreach (var (n, v) in bound.BoolParameters) bools!.TryAdd(n, v);
        if (bound.defaultState is { } d) Enter(bound.FindState(d), 0f);
    }

    public void SetFloat(string parameter, float value) { EnsureRuntime(); floats![parameter] = value; }
    public float GetFloat(string parameter) { EnsureRuntime(); return floats!.TryGetValue(parameter, out var v) ? v : 0f; }
    public void SetBool(string parameter, bool value) { EnsureRuntime(); bools![parameter] = value; }
    public bool GetBool(string parameter) { EnsureRuntime(); return bools!.TryGetValue(parameter, out var v) && v; }

    /// <summary>Jumps to a state at once (no fade). An unknown name leaves the state as it is, with a warning.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureRuntime();
        var s = runtimeAnimatorController?.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on {name}: no state {stateName}.");
            return;
        }
        previous = null;
        Enter(s, normalizedTime * s.clip.length);
    }

    /// <summary>Moves to a state, blending from the current pose over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1)
    {
        EnsureRuntime();
        var s = runtimeAnimatorController?.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on {name}: no state {stateName}.");
            return;
        }
        StartFade(s, duration);
    }

    public bool IsInTransition(int layer) => previous is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureRuntime();
        if (current is null) return new AnimatorStateInfo("", 0, 0, false);
        var len = current.clip.length;
        return new AnimatorStateInfo(current.name, len > 0 ? currentTime / len : 0, len, current.loop);
    }

    /// <summary>The clip of the layer's current state; empty when nothing plays.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        EnsureRuntime();
        if (current is null || layer != 0) return [];
        var w = previous is null ? 1f : Mathf.Clamp01(fadeTime / MathF.Max(fadeDuration, 1e-6f));
        // One array, refilled: the rider reads it every frame, and a fade changes the weight every frame.
        clipInfo ??= new AnimatorClipInfo[1];
        clipInfo[0] = new AnimatorClipInfo(current.clip, w);
        return clipInfo;
    }

    void Enter(AnimatorStateDef? s, float time)
    {
        if (s is null) return;
        current = s;
        currentTime = time;
    }

    void StartFade(AnimatorStateDef to, float duration)
    {
        if (current is null || duration <= 0)
        {
            previous = null;
            Enter(to, 0);
            return;
        }
        previous = current;
        previousTime = currentTime;
        fadeTime = 0;
        fadeDuration = duration;
        Enter(to, 0);
    }

    protected internal override void OnEnable()
    {
        EnsureRuntime();
        AnimationPass.Add(this);
    }

    protected internal override void OnDisable() => AnimationPass.Remove(this);

    /// <summary>Advances time by <paramref name="dt"/>, takes any transition that is due and writes the pose.</summary>
    public void Advance(float dt)
    {
        EnsureRuntime();
        if (current is null) return;
        dt *= speed;
        currentTime += dt * current.speed;
        if (previous is not null)
        {
            previousTime += dt * previous.speed;
            fadeTime += dt;
            if (fadeTime >= fadeDuration) previous = null;
        }
        else CheckTransitions();

        if (previous is not null)
        {
            Sample(previous, previousTime, 1f);
            Sample(current, currentTime, Mathf.Clamp01(fadeTime / fadeDuration));
        }
        else Sample(current, currentTime, 1f);
    }

    void CheckTransitions()
    {
        var c = runtimeAnimatorController;
        if (c is null || current is null) return;
        var list = c.Transitions;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.from is not null && t.from != current.name) continue;
            if (t.from is null && t.to == current.name) continue;
            if (t.exitTime is { } exit && (current.clip.length <= 0 ? 0 : currentTime / current.clip.length) < exit) continue;
            if (!Holds(t.conditions)) continue;
            var to = c.FindState(t.to);
            if (to is null) continue;
            StartFade(to, t.duration);
            return;
        }
    }

    bool Holds(AnimatorCondition[] conditions)
    {
        foreach (var k in conditions)
        {
            var ok = k.mode switch
            {
                AnimatorConditionMode.If => GetBool(k.parameter),
                AnimatorConditionMode.IfNot => !GetBool(k.parameter),
                AnimatorConditionMode.Greater => GetFloat(k.parameter) > k.threshold,
                _ => GetFloat(k.parameter) < k.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Sample(AnimatorStateDef s, float time, float weight)
    {
        if (!bindings!.TryGetValue(s.clip, out var b) || b.Root != transform)
            bindings[s.clip] = b = new ClipBinding(s.clip, transform);
        AnimationClip.Sample(b, s.clip.WrapTime(time, s.loop ? WrapMode.Loop : WrapMode.ClampForever), weight);
    }
}
