using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Scenes;

/// <summary>Registers the five scenes' builders in build order; each builder lives in its own file.</summary>
public static class SceneBuilders
{
    public static void Register()
    {
        SceneManager.Register(GameScenes.Startup, StartupScene.Build);
        SceneManager.Register(GameScenes.MainMenu, MainMenuScene.Build);
        SceneManager.Register(GameScenes.BikeSelection, BikeSelectionScene.Build);
        SceneManager.Register(GameScenes.LevelSelection, LevelSelectionScene.Build);
        SceneManager.Register(GameScenes.Gameplay, GameplayScene.Build);
        // A screen whose build fails shows a message and a "Back" button to the main menu.
        SceneManager.RecoveryScene = GameScenes.MainMenu;
    }
}
