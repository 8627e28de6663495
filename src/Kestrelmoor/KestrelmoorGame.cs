using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Registers the game's services, templates and scenes with the engine.</summary>
public sealed class KestrelmoorGame : IGame
{
    /// <summary>Game flags without a value.</summary>
    public static readonly string[] Switches = ["offline"];

    /// <summary>Game flags with a value.</summary>
    public static readonly string[] ValuedFlags = [];

    public const string UsageSuffix = " [--offline]";

    public void Setup(EngineCore engine, HostOptions options)
    {
        GameServices.Setup(engine, options);
        BikeTemplates.Register();
        GameScenes.Register();
        Autopilot.RegisterCommands();
    }
}
