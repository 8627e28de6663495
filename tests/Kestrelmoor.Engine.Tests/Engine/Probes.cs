using System.Collections;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>What the engine called, in order, as "object.Callback" lines.</summary>
public static class Calls
{
    public static readonly List<string> Log = new();

    public static void Add(Component c, string what) => Log.Add($"{c.gameObject.name}.{what}");

    /// <summary>The lines of one object, without its prefix.</summary>
    public static List<string> Of(string objectName) =>
        Log.Where(l => l.StartsWith(objectName + ".", StringComparison.Ordinal)).Select(l => l[(objectName.Length + 1)..]).ToList();

    public static int IndexOf(string line) => Log.IndexOf(line);
}

/// <summary>Records every lifecycle callback; the per-frame ones too.</summary>
public class Probe : Behaviour
{
    public Action<Probe>? onAwake, onStart, onUpdate, onLate, onFixed;

    protected internal override void Awake() { Calls.Add(this, "Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Calls.Add(this, "OnEnable");
    protected internal override void Start() { Calls.Add(this, "Start"); onStart?.Invoke(this); }
    protected internal override void FixedUpdate() { Calls.Add(this, "FixedUpdate"); onFixed?.Invoke(this); }
    protected internal override void Update() { Calls.Add(this, "Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() { Calls.Add(this, "LateUpdate"); onLate?.Invoke(this); }
    protected internal override void OnDisable() => Calls.Add(this, "OnDisable");
    protected internal override void OnDestroy() => Calls.Add(this, "OnDestroy");
}

/// <summary>Records only the once-only callbacks, so frame lines don't drown them.</summary>
public class QuietProbe : Behaviour
{
    protected internal override void Awake() => Calls.Add(this, "Awake");
    protected internal override void OnEnable() => Calls.Add(this, "OnEnable");
    protected internal override void Start() => Calls.Add(this, "Start");
    protected internal override void OnDisable() => Calls.Add(this, "OnDisable");
    protected internal override void OnDestroy() => Calls.Add(this, "OnDestroy");
}

/// <summary>A behaviour that only runs the sequences given to it.</summary>
public class Runner : Behaviour
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>Collects log lines of a level while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel level, string text)> Lines = new();

    public LogCapture() => Log.Written += OnWritten;

    void OnWritten(LogLevel level, string text) => Lines.Add((level, text));

    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public void Dispose() => Log.Written -= OnWritten;
}
