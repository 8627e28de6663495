using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kestrelmoor.Engine;

/// <summary>A key and pad binding as the settings file keeps it: key and button names.</summary>
public sealed class BindingEntry
{
    public List<string> Keys { get; set; } = new();
    public List<string> Pad { get; set; } = new();
}

/// <summary>
/// The player's desktop settings (display, sound, controls, camera), kept apart from the game's saved
/// progress in settings.json under the config folder. Every value is checked when read: a value that is
/// unknown or out of range is logged once and replaced by its default, never a crash.
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";
    public static readonly string[] QualityNames = ["low", "medium", "high"];
    public static readonly string[] ControlChoices = ["auto", "shown", "hidden"];

    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool VSync { get; set; } = true;
    public string Quality { get; set; } = "medium";
    public float MasterVolume { get; set; } = 1;
    public float MusicVolume { get; set; } = 1;
    public float EffectsVolume { get; set; } = 1;
    /// <summary>On-screen ride controls: "auto" (shown on phones, hidden on the desktop), "shown" or "hidden".</summary>
    public string OnScreenControls { get; set; } = "auto";
    /// <summary>Ride camera distance as a share of the bike's own, 0.7…1.5.</summary>
    public float CameraDistance { get; set; } = 1;
    /// <summary>Ride camera field of view in degrees, 45…90; 0 keeps each camera's own.</summary>
    public float FieldOfView { get; set; } = 60;
    public bool ShowFrameRate { get; set; }
    public bool Ghost { get; set; } = true;
    public SortedDictionary<string, BindingEntry> Bindings { get; set; } = new(StringComparer.Ordinal);

    // ----- the one live copy -----

    static string? path;

    /// <summary>The settings in force (defaults until <see cref="Open"/>).</summary>
    public static UserSettings Current { get; private set; } = new();

    public static string? FilePath => path;

    /// <summary>Raised after any change (the host applies display settings, the audio its volumes).</summary>
    public static event Action? Changed;

    /// <summary>Reads settings.json in <paramref name="directory"/> (null: in memory only).</summary>
    public static void Open(string? directory)
    {
        path = directory is null ? null : Path.Combine(directory, FileName);
        var mended = false;
        Current = path is null ? new UserSettings() : Load(path, out mended);
        ApplyAudio();
        // Values replaced by defaults are written back, so each is reported once and not at every start.
        if (mended) Save();
    }

    /// <summary>Stores the settings now (atomically, with the previous file kept as settings.json.bak) and tells everyone.</summary>
    public static void Save()
    {
        ApplyAudio();
        Changed?.Invoke();
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(Current, SettingsJson.Default.UserSettings), path + ".bak");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the settings to {path}: {e.Message}");
        }
    }

    public static void ResetForTests() => Open(null);

    static void ApplyAudio()
    {
        AudioListener.masterVolume = Current.MasterVolume;
        AudioListener.musicVolume = Current.MusicVolume;
        AudioListener.effectsVolume = Current.EffectsVolume;
    }

    [JsonIgnore]
    public QualityPreset QualityPreset => PresetOf(Quality) ?? Engine.QualityPreset.Medium;

    /// <summary>One of <see cref="QualityNames"/> as its preset; null for anything else.</summary>
    public static QualityPreset? PresetOf(string? name) => name switch
    {
        "low" => Engine.QualityPreset.Low,
        "medium" => Engine.QualityPreset.Medium,
        "high" => Engine.QualityPreset.High,
        _ => null,
    };

    public static string QualityName(QualityPreset p) => p switch { Engine.QualityPreset.Low => "low", Engine.QualityPreset.High => "high", _ => "medium" };

    // ----- reading with checks -----

    static UserSettings Load(string file, out bool mended)
    {
        mended = false;
        var s = new UserSettings();
        var d = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        var bad = false;
        // Read as a document, not through the serializer: its first use costs tens of milliseconds of start-up.
        JsonDocument? doc = null;
        try
        {
            if (SafeFile.ReadText(file, 1 << 20) is not { } text) return s;
            doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return s;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the file holds {root.ValueKind.ToString().ToLowerInvariant()}, not an object of settings");
            foreach (var p in root.EnumerateObject())
            {
                if (d.ContainsKey(p.Name))
                {
                    Log.Warning($"Setting \"{p.Name}\" is given more than once in {file}; the last one counts.");
                    bad = true;
                }
                d[p.Name] = p.Value.Clone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(file, aside, overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            Log.Warning($"The settings file {file} could not be read ({e.Message}); kept it as {Path.GetFileName(aside)} and started with the default settings.");
            return s;
        }
        finally { doc?.Dispose(); }
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        T Read<T>(string key, T fallback, Func<JsonElement, T?> get, JsonTypeInfo<T> info, Func<T, bool> ok)
        {
            known.Add(key);
            if (!d.TryGetValue(key, out var e)) return fallback;
            try
            {
                var v = get(e);
                if (v is not null && ok(v)) return v;
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException) { }
            Log.Warning($"Setting \"{key}\" = {e.GetRawText()} in {file} is not usable; using the default {JsonSerializer.Serialize(fallback, info)}.");
            bad = true;
            return fallback;
        }
        var b = SettingsJson.Default;
        static bool Unit(float v) => v is >= 0 and <= 1;
        static bool Flag(JsonElement e) => e.GetBoolean();
        static int Whole(JsonElement e) => e.GetInt32();
        static float Number(JsonElement e) => e.GetSingle();
        static string? Text(JsonElement e) => e.GetString();
        s.Fullscreen = Read("fullscreen", s.Fullscreen, Flag, b.Boolean, _ => true);
        s.WindowWidth = Read("windowWidth", s.WindowWidth, Whole, b.Int32, v => v is >= 640 and <= 16384);
        s.WindowHeight = Read("windowHeight", s.WindowHeight, Whole, b.Int32, v => v is >= 360 and <= 16384);
        s.VSync = Read("vSync", s.VSync, Flag, b.Boolean, _ => true);
        s.Quality = Read("quality", s.Quality, Text, b.String, v => QualityNames.Contains(v));
        s.MasterVolume = Read("masterVolume", s.MasterVolume, Number, b.Single, Unit);
        s.MusicVolume = Read("musicVolume", s.MusicVolume, Number, b.Single, Unit);
        s.EffectsVolume = Read("effectsVolume", s.EffectsVolume, Number, b.Single, Unit);
        s.OnScreenControls = Read("onScreenControls", s.OnScreenControls, Text, b.String, v => ControlChoices.Contains(v));
        s.CameraDistance = Read("cameraDistance", s.CameraDistance, Number, b.Single, v => v is >= 0.7f and <= 1.5f);
        s.FieldOfView = Read("fieldOfView", s.FieldOfView, Number, b.Single, v => v is >= 45 and <= 90);
        s.ShowFrameRate = Read("showFrameRate", s.ShowFrameRate, Flag, b.Boolean, _ => true);
        s.Ghost = Read("ghost", s.Ghost, Flag, b.Boolean, _ => true);
        s.Bindings = Read("bindings", s.Bindings, ReadBindings, b.SortedDictionaryStringBindingEntry, _ => true);
        foreach (var key in d.Keys)
        {
            if (known.Contains(key)) continue;
            Log.Warning($"Setting \"{key}\" in {file} is unknown; ignored.");
            bad = true;
        }
        mended = bad;
        return s;
    }

    /// <summary>
    /// "bindings": action name → { "keys": [...], "pad": [...] }, as the file is written. Anything else in
    /// its place (a missing list, a name that is no text) makes the whole table unusable.
    /// </summary>
    static SortedDictionary<string, BindingEntry> ReadBindings(JsonElement e)
    {
        var result = new SortedDictionary<string, BindingEntry>(StringComparer.Ordinal);
        foreach (var action in e.EnumerateObject())
        {
            if (action.Value.ValueKind != JsonValueKind.Object) throw new FormatException("a binding must be an object");
            var entry = new BindingEntry();
            foreach (var field in action.Value.EnumerateObject())
            {
                var list = field.Name switch { "keys" => entry.Keys, "pad" => entry.Pad, _ => null };
                if (list is null) continue;
                list.Clear();
                foreach (var name in field.Value.EnumerateArray())
                    list.Add(name.GetString() ?? throw new FormatException("a key name must be a text"));
            }
            result[action.Name] = entry;
        }
        return result;
    }

    // ----- bindings -----

    /// <summary>Puts the stored bindings into the input map; a name that is no key or button is logged and the action keeps its defaults.</summary>
    public static void ApplyBindings()
    {
        var dropped = new List<string>();
        foreach (var (name, entry) in Current.Bindings)
        {
            if (InputMap.Find(name) is not { } action)
            {
                Log.Warning($"Settings: no action named \"{name}\" to bind; ignored.");
                dropped.Add(name);
                continue;
            }
            var keys = new List<KeyCode>();
            var pad = new List<PadButton>();
            var bad = entry.Keys.FirstOrDefault(k => !KeyNames.TryParse(k, out _)) ?? entry.Pad.FirstOrDefault(p => !Enum.TryParse<PadButton>(p, true, out _));
            if (bad is not null)
            {
                Log.Warning($"Settings: \"{bad}\" bound to {name} is no key or pad button; {name} keeps its default keys.");
                dropped.Add(name);
                continue;
            }
            foreach (var k in entry.Keys) { KeyNames.TryParse(k, out var code); keys.Add(code); }
            foreach (var p in entry.Pad) pad.Add(Enum.Parse<PadButton>(p, true));
            action.keys = [.. keys];
            action.pad = [.. pad];
        }
        if (dropped.Count == 0) return;
        foreach (var name in dropped) Current.Bindings.Remove(name);
        Save();
    }

    /// <summary>Takes the input map's bindings into the settings (only the ones changed from their defaults) and saves.</summary>
    public static void StoreBindings()
    {
        Current.Bindings.Clear();
        foreach (var a in InputMap.Actions)
        {
            if (a.keys.SequenceEqual(a.defaultKeys) && a.pad.SequenceEqual(a.defaultPad)) continue;
            Current.Bindings[a.name] = new BindingEntry { Keys = a.keys.Select(k => k.ToString()).ToList(), Pad = a.pad.Select(p => p.ToString()).ToList() };
        }
        Save();
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(UserSettings))]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(SortedDictionary<string, BindingEntry>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
internal sealed partial class SettingsJson : JsonSerializerContext;
