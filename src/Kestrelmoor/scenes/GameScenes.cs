using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>The five scenes in build order: the start-up scene first. Each scene's builder lives in its own file.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainGUI";
    public const string BikeSelection = "Bike Selection";
    public const string LevelSelection = "LevelSelection";
    public const string Gameplay = "Gameplay";

    public static readonly string[] BuildOrder = [Startup, MainMenu, BikeSelection, LevelSelection, Gameplay];

    public static void Register()
    {
        SceneManager.Register(Startup, StartupScene.Build);
        SceneManager.Register(MainMenu, MainMenuScene.Build);
        SceneManager.Register(BikeSelection, BikeSelectionScene.Build);
        SceneManager.Register(LevelSelection, LevelSelectionScene.Build);
        SceneManager.Register(Gameplay, GameplayScene.Build);
        LookBookScene.Register();
        // A screen whose build fails shows a message and a "Back" button to the main menu.
        SceneManager.RecoveryScene = MainMenu;
    }

    /// <summary>A camera, a title and a button to the next scene, for screens not built yet.</summary>
    internal static void Placeholder(string title, string next)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.Bytes(34, 40, 52);
        var canvas = UIFactory.Canvas("Canvas");
        UIFactory.Label(canvas, "Title", title, UIFactory.Center, new Vector2(0, -80), new Vector2(900, 90), 64, bold: true);
        UIFactory.Button(canvas, "NextButton", "Next", UIFactory.Center, new Vector2(0, 60), new Vector2(260, 80))
            .onClick.AddListener(() => SceneManager.LoadScene(next));
    }
}
