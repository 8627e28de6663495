using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Builds the "LevelSelection" scene.</summary>
public static class LevelSelectionScene
{
    public static void Build(Scene scene) => GameScenes.Placeholder(GameScenes.LevelSelection, GameScenes.Gameplay);
}
