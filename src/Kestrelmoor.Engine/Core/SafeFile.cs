namespace Kestrelmoor.Engine;

/// <summary>
/// Small data files that must survive a crash mid-write: the new bytes go to a temporary file that is
/// flushed to disk and then swapped in, the previous version kept as "NAME.bak".
/// </summary>
public static class SafeFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically; false (and why) when it can't.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        var tmp = path + ".tmp";
        try
        {
            // A planted link must not redirect the write somewhere else.
            if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget is not null) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
            else File.Move(tmp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads a file with <paramref name="parse"/> (which throws on bad content); on damage the file is kept
    /// aside as "NAME.damaged-TIME", reported once, and the backup tried. Null when neither can be used.
    /// </summary>
    public static T? ReadOrRecover<T>(string path, Func<byte[], T> parse, string what) where T : class
    {
        if (TryParse(path, parse, out var value, out var error)) return value;
        if (error is null) return TryParse(path + ".bak", parse, out var only, out _) ? only : null;
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try { File.Move(path, aside, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var haveBackup = TryParse(path + ".bak", parse, out var old, out _);
        Log.Error($"The {what} in {path} could not be read ({error}); kept it as {Path.GetFileName(aside)}" +
                  (haveBackup ? " and used the backup." : " and started afresh."));
        return old;
    }

    static bool TryParse<T>(string path, Func<byte[], T> parse, out T? value, out string? error) where T : class
    {
        value = null;
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (info.Length > 16 << 20) { error = "larger than 16 MB"; return false; }
            value = parse(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return false;
        }
    }
}
