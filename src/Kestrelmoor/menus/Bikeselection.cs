using System.Collections;
using System.Globalization;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Menus;

/// <summary>
/// The bike shop: one of five bikes on show with its name, price and rating bars; step through them, buy
/// with coins, get coins from a rewarded video, and go on with an owned bike. Ownership and the balance
/// are read from the store every frame, so changes made elsewhere show on the next frame.
/// </summary>
public sealed class Bikeselection : Behaviour
{
    public const int BikeCount = 5;

    public Transform[] Bikes = [];
    public int[] BikePrice = [];
    public string[] bikeNames = [];
    public GameObject? btnNext;
    public GameObject? btnBuy;
    public GameObject? btnBack;
    public GameObject? btnOKDialog;
    public GameObject? btnRewarded;
    public GameObject? LockObj;
    public GameObject? inSufficientDialog;
    public GameObject? unlockedSuccessfullDialog;
    public GameObject? rewardedInfoDial;
    public GameObject? rewarededSuccessDialog;
    public GameObject? rewardedFailDialog;
    public Text? bikePrice;
    public Text? bikeName;
    public Text? totalCoins;
    public Slider? acce;
    public Slider? handling;
    public Slider? brakes;
    public Text? txtAcce;
    public Text? txtHandling;
    public Text? txtBrakes;
    public float[] bikeSpec1 = [];
    public float[] bikeSpec2 = [];
    public float[] bikeSpec3 = [];
    public float[] bikeSpec4 = [];
    public float[] bikeSpec5 = [];
    public GameObject? loading;
    public GameObject? RewardedPopup;
    public GameObject? RewardedButton;
    public int index;

    /// <summary>The store key of a bike: the engine's text form of its slot, "Name (Transform)".</summary>
    public static string BikeKey(Transform slot) => slot.ToString();

    protected override void Awake()
    {
        index = 0;
        // The gameplay screen's home buttons leave a finished level at time scale 0; a shop frozen in
        // time would never fill its loading bar, so the shop always runs at normal speed.
        Time.timeScale = 1f;
        StartCoroutine(SetUp());
    }

    IEnumerator SetUp()
    {
        yield return null;
        // The index is still 0 here, so the first bike is owned from the first visit on.
        if (index >= 0 && index < Bikes.Length) KeyTable.SetBike(BikeKey(Bikes[index]), 1);
        if (totalCoins is not null) totalCoins.text = KeyTable.TotalCoins.ToString(CultureInfo.InvariantCulture);
        ShowStoredBike();
    }

    /// <summary>
    /// The shop opens on the bike last ridden: the selection moves to the stored "CurrentBike", so the
    /// model, the labels, the ownership controls and go-on all agree on the bike shown.
    /// </summary>
    void ShowStoredBike()
    {
        var stored = KeyTable.CurrentBike;
        if (stored < 0 || stored >= BikeCount || stored >= Bikes.Length) stored = 0;
        index = stored;
        for (var i = 0; i < Bikes.Length; i++) Bikes[i]?.gameObject.SetActive(i == index);
        // This frame's labels were written for the first bike; show the stored one's at once.
        Update();
    }

    protected override void Update()
    {
        proceedButton();
        if (index < 0 || index >= Bikes.Length) return;
        if (bikeName is not null && index < bikeNames.Length) bikeName.text = bikeNames[index];
        if (bikePrice is not null && index < BikePrice.Length) bikePrice.text = Number(BikePrice[index]);
        if (totalCoins is not null) totalCoins.text = Number(KeyTable.TotalCoins);

        var ratings = index switch
        {
            0 => bikeSpec1,
            1 => bikeSpec2,
            2 => bikeSpec3,
            3 => bikeSpec4,
            4 => bikeSpec5,
            _ => null,
        };
        if (ratings is null || ratings.Length < 3) return;
        if (acce is not null) acce.value = ratings[0];
        if (handling is not null) handling.value = ratings[1];
        if (brakes is not null) brakes.value = ratings[2];
        if (txtAcce is not null) txtAcce.text = SpecText(ratings[0]);
        if (txtHandling is not null) txtHandling.text = SpecText(ratings[1]);
        if (txtBrakes is not null) txtBrakes.text = SpecText(ratings[2]);
    }

    /// <summary>The default text form of a float: a whole value without decimals ("7", "6.5").</summary>
    public static string SpecText(float v) => v.ToString(CultureInfo.InvariantCulture);

    static readonly Dictionary<int, string> numbers = new();

    // The labels are rewritten every frame; cache the few numbers they show rather than format anew.
    static string Number(int v)
    {
        if (numbers.TryGetValue(v, out var s)) return s;
        s = v.ToString(CultureInfo.InvariantCulture);
        if (numbers.Count < 256) numbers[v] = s;
        return s;
    }

    bool Owned => index >= 0 && index < Bikes.Length && KeyTable.Bike(BikeKey(Bikes[index])) == 1;

    /// <summary>Buy or go on: the controls that fit the bike on show.</summary>
    public void proceedButton()
    {
        if (Owned)
        {
            if (btnNext is { activeSelf: false }) btnNext.SetActive(true);
            if (btnBuy is { activeSelf: true })
            {
                LockObj?.SetActive(false);
                btnBuy.SetActive(false);
                bikePrice?.gameObject.SetActive(false);
            }
        }
        else
        {
            if (btnNext is { activeSelf: true }) btnNext.SetActive(false);
            if (btnBuy is { activeSelf: false })
            {
                bikePrice?.gameObject.SetActive(true);
                LockObj?.SetActive(true);
                btnBuy.SetActive(true);
            }
        }
    }

    public void NextBikeInSlot()
    {
        ShowModel(index, false);
        index++;
        if (index == BikeCount) index = 0;
        ShowModel(index, true);
    }

    public void PrevBikeInSlot()
    {
        ShowModel(index, false);
        index--;
        if (index < 0) index = BikeCount - 1;
        ShowModel(index, true);
    }

    void ShowModel(int i, bool show)
    {
        if (i >= 0 && i < Bikes.Length) Bikes[i]?.gameObject.SetActive(show);
    }

    public void btnClick(GameObject clicked)
    {
        // Not exclusive: every field the clicked object is acts.
        if (ReferenceEquals(clicked, btnBuy)) Buy(clicked);
        if (ReferenceEquals(clicked, btnNext))
        {
            KeyTable.CurrentBike = index;
            loading?.SetActive(true);
        }
        if (ReferenceEquals(clicked, btnBack))
        {
            SceneManager.LoadSceneAsync(GameScenes.MainMenu);
            if (AdsManager.Instance is { } ads) ads.HideAdaptiveBanner();
            else Log.Warning("No ad manager; no banner to hide.");
        }
        if (ReferenceEquals(clicked, btnRewarded)) showRewardedInfoDialog(inSufficientDialog);
    }

    void Buy(GameObject clicked)
    {
        if (index < 0 || index >= BikePrice.Length || index >= Bikes.Length) return;
        var price = BikePrice[index];
        if (KeyTable.TotalCoins < price)
        {
            if (RewardedButton is not null && ReferenceEquals(clicked, RewardedButton)) RewardedPopup?.SetActive(true);
            else inSufficientDialog?.SetActive(true);
            return;
        }
        KeyTable.SetBike(BikeKey(Bikes[index]), 1);
        KeyTable.TotalCoins -= price;
        unlockedSuccessfullDialog?.SetActive(true);
        if (GameServices.Analytics is not { } analytics)
        {
            Log.Error("Bikeselection: no analytics service for the purchase event.");
            return;
        }
        analytics.LogEvent(PurchaseEvent, new Dictionary<string, string>
        {
            [PurchaseLevelParameter] = KeyTable.LevelNumber.ToString(CultureInfo.InvariantCulture),
            [PurchaseSceneParameter] = "BikeSelection",
        });
    }

    // The analytics names as the dashboards know them, trailing blanks and all.
    public const string PurchaseEvent = "Level Complete";
    public const string PurchaseLevelParameter = "Loaded Level Number ";
    public const string PurchaseSceneParameter = "Scene Name ";

    public void showRewardedInfoDialog(GameObject? dialog)
    {
        if (dialog is not null && IsAlive(dialog)) dialog.SetActive(false);
        rewardedInfoDial?.SetActive(true);
    }

    public void dismissDialog(GameObject dialog) => dialog.SetActive(false);
}
