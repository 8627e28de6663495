using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Menus;

/// <summary>
/// The level-selection window: fifteen level buttons, home, the level panel and the loading panel.
/// Choosing a level stores it and its environment and shows the loading panel, whose loading screen
/// goes on to the gameplay scene.
/// </summary>
public sealed class LevelSlectionWidow : Behaviour
{
    public Button? oneButton, twoButton, threeButton, fourButton, fiveButton, sixButton, sevenButton, eightButton,
        nineButton, tenButton, Level11_Button, Level12_Button, Level13_Button, Level14_Button, Level15_Button;
    public GameObject? homeButton;
    public GameObject? LoadingPanelSprite;
    public GameObject? LevelSelectionPanel;

    public const int LevelCount = KeyTable.LevelCount;

    /// <summary>The environment of each level, 1 (off-road) or 2 (paved), level 1 first.</summary>
    public static readonly int[] SceneOfLevel = [1, 1, 2, 2, 2, 1, 1, 2, 2, 1, 2, 2, 1, 2, 1];

    /// <summary>The level buttons, level 1 first.</summary>
    public Button?[] LevelButtons =>
    [
        oneButton, twoButton, threeButton, fourButton, fiveButton, sixButton, sevenButton, eightButton,
        nineButton, tenButton, Level11_Button, Level12_Button, Level13_Button, Level14_Button, Level15_Button,
    ];

    protected override void Awake()
    {
        if (KeyTable.LoadingFlag == 1)
        {
            LoadingPanelSprite?.SetActive(true);
            LevelSelectionPanel?.SetActive(false);
            KeyTable.LoadingFlag = 0;
        }
        else
        {
            LoadingPanelSprite?.SetActive(false);
            LevelSelectionPanel?.SetActive(true);
        }
        ShowLock();
    }

    /// <summary>Opens levels 2 to the highest unlocked one (level 1 is always open) and stores the level flags.</summary>
    public void ShowLock()
    {
        KeyTable.MarkLevelFlag(1);
        var k = Math.Min(KeyTable.LevelId, LevelCount);
        if (k <= 0) return;
        var buttons = LevelButtons;
        for (var level = 2; level <= k; level++)
            if (buttons[level - 1] is { } b) b.interactable = true;
        foreach (var level in FlagLevelsFor(k)) KeyTable.MarkLevelFlag(level);
    }

    /// <summary>
    /// The per-level flags stored besides "Level1" for k unlocked levels. The rule has its quirks
    /// (k = 1 stores "Level2", k = 2 and 3 store none, 4…13 run one past k) and is kept as it is:
    /// nothing reads these flags, but stores already written by players carry them.
    /// </summary>
    public static IEnumerable<string> FlagsFor(int k) => FlagLevelsFor(k).Select(KeyTable.LevelFlagKey);

    static IEnumerable<int> FlagLevelsFor(int k)
    {
        var last = k switch
        {
            1 => 2,
            2 or 3 => 0,
            >= 4 and <= 13 => k + 1,
            14 => 14,
            >= 15 => 15,
            _ => 0,
        };
        for (var level = 2; level <= last; level++) yield return level;
    }

    public void MyOnClick(GameObject clicked)
    {
        var buttons = LevelButtons;
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] is not { } b || b.gameObject.name != clicked.name) continue;
            Time.timeScale = 1;
            KeyTable.LevelNumber = i + 1;
            KeyTable.Scene = SceneOfLevel[i];
            LoadingPanelSprite?.SetActive(true);
            LevelSelectionPanel?.SetActive(false);
            return;
        }
        if (homeButton is not null && ReferenceEquals(clicked, homeButton))
        {
            Time.timeScale = 1;
            SceneManager.LoadScene(GameScenes.BikeSelection);
            Log.Info("BackPresed");
        }
    }
}
