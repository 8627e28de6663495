using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// Backspace (a pad's Select) rides the level again from its start at once: no advert and no loading
/// screen, only the scene rebuilt. R stays "back to the last gate". Where a dialog's own restart button
/// shows (paused, level complete), that button takes the key and does what a click on it does.
/// </summary>
public sealed class InstantRestart : Behaviour
{
    public const KeyCode Key = KeyCode.Backspace;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key) || KeyShortcut.Taken(Key) || RidePlayback.Playing is not null) return;
        Restart();
    }

    public static void Restart()
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }
}
