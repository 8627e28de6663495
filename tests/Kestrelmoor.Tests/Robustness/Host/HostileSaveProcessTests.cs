/*
 * Starts the built game as a separate process on a read-only folder and on a full disk, and checks
 * that it exits normally and shows the matching notice. Each test prepares a data folder under one
 * temporary directory and passes it to Launch, which runs a short script and returns the exit code
 * with the parsed dump. Notice then picks the message out of the dump's visible texts. The set-up
 * relies on Unix commands, and Dispose undoes its permissions and mount.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kestrelmoor.Tests.Robustness.Host;

/// <summary>The built game launched on data folders it can't write: it starts on defaults and says so.</summary>
public sealed class HostileSaveProcessTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose()
    {
        // Write permission comes back first and the mount goes next, since either could stop the
        // directory from being deleted.
        Run("chmod", "-R", "u+rwx", dir.Path);
        if (Mounted is { } m) Run("umount", m);
        dir.Dispose();
    }

    /// <summary>
    /// Set only after a mount has succeeded, so Dispose unmounts nothing otherwise.
    /// </summary>
    string? Mounted;

    static bool IsRoot => System.Environment.UserName == "root";

    static int Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The game on a script; as root it runs as "nobody", for whom a read-only folder is read-only.</summary>
    (int code, JsonElement dump) Launch(string data)
    {
        var script = Path.Combine(dir.Path, "look.script");
        var dump = Path.Combine(dir.Path, "out", "dump.json");
        Directory.CreateDirectory(Path.GetDirectoryName(dump)!);
        File.WriteAllText(script, $"set consent 1\nset LevelId 3\nwait 1\ndump {dump}\n");
        // The game may run as another user, who must be able to write the dump, enter the
        // directory and read the script. The capital X adds execute permission to folders without
        // making plain files executable.
        Run("chmod", "-R", "a+rwX", Path.GetDirectoryName(dump)!);
        Run("chmod", "a+rx", dir.Path);
        Run("chmod", "a+r", script);
        var args = new List<string>();
        var file = "dotnet";
        if (IsRoot)
        {
            // Root ignores permission bits, so the read-only case would prove nothing without
            // dropping to an ordinary user.
            file = "setpriv";
            args.AddRange(["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet"]);
        }
        args.AddRange([GameProcess.Dll, "--headless", "--data-dir", data, "--script", script]);
        var info = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment["HOME"] = "/tmp";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(info)!;
        // Both pipes are drained while the game runs; a full pipe would block it and look like a
        // hang.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game hung");
        // Without a dump file the element is undefined, so callers check the exit code before
        // reading from it.
        return (p.ExitCode, File.Exists(dump) ? JsonDocument.Parse(File.ReadAllText(dump)).RootElement : default);
    }

    static string? Notice(JsonElement dump) => dump.GetProperty("visible").EnumerateArray()
        .Select(v => v.GetProperty("text").GetString()).FirstOrDefault(t => t?.StartsWith("Progress can't be saved:", StringComparison.Ordinal) == true);

    /// <summary>
    /// One save is cut off in the middle of a key and the other is intact; both must lead to the
    /// same notice.
    /// </summary>
    [Theory]
    [InlineData("{\"LevelId\": 4, \"Tot")]
    [InlineData("{\"LevelId\": 4}")]
    public void A_read_only_data_folder_starts_the_game_with_the_notice(string save)
    {
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), save);
        // Comes after the save is written, because 555 removes write permission from the folder.
        Run("chmod", "555", data);
        var (code, dump) = Launch(data);
        Assert.Equal(0, code);
        Assert.Equal("Progress can't be saved: the save folder or file is read-only", Notice(dump));
        // The script's 3, not the save's 4: values still change in memory when they can't be
        // stored.
        Assert.Equal(3, dump.GetProperty("prefs").GetProperty("LevelId").GetInt32());
    }

    [Fact]
    public void A_full_disk_keeps_the_game_running_with_the_notice()
    {
        if (!IsRoot) return; // a small disk of its own needs a mount
        var data = Path.Combine(dir.Path, "small");
        Directory.CreateDirectory(data);
        // Mounting can be refused even to root, as in some containers; the test then ends without
        // checking anything.
        if (Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", data) != 0) return;
        Mounted = data;
        Run("chmod", "777", data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"consent\": 1}");
        // Writing 1,048,576 bytes to a 262,144-byte disk fails partway, and what was written uses
        // up the space. The save goes in first, while there is still room.
        try { File.WriteAllBytes(Path.Combine(data, "filler"), new byte[1 << 20]); } catch (IOException) { }
        var (code, dump) = Launch(data);
        Assert.Equal(0, code);
        Assert.Equal("Progress can't be saved: the disk is full", Notice(dump));
    }
}
