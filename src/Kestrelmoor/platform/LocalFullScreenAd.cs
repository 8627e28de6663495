/*
 * Runs one full-screen advert from ready, through showing, to used or destroyed. Show claims the
 * network's single Showing slot, builds the overlay and registers Tick with the service pump,
 * which then refreshes the countdown or the reward bar frame by frame until the advert stops
 * showing. RequestClose and Destroy both end a showing through TearDown, which gives back the slot
 * and the held screen. Events and the reward are queued on the pump by Raise, so the owner hears
 * of them in a later frame than the call that caused them.
 */
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// An interstitial, app-open or rewarded advert of the local network. Shown as a full-screen overlay:
/// interstitials and app-open adverts get their close button after a few seconds; a rewarded video
/// runs a progress bar, pays at its end and can be closed at any time (closing early earns nothing).
/// While one is up the game underneath is held; its countdown runs on the host's clock.
/// </summary>
public sealed class LocalFullScreenAd : IRewardedAd
{
    /// <summary>
    /// Nothing leads back to Ready, so one object serves for one showing. Used covers both an
    /// advert that was closed and one whose show failed.
    /// </summary>
    enum State { Ready, Showing, Used, Destroyed }

    readonly LocalAdNetwork network;
    readonly Creative creative;
    State state = State.Ready;
    Action<AdReward>? onReward;
    double shownAt;
    /// <summary>
    /// Latches when the bar first fills, so the reward is queued once although Tick keeps running;
    /// it stays set after closing.
    /// </summary>
    bool rewarded;
    GameObject? root;
    Button? close;
    Text? closeLabel, rewardText;
    Slider? progress;

    internal LocalFullScreenAd(LocalAdNetwork network, AdFormat format, string unitId, Creative creative)
    {
        this.network = network;
        this.creative = creative;
        Format = format;
        UnitId = unitId;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public bool IsShowing => state == State.Showing;
    public bool IsDestroyed => state == State.Destroyed;
    public bool RewardEarned => rewarded;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// A true answer is no promise: Show also asks TakeShowFault, which this check leaves alone.
    /// </summary>
    public bool CanShowAd() => state == State.Ready && network.Showing is null;

    public void Show() => Show(null);

    public void Show(Action<AdReward>? reward)
    {
        // The order of the tests counts: TakeShowFault is reached only by a ready advert with a
        // free slot, so other refusals do not use up a fault.
        if (state != State.Ready || network.Showing is not null || network.TakeShowFault())
        {
            var why = state == State.Ready && network.Showing is not null ? "Another advert is on screen" : state == State.Ready ? "The advert could not be shown" : "The advert was already used";
            // A failed attempt spends a ready advert, even when the only reason was another one on
            // screen; the caller needs a new object to try again.
            if (state == State.Ready) state = State.Used;
            Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(why)));
            return;
        }
        onReward = reward;
        // State, start time and slot are set before Build, because Build ends with a Tick that
        // gives up unless the state is Showing and that measures from shownAt.
        state = State.Showing;
        shownAt = Time.hostTimeAsDouble;
        network.Showing = this;
        Build();
        Raise(() => OnAdFullScreenContentOpened?.Invoke());
        network.Pump.EveryFrame(Tick);
    }

    public void Destroy()
    {
        // Leaves the screen without a closed event, and the new state also cancels callbacks still
        // waiting in the pump.
        if (state == State.Showing) TearDown();
        state = State.Destroyed;
    }

    double Elapsed => Time.hostTimeAsDouble - shownAt;

    float CloseAfter => Format switch
    {
        AdFormat.AppOpen => network.AppOpenCloseAfter,
        AdFormat.Rewarded => 0,
        _ => network.InterstitialCloseAfter,
    };

    /// <summary>
    /// The small allowance absorbs rounding: with a 5 s wait, 4.9999995 s elapsed already counts as
    /// closable.
    /// </summary>
    internal bool Closable => state == State.Showing && Elapsed + 1e-6 >= CloseAfter;

    /// <summary>The player pressed close; refused while the countdown runs.</summary>
    internal bool RequestClose()
    {
        if (!Closable) return false;
        // The slot is free before the closed event goes out, so a handler can show the next advert
        // straight away.
        TearDown();
        state = State.Used;
        Raise(() => OnAdFullScreenContentClosed?.Invoke());
        return true;
    }

    /// <summary>
    /// The state is checked when the callback runs, not when it is queued, so a Destroy in between
    /// drops it. Callbacks raised one after another keep their order.
    /// </summary>
    void Raise(Action e) => network.Pump.After(0, () =>
    {
        if (state != State.Destroyed) e();
    });

    bool Tick()
    {
        // Returning false takes Tick off the pump.
        if (state != State.Showing || !EngineObject.IsAlive(root)) return false;
        var left = CloseAfter - Elapsed;
        if (Format == AdFormat.Rewarded)
        {
            // The floor of 0.1 s keeps the division valid for a zero or negative setting. With 30
            // s set and 12 s gone, f is 0.4 and the label says 18 s.
            var length = Math.Max(0.1f, network.RewardedSeconds);
            var f = (float)Math.Clamp(Elapsed / length, 0, 1);
            progress!.value = f;
            if (!rewarded && f >= 1f)
            {
                rewarded = true;
                var pay = onReward;
                Raise(() => pay?.Invoke(new AdReward("coins", 1)));
            }
            rewardText!.text = rewarded ? "Reward earned! You can close the video." :
                $"Reward in {Math.Ceiling(length - Elapsed).ToString(CultureInfo.InvariantCulture)} s";
        }
        else
        {
            // With 3.2 s left the label reads "Close in 4"; the lowest number shown is 1, because
            // at zero the button opens instead.
            var closing = left > 0;
            close!.interactable = !closing;
            closeLabel!.text = closing ? $"Close in {Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)}" :
                Format == AdFormat.AppOpen ? "Continue to app" : "Close";
        }
        return true;
    }

    void TearDown()
    {
        if (network.Showing == this) network.Showing = null;
        if (EngineObject.IsAlive(root))
        {
            // The hold taken in Build is released before its object is destroyed, and only while
            // the engine runs, as the call goes through EngineCore.Current.
            if (EngineCore.IsRunning) EngineCore.Current.ReleaseScreen(root!);
            EngineObject.Destroy(root);
        }
        root = null;
    }

    void Build()
    {
        var canvas = ServiceOverlay.DialogCanvas;
        // The whole overlay hangs from root, so TearDown needs to destroy only this one object.
        root = UIFactory.Backdrop(canvas, "AdOverlay", ServiceOverlay.Dim).gameObject;
        var ui = root;
        // The game below holds while the advert has the screen, as a phone's app does.
        EngineCore.Current.TakeScreen(root);

        var art = UIFactory.Panel(ui, "AdCreative", UIFactory.Center, new Vector2(0, -20), new Vector2(860, 470), creative.Top, 28);
        art.gradientBottom = creative.Bottom;
        art.raycastTarget = false;
        ServiceOverlay.AdBadge(art.gameObject, UIFactory.TopLeft, new Vector2(18, 18));
        var heading = Format switch
        {
            AdFormat.AppOpen => "Sponsored while Kestrelmoor opens",
            AdFormat.Rewarded => "Sponsored video",
            _ => "Sponsored",
        };
        UIFactory.Label(art.gameObject, "AdKind", heading, UIFactory.TopRight, new Vector2(-24, 20), new Vector2(420, 30), 20,
            new Color(1, 1, 1, 0.8f), TextAnchor.MiddleRight);
        // A simple emblem stands in for the artwork.
        var emblem = UIFactory.Panel(art.gameObject, "AdEmblem", UIFactory.Center, new Vector2(0, -95), new Vector2(130, 130), new Color(1, 1, 1, 0.18f), 65);
        emblem.raycastTarget = false;
        // The emblem shows the first character of the brand, so Brand must not be empty.
        UIFactory.Label(emblem.gameObject, "Text", creative.Brand[..1], UIFactory.Center, Vector2.Zero, new Vector2(130, 130), 72, Color.white, bold: true);
        UIFactory.Label(art.gameObject, "AdTitle", creative.Brand, UIFactory.Center, new Vector2(0, 10), new Vector2(800, 70), 56, Color.white, bold: true);
        UIFactory.Label(art.gameObject, "AdBody", creative.Line, UIFactory.Center, new Vector2(0, 70), new Vector2(800, 40), 28, new Color(1, 1, 1, 0.9f));
        UIFactory.Button(art.gameObject, "AdCallToAction", creative.Action, UIFactory.Bottom, new Vector2(0, -40), new Vector2(300, 70),
            Color.white, 28, creative.Bottom).onClick.AddListener(() => Log.Info($"Advert of {creative.Brand} clicked"));

        if (Format == AdFormat.Rewarded)
        {
            progress = UIFactory.Bar(ui, "AdProgressBar", UIFactory.Center, new Vector2(0, 240), new Vector2(860, 16), ServiceOverlay.Accent);
            rewardText = UIFactory.Label(ui, "AdRewardText", "", UIFactory.Center, new Vector2(0, 280), new Vector2(860, 40), 26, Color.white);
        }

        var closeSize = Format == AdFormat.AppOpen ? new Vector2(300, 60) : new Vector2(190, 60);
        var closePos = Format == AdFormat.AppOpen ? new Vector2(0, -24) : new Vector2(-24, 24);
        var closeAnchor = Format == AdFormat.AppOpen ? UIFactory.Bottom : UIFactory.TopRight;
        // Opaque, so nothing of the screen below shows through the pill (greyed out it only dims its label).
        close = UIFactory.Button(ui, "AdCloseButton", "Close", closeAnchor, closePos, closeSize, Color.Bytes(44, 50, 66), 24);
        close.disabledColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        closeLabel = close.GetComponentInChildren<Text>();
        KeyShortcut.Add(close, "Back");
        close.onClick.AddListener(() => RequestClose());
        // Sets the countdown text and the button's state at once, without waiting for the pump's
        // first call.
        Tick();
    }
}
