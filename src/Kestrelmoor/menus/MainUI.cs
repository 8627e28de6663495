using System.Globalization;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Menus;

/// <summary>
/// The main menu: coin and driver-fame totals, the music switch, more games, the leaderboard and play.
/// Every menu button calls <see cref="MyClick"/> with its own object.
/// </summary>
public sealed class MainUI : Behaviour
{
    public GameObject? PlayButton;
    public GameObject? MusicOnButton;
    public GameObject? MusicOffButton;
    public GameObject? MoreGamesButton;
    public GameObject? LoadingBG;
    public GameObject? LeaderBoard;
    public AudioSource? _mainmenueMusic;
    public Text? totalCash;
    public Text? driverFame;

    /// <summary>Our developer pages in the two app stores (from the settings).</summary>
    public string AndroidDeveloperPage = "";
    public string IosDeveloperPage = "";

    protected override void Awake()
    {
        LoadingBG?.SetActive(false);
        if (totalCash is not null) totalCash.text = KeyTable.TotalCoins.ToString(CultureInfo.InvariantCulture);
        if (driverFame is not null) driverFame.text = KeyTable.DriverFame.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        switch (KeyTable.Music)
        {
            case 0: MusicOff(store: false); break;
            case 1: MusicOn(store: false); break;
            // Any other stored value leaves the buttons and the music as the scene set them.
        }
    }

    public void MyClick(GameObject clicked)
    {
        if (PlayButton is not null && clicked.name == PlayButton.name)
        {
            Play();
            return;
        }
        if (MoreGamesButton is not null && ReferenceEquals(clicked, MoreGamesButton))
        {
            if (GameServices.App is not { } app)
            {
                Log.Error("MainUI: no app services to open the store.");
                return;
            }
            switch (app.Platform)
            {
                case RuntimePlatform.Android: app.OpenURL(AndroidDeveloperPage); break;
                case RuntimePlatform.IPhonePlayer: app.OpenURL(IosDeveloperPage); break;
            }
            return;
        }
        if (MusicOnButton is not null && clicked.name == MusicOnButton.name)
        {
            MusicOff(store: true);
            return;
        }
        if (MusicOffButton is not null && clicked.name == MusicOffButton.name)
        {
            MusicOn(store: true);
            return;
        }
        if (LeaderBoard is not null && ReferenceEquals(clicked, LeaderBoard))
        {
            if (GameServices.Leaderboard is { } board) board.ShowLeaderboardUI();
            else Log.Error("MainUI: no leaderboard service.");
        }
    }

    void Play()
    {
        void OnClosed()
        {
            if (PlayButton?.GetComponent<Button>() is { } b) b.interactable = false;
            SceneManager.LoadSceneAsync(GameScenes.BikeSelection);
        }

        if (AdsManager.Instance is { } ads) ads.ShowInterstitial(OnClosed);
        else
        {
            // No ad manager (a run started past the start-up scene): same as no advert ready.
            Log.Warning("No ad manager; going on without an interstitial.");
            OnClosed();
        }
    }

    void MusicOff(bool store)
    {
        MusicOffButton?.SetActive(true);
        MusicOnButton?.SetActive(false);
        if (store) KeyTable.Music = 0;
        AudioListener.volume = 0;
        _mainmenueMusic?.Stop();
    }

    void MusicOn(bool store)
    {
        MusicOffButton?.SetActive(false);
        MusicOnButton?.SetActive(true);
        if (store) KeyTable.Music = 1;
        AudioListener.volume = 1;
        _mainmenueMusic?.Play();
    }

    protected override void Update()
    {
        // The device's back key quits at once, unless an advert or dialog over the menu takes it (as a
        // phone's advert takes the back key); the hold that closed an advert doesn't quit afterwards.
        if (!Input.GetKey(KeyCode.Escape) || KeyShortcut.Taken(KeyCode.Escape)) return;
        if (PlayButton is not null && !KeyShortcut.Uncovered(PlayButton)) return;
        if (GameServices.App is { } app) app.Quit();
        else Log.Error("MainUI: no app services to quit.");
    }

    protected override void OnDestroy() => Log.Info("scenechanged");
}
