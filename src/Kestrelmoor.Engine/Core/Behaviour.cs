namespace Kestrelmoor.Engine;

/// <summary>
/// A component with lifecycle callbacks. Order for one behaviour:
/// Awake (first time its object is active in a running scene) → OnEnable → Start (before its first
/// FixedUpdate or Update) → per frame: FixedUpdate (zero or more, each followed by physics and the
/// contact and trigger callbacks), Update, LateUpdate → OnDisable when it or its object is switched off
/// → OnDestroy. Only overridden per-frame methods cost anything: the engine lists a behaviour for
/// Update, LateUpdate or FixedUpdate only when its type overrides them.
/// A callback that throws is logged with object and component name; the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;

    // Run-time state owned by the engine.
    internal bool awoken, started, live;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<Coroutine> routines = new();

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (IsAttached && gameObject.activeInHierarchy && awoken)
            {
                if (value) EngineCore.Current.Enable(this);
                else EngineCore.Current.Disable(this);
            }
        }
    }

    public bool isActiveAndEnabled => enabledSelf && IsAttached && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a timed sequence owned by this behaviour; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => EngineCore.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines.Count == 0) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    /// <summary>Calls a method of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => StartCoroutine(Delayed(action, delay));

    static System.Collections.IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        awoken = started = live = false;
        updateSlot = lateSlot = fixedSlot = -1;
        routines = new List<Coroutine>();
    }
}
