using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>The five scenes in build order: the start-up scene first.</summary>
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
        for (var i = 0; i < BuildOrder.Length; i++)
        {
            var next = BuildOrder[(i + 1) % BuildOrder.Length];
            var title = BuildOrder[i];
            SceneManager.Register(title, _ => Placeholder(title, next));
        }
    }

    /// <summary>A camera, a title and a button to the next scene, until the real screen exists.</summary>
    static void Placeholder(string title, string next)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.Bytes(34, 40, 52);
        var canvas = UIFactory.Canvas("Canvas");
        UIFactory.Label(canvas, "Title", title, UIFactory.Center, new Vector2(0, -80), new Vector2(900, 90), 64, bold: true);
        UIFactory.Button(canvas, "NextButton", "Next", UIFactory.Center, new Vector2(0, 60), new Vector2(260, 80))
            .onClick.AddListener(() => SceneManager.LoadScene(next));
    }
}
