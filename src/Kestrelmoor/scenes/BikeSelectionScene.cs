using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Builds the "BikeSelection" scene.</summary>
public static class BikeSelectionScene
{
    public static void Build(Scene scene) => GameScenes.Placeholder(GameScenes.BikeSelection, GameScenes.LevelSelection);
}
