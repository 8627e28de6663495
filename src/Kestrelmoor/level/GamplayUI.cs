using System.Collections;
using System.Globalization;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;
using TorvikScripts;

namespace Kestrelmoor.Level;

/// <summary>
/// The gameplay screen and referee of a level: pre-start slow motion, pause with the control-scheme
/// toggles, pick-point count and completion, level-complete dialog and level-failed panel, and every
/// scene change out of the level.
/// </summary>
public sealed class GamplayUI : Behaviour, IRideLevel
{
    public static int Pickpointnumber;

    public GameObject? PauseButton, StartButton, ChangeCamera;
    public GameObject? helpingWindow, helpingWord;
    public BannerConroller? bannerConroller;
    public GameObject? PausePanel, Replay_Pause, Resume_Pause, Home_Pause;
    public GameObject? LevelUPPanel, NextLeve_But, Home_LevelUP, Replay_LevelUP;
    public GameObject? LevelFailedPanel, Home_Levelfail, Retry_levelFail;
    public GameObject? Loading_Panel;
    public Text? levelRewardTxt, driverFameTxt, timeBonusTxt, TotalEarnedTxt;
    public Text? picpointTxt;
    public Toggle? toggControlButton, toggControlJoysticks, toggControlTilt;
    public GameObject? objControlButton, objControlJoystick, objControlTilt;

    public bool StartisClicked;
    public bool LevelUp;
    public bool levelfailflag;
    /// <summary>The completion check has fired: from then on no failure can open the failed panel.</summary>
    public bool levelCompleted;
    /// <summary>A recorded ride is being watched: its outcome pays nothing, stores nothing and shows no advert.</summary>
    public bool watching;
    public int ControlType;
    public int timeBonus, levelReward, driverFame, totalEarned;
    public int LevelId;
    public Firecrackers? FireCracker;
    public GameSounds? gamesounds;

    /// <summary>START was pressed: the ride's clock starts.</summary>
    public event Action? RideStarted;
    /// <summary>The gate that completes the level was taken (the level number).</summary>
    public event Action<int>? LevelCompleted;

    /// <summary>The leaderboard this screen reports driver fame to (a setting of the service).</summary>
    public static string LeaderboardId => LeaderboardIds.leaderboard_levelfame;

    /// <summary>What the screen asked of the banner slot, in order ("hidden", "hidden short", "shown").</summary>
    [NotCopied] internal readonly List<string> bannerTrace = new();

    /// <summary>Pick points needed, reward and fame per level (index 0 = level 1, up to level 25).</summary>
    public static readonly (int count, int reward, int fame)[] Completion =
    [
        (4, 500, 5), (6, 700, 5), (6, 1000, 5), (8, 1200, 5), (6, 1500, 10),
        (7, 2000, 10), (9, 2500, 5), (12, 3000, 10), (8, 3500, 10), (10, 4000, 10),
        (7, 4500, 10), (7, 5000, 10), (9, 5500, 10), (16, 6000, 10), (12, 6500, 10),
        (10, 6500, 10), (11, 6500, 10), (9, 6500, 10), (8, 6500, 10), (10, 6500, 10),
        (10, 6500, 10), (9, 6500, 10), (7, 6500, 10), (12, 6500, 10), (11, 6500, 10),
    ];

    /// <summary>Level 14 completes at a minimum count; every other level at exactly its count.</summary>
    public static bool Completes(int level, int count) =>
        level is >= 1 and <= 25 && (level == 14 ? count >= Completion[13].count : count == Completion[level - 1].count);

    /// <summary>The class-wide values as they are when the program starts.</summary>
    public static void ResetStatics()
    {
        Pickpointnumber = 0;
        levelcontroller.levelpicpointcounter = 0;
        levelcontroller.lastCheckPoint = null;
        timer.counter = 45;
    }

    protected override void Awake()
    {
        ControlType = KeyTable.ControlType;
        ApplyControlSets(ControlType);
    }

    protected override void Start()
    {
        Pickpointnumber = 0;
        // A start pressed on the scene's very first frame (before this first run) stands.
        if (!StartisClicked) Time.timeScale = 0.1f;
        gamesounds = GameObject.FindWithTag("gamesounds")?.GetComponent<GameSounds>();
        LevelId = KeyTable.LevelId;
        if (KeyTable.StartUp <= 1)
        {
            KeyTable.StartUp = 2;
            KeyTable.LevelId = 1;
        }
    }

    protected override void Update() => PickPointUI();

    protected override void OnEnable() => Application.focusChanged += FocusChanged;

    protected override void OnDisable() => Application.focusChanged -= FocusChanged;

    /// <summary>Riding: started, not paused, not ended.</summary>
    public bool Riding => StartisClicked && Time.timeScale > 0 && !LevelUp && !levelfailflag &&
                          PausePanel is not { activeSelf: true } && LevelUPPanel is not { activeSelf: true };

    // Another window took the focus: pause at once, without the advert the pause button shows.
    void FocusChanged(bool focused)
    {
        if (focused || !Riding) return;
        if (bannerConroller is not null) HideBanner(false);
        Pause();
    }

    void Pause()
    {
        Time.timeScale = 0;
        PausePanel?.SetActive(true);
        SetControlType();
    }

    // ----- pick points and completion -----

    public void PickPointUI()
    {
        if (picpointTxt is null) return;
        // Built again only when a count changes: this runs every frame.
        if (Pickpointnumber != shownPicked || levelcontroller.levelpicpointcounter != shownTarget || shownText is null)
        {
            shownPicked = Pickpointnumber;
            shownTarget = levelcontroller.levelpicpointcounter;
            shownText = shownPicked.ToString(CultureInfo.InvariantCulture) + "/" + shownTarget.ToString(CultureInfo.InvariantCulture);
        }
        picpointTxt.text = shownText;
    }

    [NotCopied] int shownPicked, shownTarget;
    [NotCopied] string? shownText;

    public void LevelUP()
    {
        Pickpointnumber++;
        FireCracker = GameObject.FindWithTag("firecracker")?.GetComponent<Firecrackers>();
        var level = KeyTable.ChosenLevel;
        if (!Completes(level, Pickpointnumber) || LevelUp) return;
        var row = level - 1;
        levelCompleted = true;
        LevelCompleted?.Invoke(row + 1);
        if (watching) return;
        StartCoroutine(LevelUpAction());
        levelReward = Completion[row].reward;
        driverFame = Mathf.AddSaturated(KeyTable.DriverFame, Completion[row].fame);
        timeBonus = timer.counter * 10;
        if (gamesounds is null) Log.Error("GamplayUI: no sound holder tagged \"gamesounds\"");
        else
        {
            gamesounds.playAudioClipWithDelay(gamesounds.aud_congratulations!, 2);
            gamesounds.playAudioClipWithDelay(gamesounds.aud_gamefinish!, 1);
        }
        if (FireCracker is null) Log.Error("GamplayUI: no fireworks tagged \"firecracker\"");
        else FireCracker.StartFireCracker();
    }

    public IEnumerator LevelUpAction()
    {
        yield return new WaitForSeconds(5);
        LevelUp = true;
        RaiseLevelId();
        ShowInterstitial(showLevelUpDialog);
        if (bannerConroller is not null) HideBanner(true);
    }

    public void showLevelUpDialog()
    {
        LevelUp = true;
        LevelUPPanel?.SetActive(true);
        Time.timeScale = 0;
        SetText(levelRewardTxt, levelReward);
        SetText(driverFameTxt, driverFame);
        KeyTable.DriverFame = driverFame;
        SetText(timeBonusTxt, timeBonus);
        totalEarned = timeBonus + levelReward;
        SetText(TotalEarnedTxt, totalEarned);
        KeyTable.TotalCoins = Mathf.AddSaturated(KeyTable.TotalCoins, totalEarned);
        if (GameServices.Leaderboard is { } board) board.ReportScore(driverFame, LeaderboardId, leaderBoardCheck);
        else Log.Error("GamplayUI: no leaderboard service");
    }

    public void leaderBoardCheck(bool success) { }

    /// <summary>One raise per completion: only the highest unlocked level unlocks the next.</summary>
    public static void RaiseLevelId() => KeyTable.RaiseLevelId();

    // ----- failure -----

    /// <summary>Immediate failure (a "fail" volume): advert, then the failed panel at time scale 0.</summary>
    public void LevelFail()
    {
        if (levelfailflag || levelCompleted || watching) return;
        levelfailflag = true;
        if (bannerConroller is not null) HideBanner(false);
        ShowInterstitial(() =>
        {
            LevelFailedPanel?.SetActive(true);
            Time.timeScale = 0;
        });
    }

    /// <summary>Timed failure (countdown or crash): the caller runs it; the scene goes on at 0.1 behind the panel.</summary>
    public IEnumerator LevelFail(int time)
    {
        if (levelfailflag || levelCompleted || watching) yield break;
        levelfailflag = true;
        yield return new WaitForSeconds(time);
        // Finished while the failure waited: the win stands.
        if (levelCompleted) yield break;
        if (bannerConroller is not null) HideBanner(true);
        ShowInterstitial(() =>
        {
            LevelFailedPanel?.SetActive(true);
            Time.timeScale = 0.1f;
        });
    }

    // ----- controls -----

    void ApplyControlSets(int scheme)
    {
        if (scheme is < 0 or > 2) return;
        objControlButton?.SetActive(scheme == 0);
        objControlJoystick?.SetActive(scheme == 1);
        objControlTilt?.SetActive(scheme == 2);
    }

    public void onValueChanged()
    {
        int scheme;
        if (toggControlButton is { isOn: true }) scheme = 0;
        else if (toggControlJoysticks is { isOn: true }) scheme = 1;
        else if (toggControlTilt is { isOn: true }) scheme = 2;
        else return;
        KeyTable.ControlType = scheme;
        ApplyControlSets(scheme);
    }

    public void SetControlType()
    {
        ControlType = KeyTable.ControlType;
        var toggle = ControlType switch { 0 => toggControlButton, 1 => toggControlJoysticks, 2 => toggControlTilt, _ => null };
        if (toggle is not null) toggle.isOn = true;
    }

    // ----- buttons -----

    public void myClick(GameObject clicked)
    {
        var name = clicked.name;
        if (Is(PauseButton, name))
        {
            if (bannerConroller is not null) HideBanner(false);
            ShowInterstitial(Pause);
        }
        else if (Is(StartButton, name))
        {
            StartisClicked = true;
            helpingWord?.SetActive(false);
            helpingWindow?.SetActive(false);
            StartButton?.SetActive(false);
            Time.timeScale = 1;
            ShowBanner();
            RideStarted?.Invoke();
        }
        else if (Is(Replay_Pause, name))
        {
            ShowBanner();
            Time.timeScale = 1;
            PausePanel?.SetActive(false);
            KeyTable.LoadingFlag = 0;
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        }
        else if (Is(Home_Pause, name))
        {
            Time.timeScale = 1;
            KeyTable.LoadingFlag = 0;
            PausePanel?.SetActive(false);
            if (bannerConroller is not null) HideBanner(false);
            Loading_Panel?.SetActive(true);
            SceneManager.LoadSceneAsync(GameScenes.BikeSelection);
        }
        else if (Is(Resume_Pause, name))
        {
            Time.timeScale = 1;
            PausePanel?.SetActive(false);
            ShowBanner();
        }
        else if (Is(NextLeve_But, name))
        {
            if (bannerConroller is not null) HideBanner(false);
            LevelUp = false;
            if (Time.timeScale == 0.1f) Time.timeScale = 1;
            LevelUPPanel?.SetActive(false);
            RaiseLevelId();
            KeyTable.LoadingFlag = 0;
            SceneManager.LoadScene(GameScenes.LevelSelection);
        }
        else if (Is(Replay_LevelUP, name))
        {
            if (bannerConroller is not null) HideBanner(false);
            LevelUp = false;
            if (Time.timeScale < 0.5f) Time.timeScale = 1;
            LevelUPPanel?.SetActive(false);
            KeyTable.LoadingFlag = 0;
            Replay();
        }
        else if (Is(Home_LevelUP, name))
        {
            if (bannerConroller is not null) HideBanner(false);
            LevelUp = false;
            if (Time.timeScale == 0.1f) Time.timeScale = 1;
            LevelUPPanel?.SetActive(false);
            KeyTable.MarkGoingHome();
            KeyTable.LoadingFlag = 0;
            Loading_Panel?.SetActive(true);
            SceneManager.LoadSceneAsync(GameScenes.BikeSelection);
        }
        else if (Is(Retry_levelFail, name))
        {
            if (bannerConroller is not null) HideBanner(false);
            if (Time.timeScale < 0.5f) Time.timeScale = 1;
            LevelFailedPanel?.SetActive(false);
            KeyTable.LoadingFlag = 0;
            Replay();
        }
        else if (Is(Home_Levelfail, name))
        {
            if (bannerConroller is not null) HideBanner(false);
            if (Time.timeScale == 0.1f) Time.timeScale = 1;
            LevelFailedPanel?.SetActive(false);
            KeyTable.MarkGoingHome();
            KeyTable.LoadingFlag = 0;
            Loading_Panel?.SetActive(true);
            SceneManager.LoadSceneAsync(GameScenes.BikeSelection);
        }
        else if (Is(ChangeCamera, name))
        {
            // The ride camera listens to this button itself.
        }
    }

    public void dismissDialog(GameObject dialog)
    {
        dialog.SetActive(false);
        SceneManager.LoadScene(GameScenes.LevelSelection);
    }

    void Replay()
    {
        Loading_Panel?.SetActive(true);
        SceneManager.LoadSceneAsync(GameScenes.Gameplay);
    }

    static bool Is(GameObject? button, string name) => button is not null && button.name == name;

    static void SetText(Text? t, int value)
    {
        if (t is not null) t.text = value.ToString(CultureInfo.InvariantCulture);
    }

    // ----- adverts and banner -----

    void HideBanner(bool shortDuration)
    {
        bannerTrace.Add(shortDuration ? "hidden short" : "hidden");
        bannerConroller!.HideAdsFromUI(shortDuration);
    }

    void ShowBanner()
    {
        if (watching) return;
        bannerTrace.Add("shown");
        if (bannerConroller is null)
        {
            // The slot belongs in every gameplay scene; without it only the banner is skipped.
            Log.Error("GamplayUI: no banner controller in the scene");
            return;
        }
        bannerConroller.DisableImg(bannerConroller.Banner1);
        bannerConroller.ShowAds();
    }

    /// <summary>Through the ad manager; without one (a scene started on its own) the callback runs at once.</summary>
    static void ShowInterstitial(Action onClosed)
    {
        if (AdsManager.Instance is { } ads && IsAlive(ads)) ads.ShowInterstitial(onClosed);
        else onClosed();
    }
}
