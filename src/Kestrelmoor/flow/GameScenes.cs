namespace Kestrelmoor.Flow;

/// <summary>The names of the five scenes, in build order: the start-up scene first. Their builders are registered by the scenes floor.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainGUI";
    public const string BikeSelection = "Bike Selection";
    public const string LevelSelection = "LevelSelection";
    public const string Gameplay = "Gameplay";

    public static readonly string[] BuildOrder = [Startup, MainMenu, BikeSelection, LevelSelection, Gameplay];
}
