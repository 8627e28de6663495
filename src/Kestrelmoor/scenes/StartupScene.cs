using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Builds the "Startup" scene.</summary>
public static class StartupScene
{
    public static void Build(Scene scene) => GameScenes.Placeholder(GameScenes.Startup, GameScenes.MainMenu);
}
