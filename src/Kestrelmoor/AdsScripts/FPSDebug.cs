using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.AdsScripts;

/// <summary>
/// Developer frame-rate reading: a smoothed rate written to <see cref="fpsCount"/> every frame, and a
/// hidden switch flipped by holding Escape or four fingers for five seconds; while it is on, the reading
/// is also drawn as an immediate-mode label. The player's "show frame rate" setting turns the small
/// reading into a backed pill in the same corner.
/// </summary>
public sealed class FPSDebug : Behaviour
{
    public static FPSDebug? instanceRef;
    public static bool show_;

    public float timer_;
    public float fps = 60f;
    public string fps_s = "";
    public Text? fpsCount;
    public GUIStyle? fps_label;
    public int font_size = 60;
    public Color font_color = new(1, 1, 1, 1);
    public Rect fps_rect = new(10, 400, 100, 100);
    public Rect fps_rect2 = new(650, 400, 100, 100);
    /// <summary>The pill behind <see cref="fpsCount"/>, shown with the player's setting.</summary>
    public Image? fpsBacking;
    bool? dressedAsPill;

    public const string DISPLAY_TEXT_FORMAT = "{0} msf\n({1} FPS)";
    public const string MSF_FORMAT = "#.#";
    public const float MS_PER_SEC = 1000f;

    const float HoldSeconds = 5f;

    internal static void ResetStatics()
    {
        instanceRef = null;
        show_ = false;
    }

    protected override void Awake()
    {
        if (instanceRef is not null && IsAlive(instanceRef))
        {
            enabled = false;
            Destroy(gameObject);
            return;
        }
        instanceRef = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instanceRef == this) instanceRef = null;
    }

    protected override void Start() => fps_label = new GUIStyle { fontSize = font_size };

    protected override void Update()
    {
        if (show_ && fps_label is not null)
        {
            fps_label.normal.textColor = font_color;
            fps_label.fontSize = font_size;
        }

        if (Input.GetKey(KeyCode.Escape))
        {
            if (timer_ < HoldSeconds)
            {
                timer_ += Time.unscaledDeltaTime;
                return;
            }
            show_ = true;
            timer_ = 0;
        }
        else if (Input.touchCount > 3)
        {
            if (timer_ < HoldSeconds)
            {
                timer_ += Time.unscaledDeltaTime;
                return;
            }
            show_ = !show_;
            timer_ = 0;
        }
        else timer_ = 0;
    }

    protected override void LateUpdate()
    {
        var dt = Time.unscaledDeltaTime;
        if (dt > 0)
        {
            var w = Math.Clamp(dt / (dt + 0.5f), 0f, 1f);
            fps += (1f / dt - fps) * w;
        }
        fps_s = Reading(fps, fps_s);
        if (fpsCount is not null)
        {
            if (!ReferenceEquals(labelOf, fps_s)) (labelOf, label) = (fps_s, "FPS:" + fps_s);
            fpsCount.text = label;
        }
        if (show_) GUI.Label(fps_rect, fps_s, fps_label ?? GUI.DefaultLabelStyle);
        Dress(UserSettings.Current.ShowFrameRate);
    }

    /// <summary>
    /// Bottom left, the one corner every screen leaves free: a faint two-line reading under the buttons,
    /// or, with the setting, a readable one on a dark pill.
    /// </summary>
    void Dress(bool pill)
    {
        if (dressedAsPill == pill || fpsCount is null) return;
        dressedAsPill = pill;
        if (fpsBacking is not null) fpsBacking.enabled = pill;
        fpsCount.fontSize = pill ? 13 : 11;
        fpsCount.color = pill ? Color.white : new Color(1, 1, 1, 0.6f);
        fpsCount.alignment = pill ? TextAnchor.MiddleLeft : TextAnchor.LowerLeft;
        fpsCount.rectTransform.Anchor(UIFactory.BottomLeft, pill ? new Vector2(14, -5) : new Vector2(8, -1), pill ? new Vector2(86, 34) : new Vector2(90, 22));
    }

    // The reading and label last made: a steady rate makes no new text.
    [NotCopied] string? labelOf;
    [NotCopied] string label = "";

    /// <summary>The reading for a rate: frame time with at most one decimal, then the rate rounded half to even.</summary>
    public static string Reading(float framesPerSecond) => Reading(framesPerSecond, "");

    /// <summary>The reading, or <paramref name="last"/> itself when that is the same text.</summary>
    static string Reading(float framesPerSecond, string last)
    {
        Span<char> text = stackalloc char[128];
        if (TryReading(framesPerSecond, text, out var n)) return text[..n].SequenceEqual(last) ? last : new string(text[..n]);
        var msf = (MS_PER_SEC / framesPerSecond).ToString(MSF_FORMAT, CultureInfo.CurrentCulture);
        return string.Format(CultureInfo.CurrentCulture, DISPLAY_TEXT_FORMAT, msf, Rate(framesPerSecond));
    }

    static int Rate(float framesPerSecond) => (int)Math.Round(framesPerSecond, MidpointRounding.ToEven);

    // DISPLAY_TEXT_FORMAT written into a buffer, piece by piece (an interpolated write with a culture allocates).
    static bool TryReading(float framesPerSecond, Span<char> text, out int n)
    {
        var culture = CultureInfo.CurrentCulture;
        n = 0;
        if (!(MS_PER_SEC / framesPerSecond).TryFormat(text, out var msf, MSF_FORMAT, culture) || !" msf\n(".TryCopyTo(text[msf..])) return false;
        var at = msf + 6;
        if (!Rate(framesPerSecond).TryFormat(text[at..], out var rate, default, culture) || !" FPS)".TryCopyTo(text[(at + rate)..])) return false;
        n = at + rate + 5;
        return true;
    }

    /// <summary>Scales immediate-mode drawing so labels laid out for a reference screen fill the actual one.</summary>
    public static void AutoResize(int screenWidth, int screenHeight) =>
        GUI.matrix = Matrix4x4.CreateScale(Screen.width / (float)screenWidth, Screen.height / (float)screenHeight, 1f);
}
