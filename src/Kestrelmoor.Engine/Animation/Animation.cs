namespace Kestrelmoor.Engine;

/// <summary>One named clip of an <see cref="Animation"/> player with its own playing time.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float time;
    public float speed = 1f;
    public WrapMode wrapMode = WrapMode.Default;
    public bool enabled;
    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0 ? time / length : 0;
        set => time = value * length;
    }
}

/// <summary>
/// A simple clip player: named clips kept with the object, one playing at a time, for things that
/// swing, drop or spin through a fixed motion.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The clip that <see cref="Play()"/> and <see cref="playAutomatically"/> start.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    /// <summary>Overrides the wrap mode of every clip when not <see cref="WrapMode.Default"/>.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    readonly List<AnimationState> states = new();
    [NotCopied] ClipBinding? binding;
    AnimationState? playing;

    public int GetClipCount() => states.Count;
    public IReadOnlyList<AnimationState> States => states;

    /// <summary>Adds (or replaces) a clip under a name; the first clip added becomes the default.</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        states.RemoveAll(s => s.name == newName);
        states.Add(new AnimationState(newName, newClip));
        clip ??= newClip;
    }

    public void AddClip(AnimationClip newClip) => AddClip(newClip, newClip.name);

    public void RemoveClip(string clipName)
    {
        if (playing?.name == clipName) Stop();
        states.RemoveAll(s => s.name == clipName);
    }

    public AnimationClip? GetClip(string clipName) => Find(clipName)?.clip;

    public AnimationState? this[string clipName] => Find(clipName);

    AnimationState? Find(string clipName)
    {
        foreach (var s in states)
            if (s.name == clipName) return s;
        return null;
    }

    public bool isPlaying => playing is not null;

    public bool IsPlaying(string clipName) => playing is not null && playing.name == clipName;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (clip is null) return false;
        var s = states.FirstOrDefault(x => ReferenceEquals(x.clip, clip));
        if (s is null)
        {
            AddClip(clip, clip.name);
            s = Find(clip.name)!;
        }
        return Start(s);
    }

    /// <summary>Plays a named clip from its start; false (and an engine warning) when there is none.</summary>
    public bool Play(string clipName)
    {
        var s = Find(clipName);
        if (s is null)
        {
            Log.Warning($"The animation state {clipName} could not be played because it couldn't be found on {name}.");
            return false;
        }
        return Start(s);
    }

    bool Start(AnimationState s)
    {
        if (playing is not null) playing.enabled = false;
        playing = s;
        s.enabled = true;
        s.time = 0;
        binding = null;
        if (isActiveAndEnabled) Pose(s);
        return true;
    }

    public void Stop()
    {
        if (playing is not null)
        {
            playing.enabled = false;
            playing.time = 0;
        }
        playing = null;
    }

    public void Stop(string clipName)
    {
        if (IsPlaying(clipName)) Stop();
    }

    /// <summary>Poses the object at the playing clip's current time without advancing it.</summary>
    public void Sample()
    {
        if (playing is not null) Pose(playing);
    }

    protected internal override void OnEnable()
    {
        AnimationPass.Add(this);
        if (started) AutoPlay();
    }

    // Start rather than Awake, so code that fills in a new player right after adding it is heard.
    protected internal override void Start() => AutoPlay();

    void AutoPlay()
    {
        if (playAutomatically && playing is null && clip is not null) Play();
    }

    protected internal override void OnDisable() => AnimationPass.Remove(this);

    internal void Advance(float dt)
    {
        var s = playing;
        if (s is null) return;
        s.time += dt * s.speed;
        var mode = Mode(s);
        Pose(s);
        if (mode == WrapMode.Once && (s.speed >= 0 ? s.time >= s.length : s.time <= 0))
        {
            s.enabled = false;
            playing = null;
        }
    }

    WrapMode Mode(AnimationState s)
    {
        var mode = s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode != WrapMode.Default ? wrapMode : s.clip.wrapMode;
        return mode == WrapMode.Default ? WrapMode.Once : mode;
    }

    void Pose(AnimationState s)
    {
        if (binding is null || !ReferenceEquals(binding.Clip, s.clip) || binding.Root != transform) binding = new ClipBinding(s.clip, transform);
        AnimationClip.Sample(binding, s.clip.WrapTime(s.time, Mode(s)), 1f);
    }
}
