/*
 * Checks the preference store against real files in a temporary directory: defaults, persistence,
 * skipped writes and recovery from damage. Prefs is static; Open with a directory reads prefs.json
 * there, and Open(null) detaches it, so opening again stands for a restart. Tests never call a
 * save, because a changed value reaches the disk as part of SetInt. The previous state is kept in
 * a .bak file, which is used when the main file cannot be read.
 */
using System.Diagnostics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class StoreTests : IDisposable
{
    readonly TempDir dir = new();

    /// <summary>
    /// The trailing underscore keeps the name apart from System.IO.File, which this class also
    /// uses.
    /// </summary>
    string File_ => Path.Combine(dir.Path, "prefs.json");

    public void Dispose()
    {
        Prefs.Open(null);
        dir.Dispose();
    }

    [Fact]
    public void Reads_give_the_default_or_zero_for_absent_keys_and_keys_are_case_sensitive()
    {
        Prefs.Open(dir.Path);
        Assert.Equal(0, Prefs.GetInt("LevelId"));
        Assert.Equal(1, Prefs.GetInt("Music", 1));
        Prefs.SetInt("LevelId", 3);
        Assert.Equal(3, Prefs.GetInt("LevelId", 1));
        Assert.Equal(0, Prefs.GetInt("levelid"));
        Assert.True(Prefs.HasKey("LevelId"));
        Assert.False(Prefs.HasKey("Music"));
    }

    [Fact]
    public void Every_written_value_survives_a_restart()
    {
        Prefs.Open(dir.Path);
        Prefs.SetInt("TotalCoins", 1700);
        Prefs.SetInt("DriverFame", 5);
        Prefs.SetInt("Bike 2 (Transform)", 1);
        Prefs.SetInt("TotalCoins", -300);
        Prefs.SetInt("Big", int.MaxValue);
        Prefs.Open(null);
        // The detached store has forgotten its values, so what is read after the next Open must
        // come from disk.
        Assert.Equal(0, Prefs.GetInt("TotalCoins"));

        Prefs.Open(dir.Path);
        Assert.Equal(-300, Prefs.GetInt("TotalCoins"));
        Assert.Equal(5, Prefs.GetInt("DriverFame"));
        Assert.Equal(1, Prefs.GetInt("Bike 2 (Transform)"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("Big"));
        // Five writes went to four distinct keys, since TotalCoins was written twice and the later
        // value replaced the first.
        Assert.Equal(4, Prefs.All.Count);
    }

    /// <summary>
    /// Combines the inode number with the modification time, so a file replaced by a rename shows
    /// up as changed as well as one rewritten in place. It needs a stat command that accepts -c.
    /// </summary>
    static string Inode(string file)
    {
        using var p = Process.Start(new ProcessStartInfo("stat", ["-c", "%i %Y.%y", file]) { RedirectStandardOutput = true })!;
        // Read to the end before waiting for the exit; a child blocked on a full output pipe would
        // never exit.
        var s = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return s.Trim();
    }

    [Fact]
    public void Writing_a_value_already_stored_does_not_touch_the_disk()
    {
        Prefs.Open(dir.Path);
        Prefs.SetInt("LevelFailed", 1);
        // The second write also leaves a backup of the state before it, so there is a .bak time to
        // compare.
        Prefs.SetInt("Other", 2);
        var before = Inode(File_);
        var files = Directory.GetFiles(dir.Path).Order().ToArray();
        var bakTime = File.GetLastWriteTimeUtc(File_ + ".bak");
        // Lets the clock move on, so a rewrite in the loop could not end up with the same
        // timestamp.
        Thread.Sleep(20);

        for (var i = 0; i < 1000; i++) Prefs.SetInt("LevelFailed", 1);

        Assert.Equal(before, Inode(File_));
        Assert.Equal(bakTime, File.GetLastWriteTimeUtc(File_ + ".bak"));
        Assert.Equal(files, Directory.GetFiles(dir.Path).Order().ToArray());

        Prefs.SetInt("LevelFailed", 2);
        // A real change must alter the marker, which shows that the equality above was able to
        // fail.
        Assert.NotEqual(before, Inode(File_));
    }

    [Fact]
    public void A_corrupt_file_is_reported_once_set_aside_and_the_backup_used()
    {
        Prefs.Open(dir.Path);
        Prefs.SetInt("LevelId", 4);
        Prefs.SetInt("TotalCoins", 900); // the backup now holds LevelId 4
        Prefs.Open(null);
        File.WriteAllText(File_, "{\"LevelId\": 4, \"TotalCo");

        using var log = new LogCapture();
        Prefs.Open(dir.Path);
        Assert.Equal(4, Prefs.GetInt("LevelId"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("prefs.json", error);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        Assert.Equal("{\"LevelId\": 4, \"TotalCo", File.ReadAllText(aside));

        // The restored store is whole again: a restart reads it without complaint.
        Prefs.SetInt("TotalCoins", 50);
        Prefs.Open(dir.Path);
        // Still the single error from the first recovery, so reopening reported nothing new.
        Assert.Single(log.Errors);
        Assert.Equal(50, Prefs.GetInt("TotalCoins"));
        Assert.Equal(4, Prefs.GetInt("LevelId"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"LevelId\": \"four\"}")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    public void A_damaged_file_without_a_backup_starts_empty_and_keeps_working(string content)
    {
        // Three of the contents are valid JSON of the wrong shape (null, an array, a text value
        // for a number), so parsing without an error is not enough to accept a file.
        File.WriteAllText(File_, content);
        using var log = new LogCapture();
        Prefs.Open(dir.Path);
        Assert.Empty(Prefs.All);
        Assert.Single(log.Errors);
        Prefs.SetInt("LevelId", 2);
        Prefs.Open(dir.Path);
        Assert.Equal(2, Prefs.GetInt("LevelId"));
        // The count stays at one after the write and reopen: the damaged content was replaced and
        // is not reported again.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Leftovers_of_a_crash_during_a_write_are_harmless()
    {
        Prefs.Open(dir.Path);
        Prefs.SetInt("LevelId", 6);
        Prefs.Open(null);
        // A half-written temporary file from a process that died before renaming it.
        File.WriteAllText(File_ + ".tmp", "{\"LevelId\": 7, \"Tot");
        using var log = new LogCapture();
        Prefs.Open(dir.Path);
        // 6 comes from the finished file; the 7 in the temporary file was never renamed into place
        // and is ignored without an error.
        Assert.Equal(6, Prefs.GetInt("LevelId"));
        Assert.Empty(log.Errors);
        // The stale temporary file is still in the directory unless Open removed it, and a new
        // write has to succeed either way.
        Prefs.SetInt("LevelId", 8);
        Prefs.Open(dir.Path);
        Assert.Equal(8, Prefs.GetInt("LevelId"));
    }
}
