using System.Diagnostics;

namespace Kestrelmoor.Tests;

/// <summary>The built game run as a child process (`dotnet Kestrelmoor.dll ...`), as a player or CI would.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kestrelmoor.dll");

    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>Starts the game with some environment variables changed (null removes one).</summary>
    public static Process Start(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return Process.Start(info)!;
    }

    /// <summary>Runs to the end (at most two minutes) and returns the exit code and both outputs.</summary>
    public static (int code, string stdout, string stderr) Run(params string[] args) => Run(null, args);

    public static (int code, string stdout, string stderr) Run(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        using var p = Start(env, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not finish: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
