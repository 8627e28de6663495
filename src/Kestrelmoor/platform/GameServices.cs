using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>Sets up the platform services and their local stand-ins for this run. (Filled in with the services.)</summary>
public static class GameServices
{
    public static void Setup(EngineCore engine, HostOptions options) { }
}
