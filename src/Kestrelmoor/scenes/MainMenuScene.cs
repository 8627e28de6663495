using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Builds the "MainMenu" scene.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene) => GameScenes.Placeholder(GameScenes.MainMenu, GameScenes.BikeSelection);
}
