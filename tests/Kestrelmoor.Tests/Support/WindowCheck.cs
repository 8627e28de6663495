using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests;

/// <summary>Windowed checks need a display that really opens (Xvfb in CI); without one they are reported as skipped.</summary>
public static class WindowCheck
{
    static readonly Lazy<string?> problem = new(DisplayProbe.Problem);

    public static void RequireDisplay() =>
        Skip.If(problem.Value is not null, $"no display to open a window on ({problem.Value}); run the tests under xvfb-run");
}
