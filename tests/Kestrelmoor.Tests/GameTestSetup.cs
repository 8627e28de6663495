using System.Runtime.CompilerServices;
using Kestrelmoor.Engine.Tests;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kestrelmoor.Tests;

static class GameTestSetup
{
    // Runs before any test of this assembly: every fresh engine starts the game's class-wide state over,
    // and levels get the autopilot as the game's entry gives it to them.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => EngineFixture.ForEachEngine = () =>
    {
        GameStatics.ResetAll();
        GameplayScene.Extras = Autopilot.Attach;
    };
}
