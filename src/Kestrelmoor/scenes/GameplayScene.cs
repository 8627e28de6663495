using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Builds the "Gameplay" scene.</summary>
public static class GameplayScene
{
    public static void Build(Scene scene) => GameScenes.Placeholder(GameScenes.Gameplay, GameScenes.LevelSelection);
}
