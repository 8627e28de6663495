/*
 * Opens or locks each tile once, in Awake, from the stored unlock count, so a later change to the
 * store does not show on the grid until the scene is loaded again. A tile press comes in through
 * myOnClick, which writes the level number and then shows the loading panel; nothing here loads
 * the gameplay scene itself.
 */
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Menus;

/// <summary>
/// A list-driven level grid with lock pictures and its own music. It stores the chosen level number
/// only; the environment is left as it was.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public GameObject? loadingPanel;
    public GameObject[] levelButtons = [];
    public GameObject[] locks = [];
    public AudioSource? bgMusic;
    public GameObject? levelsPanle;
    public Sprite? imgRaceIcon;
    public Sprite? imglock;

    protected override void Awake()
    {
        for (var i = 0; i < levelButtons.Length; i++)
        {
            var entry = levelButtons[i];
            if (entry is null) continue;
            var button = entry.GetComponent<Button>();
            var label = LabelOf(entry);
            // The two arrays pair up by index; a tile past the end of locks goes without a
            // picture.
            var picture = i < locks.Length ? locks[i]?.GetComponent<Image>() : null;
            // The index is zero-based, so a value of 3 opens indexes 0 to 2, which are captioned
            // Level 1 to Level 3.
            if (i < KeyTable.LevelIdForGrid)
            {
                if (button is not null) button.interactable = true;
                if (label is not null) label.enabled = true;
                if (picture is not null) picture.sprite = imgRaceIcon;
            }
            else
            {
                if (button is not null) button.interactable = false;
                if (picture is not null) picture.sprite = imglock;
            }
            if (label is not null) label.text = "Level " + (i + 1);
        }

        // Any other stored value leaves the volume and the music as they were.
        switch (KeyTable.Music)
        {
            case 1:
                AudioListener.volume = 1;
                bgMusic?.Play();
                break;
            case 0:
                AudioListener.volume = 0;
                bgMusic?.Stop();
                break;
        }
        levelsPanle?.SetActive(false);
    }

    /// <summary>The text on a child of the button (not on the button itself).</summary>
    static Text? LabelOf(GameObject button)
    {
        // Passing true also finds labels on inactive objects.
        foreach (var child in button.transform.Children)
            if (child.gameObject.GetComponentInChildren<Text>(true) is { } t) return t;
        return null;
    }

    /// <summary>
    /// Time scale outlives a scene change, so a pause carried in from gameplay ends here.
    /// </summary>
    protected override void Start() => Time.timeScale = 1;

    public void myOnClick(int idName)
    {
        KeyTable.LevelNumber = idName;
        loadGameplay();
    }

    public void loadGameplay() => loadingPanel?.SetActive(true);

    public void Back() => SceneManager.LoadScene(GameScenes.BikeSelection);
}
