using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Registers the game's services, templates and scenes with the engine.</summary>
public sealed class KestrelmoorGame : IGame
{
    /// <summary>Game flags without a value.</summary>
    public static readonly string[] Switches = ["offline", "track"];

    /// <summary>Game flags with a value.</summary>
    public static readonly string[] ValuedFlags = [];

    public const string UsageSuffix = " [--offline] [--track]";

    public void Setup(EngineCore engine, HostOptions options)
    {
        GameServices.Setup(engine, options);
        BikeTemplates.Register();
        // --track starts on the practice ground; the normal scenes stay registered behind it.
        if (options.Flag("track")) SceneManager.Register(TestTrackScene.Name, TestTrackScene.Build);
        GameScenes.Register();
        if (!options.Flag("track")) SceneManager.Register(TestTrackScene.Name, TestTrackScene.Build);
    }
}
