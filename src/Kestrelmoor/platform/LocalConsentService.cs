/*
 * Plays the consent flow from fetch to stored answer. Update must succeed first: it sets the
 * status and makes a form available, then LoadForm hands out a LocalConsentForm, and its Show
 * builds the dialog. A button, key or automatic answer ends in the form's Answer, which closes the
 * dialog, has the service record the choice and then reports dismissal. The two classes share
 * ShowingForm, which admits one open form at a time. Completions go through the pump, so no
 * callback runs inside the call that asked for it.
 */
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// A local consent service: the region decides whether consent is required, the form is a dialog the
/// player answers, and the answer is kept in the data directory as the real service keeps it on the device.
/// Faults (fetch error, no form, form load or show error) come from the stand-in settings.
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    public const string FileName = "consent-service.json";

    readonly ServicePump pump;
    readonly IAppServices app;
    readonly string? file;
    /// <summary>
    /// Stays Unknown until an Update succeeds or a form is answered, even when an earlier answer
    /// was read from disk.
    /// </summary>
    ConsentStatus status = ConsentStatus.Unknown;
    /// <summary>
    /// Set by the first successful Update and not cleared by a later failed one; no form is
    /// available before it.
    /// </summary>
    bool updated;

    public LocalConsentService(ServicePump pump, StandInSettings settings, IAppServices app, string? dataDir)
    {
        this.pump = pump;
        this.app = app;
        Region = settings.Consent;
        Fault = settings.ConsentFault;
        AutoAnswer = settings.ConsentAnswer;
        Latency = settings.ConsentLatency;
        // Without a data directory nothing is read or written, and an answer lasts only as long as
        // this object.
        file = dataDir is null ? null : Path.Combine(dataDir, FileName);
        // Has to follow the assignment of the file path, which ReadAnswer uses.
        Answered = ReadAnswer();
    }

    /// <summary>required or not-required.</summary>
    public string Region { get; set; }

    /// <summary>none, fetch-error, no-form, form-load-error or form-show-error.</summary>
    public string Fault { get; set; }

    /// <summary>Empty, agree or decline.</summary>
    public string AutoAnswer { get; set; }

    public float Latency { get; set; }

    /// <summary>The player's earlier answer (true agreed, false declined), or null.</summary>
    public bool? Answered { get; private set; }

    /// <summary>
    /// Non-null from a successful Show until the answer; while it is set, any further Show fails.
    /// </summary>
    public LocalConsentForm? ShowingForm { get; internal set; }
    /// <summary>
    /// Counts calls as they are made, including those that later end in an error.
    /// </summary>
    public int UpdateRequests { get; private set; }

    public ConsentStatus ConsentStatus => status;

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
    {
        UpdateRequests++;
        pump.After(Latency, () =>
        {
            // Fault and connectivity are tested when the wait is over, not at the call. On an
            // error the status and the form's availability stay as they were.
            if (Fault == "fetch-error" || app.Reachability == NetworkReachability.NotReachable)
            {
                onUpdated(new ConsentError("Consent information could not be fetched"));
                return;
            }
            updated = true;
            // The region comes first: "not-required" gives NotRequired even with a stored answer.
            // Any other region text gives Required while Answered is null, and Obtained after
            // either answer, so a stored false also counts as Obtained.
            status = Region == "not-required" ? ConsentStatus.NotRequired : Answered is null ? ConsentStatus.Required : ConsentStatus.Obtained;
            onUpdated(null);
        });
    }

    public bool IsConsentFormAvailable() => updated && Fault != "no-form";

    /// <summary>
    /// Availability is checked after the latency, so an Update that completes in the meantime still
    /// counts.
    /// </summary>
    public void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded) => pump.After(Latency, () =>
    {
        if (Fault == "form-load-error" || !IsConsentFormAvailable()) onLoaded(null, new ConsentError("The consent form could not be loaded"));
        else onLoaded(new LocalConsentForm(this, pump), null);
    });

    internal bool ShowFails => Fault == "form-show-error";

    /// <summary>
    /// Obtained means the question was answered, not that the player agreed; the choice itself is
    /// in Answered. Memory is set before the file, so a failed write costs only the memory of it in
    /// the next run.
    /// </summary>
    internal void Record(bool agreed)
    {
        Answered = agreed;
        status = ConsentStatus.Obtained;
        if (file is null) return;
        try { SafeFile.WriteAtomic(file, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, bool> { ["personalisedAds"] = agreed })); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Consent answer not kept: {e.Message}"); }
    }

    /// <summary>
    /// Returns null for a missing file, unreadable content or an absent key, and the player is then
    /// asked again. A file holding {"personalisedAds":false} returns false, which is an answer and
    /// not the same as null.
    /// </summary>
    bool? ReadAnswer()
    {
        if (file is null) return null;
        try
        {
            var text = SafeFile.ReadText(file, JsonFields.MaxFileBytes);
            if (text is null) return null;
            var d = JsonSerializer.Deserialize<Dictionary<string, bool>>(text);
            return d is not null && d.TryGetValue("personalisedAds", out var v) ? v : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>The consent dialog: a card with the purposes and two answers.</summary>
public sealed class LocalConsentForm : IConsentForm
{
    readonly LocalConsentService service;
    readonly ServicePump pump;
    GameObject? root;
    /// <summary>
    /// Held from Show to Answer, then cleared so that one showing reports its dismissal once.
    /// </summary>
    Action<ConsentError?>? dismissed;

    internal LocalConsentForm(LocalConsentService service, ServicePump pump)
    {
        this.service = service;
        this.pump = pump;
    }

    public bool IsShowing => EngineObject.IsAlive(root);

    public void Show(Action<ConsentError?> onDismissed)
    {
        if (service.ShowFails || service.ShowingForm is not null)
        {
            // Even an immediate refusal goes through the pump, so the caller's code after Show
            // runs before its callback.
            pump.After(0, () => onDismissed(new ConsentError("The consent form could not be shown")));
            return;
        }
        dismissed = onDismissed;
        service.ShowingForm = this;
        Build();
        if (service.AutoAnswer is "agree" or "decline")
        {
            // The choice is fixed here; changing AutoAnswer during the half second has no effect.
            // If the player answers first, the delayed call finds no dialog and does nothing.
            var agree = service.AutoAnswer == "agree";
            pump.After(0.5f, () => Answer(agree));
        }
    }

    /// <summary>The player's answer; either one settles the step.</summary>
    public void Answer(bool agree)
    {
        // Ignores a second answer, such as a button press followed by the automatic one.
        if (!IsShowing) return;
        EngineObject.Destroy(root);
        root = null;
        // Cleared before the callback is queued, so a handler may show another form at once.
        service.ShowingForm = null;
        service.Record(agree);
        var d = dismissed;
        dismissed = null;
        // Queued after Record, so the handler reads the new status and answer. Declining also
        // reports null, since null means no error.
        pump.After(0, () => d?.Invoke(null));
    }

    void Build()
    {
        var canvas = ServiceOverlay.DialogCanvas;
        // Everything else hangs under this backdrop, so destroying the root removes the whole
        // dialog.
        root = UIFactory.Backdrop(canvas, "ConsentDialog", new Color(0.02f, 0.03f, 0.05f, 0.78f)).gameObject;
        var card = UIFactory.Panel(root, "ConsentCard", UIFactory.Center, Vector2.Zero, new Vector2(760, 540), ServiceOverlay.CardLight, 26);
        var c = card.gameObject;
        var icon = UIFactory.Panel(c, "ConsentIcon", UIFactory.Top, new Vector2(0, 34), new Vector2(72, 72), ServiceOverlay.Accent, 36);
        icon.raycastTarget = false;
        UIFactory.Label(icon.gameObject, "Text", "K", UIFactory.Center, Vector2.Zero, new Vector2(72, 72), 40, Color.white, bold: true);
        var title = UIFactory.Label(c, "ConsentTitle", "Kestrelmoor asks for your consent", UIFactory.Top, new Vector2(0, 120),
            new Vector2(680, 44), 32, ServiceOverlay.Ink, bold: true);
        title.shadowColor = Color.clear;
        var intro = UIFactory.Label(c, "ConsentText",
            "We and our partners use your data to:",
            UIFactory.Top, new Vector2(0, 176), new Vector2(660, 60), 22, Color.Bytes(70, 76, 90));
        intro.shadowColor = Color.clear;
        string[] purposes =
        [
            "Store and/or access information on this device",
            "Personalised adverts and advert measurement",
            "Understand audiences and improve the game",
        ];
        for (var i = 0; i < purposes.Length; i++)
        {
            // Rows start at 246, 296 and 346; with a height of 42 the step of 50 leaves a gap of
            // 8.
            var row = UIFactory.Panel(c, $"ConsentPurpose{i + 1}", UIFactory.Top, new Vector2(0, 246 + i * 50), new Vector2(640, 42), Color.Bytes(226, 231, 240), 12);
            row.raycastTarget = false;
            var t = UIFactory.Label(row.gameObject, "Text", purposes[i], UIFactory.Center, Vector2.Zero, new Vector2(600, 42), 20, ServiceOverlay.Ink);
            t.shadowColor = Color.clear;
        }
        // The two buttons are 340 apart and 300 wide, which leaves 40 between them.
        var decline = UIFactory.Button(c, "ConsentDeclineButton", "Do not consent", UIFactory.Bottom, new Vector2(-170, -36), new Vector2(300, 64),
            Color.Bytes(214, 220, 232), 24, ServiceOverlay.Ink);
        decline.onClick.AddListener(() => Answer(false));
        var agree = UIFactory.Button(c, "ConsentAgreeButton", "Consent", UIFactory.Bottom, new Vector2(170, -36), new Vector2(300, 64),
            ServiceOverlay.Accent, 26);
        agree.onClick.AddListener(() => Answer(true));
        // Keys and pad answer too: arrows or Tab pick an answer, Enter or A gives it.
        FocusRing.Add(root, [decline, agree], 2, "Confirm", focused: 1).frameColor = ServiceOverlay.Accent;
    }
}
