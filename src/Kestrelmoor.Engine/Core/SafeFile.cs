using System.Runtime.InteropServices;

namespace Kestrelmoor.Engine;

public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// File reads and writes that outside files can't turn against the game: reads take regular files
/// of a bounded size only (a pipe or a device would block or never end), and writes never follow a
/// symbolic link planted where the file goes (the temporary file is created exclusively, then renamed
/// over the target, which replaces a link instead of writing through it).
/// </summary>
public static class SafeFile
{
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    static bool native = !OperatingSystem.IsWindows();

    /// <summary>What is at <paramref name="path"/> itself (a link is not followed).</summary>
    public static FileKind KindOf(string path) => Kind(path, follow: false);

    static FileKind Kind(string path, bool follow)
    {
        if (native)
        {
            try
            {
                // The runtime's own stat shim: its status record starts with flags and the mode.
                var status = new byte[256];
                if ((follow ? Stat(path, status) : LStat(path, status)) != 0) return FileKind.Missing;
                return (BitConverter.ToInt32(status, 4) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0xA000 => FileKind.Link,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                native = false;
            }
        }
        var info = new FileInfo(path);
        if (!follow && info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The text of a regular file of at most <paramref name="maxBytes"/>, or null when nothing is there.
    /// Anything else (a pipe, a device, a folder, a file too big) is an <see cref="IOException"/>.
    /// </summary>
    public static string? ReadText(string path, long maxBytes) =>
        ReadBytes(path, maxBytes) is { } bytes ? new System.Text.UTF8Encoding(false).GetString(bytes) : null;

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>, or null when nothing is there.</summary>
    public static byte[]? ReadBytes(string path, long maxBytes)
    {
        switch (Kind(path, follow: true))
        {
            case FileKind.Missing: return null;
            case FileKind.Regular: break;
            case FileKind.Directory: throw new IOException($"{Path.GetFileName(path)} is a folder, not a file");
            default: throw new IOException($"{Path.GetFileName(path)} is not a regular file");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(fs.Length + 1, 4096))];
        var n = 0;
        while (n < buffer.Length)
        {
            var got = fs.Read(buffer, n, buffer.Length - n);
            if (got == 0) break;
            n += got;
        }
        if (n > maxBytes) throw new IOException($"{Path.GetFileName(path)} is larger than {maxBytes} bytes");
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Makes room for a new file at <paramref name="path"/>: a planted link or a stale file goes; a folder is an error.</summary>
    static void Clear(string path)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: return;
            case FileKind.Directory: throw new IOException($"{Path.GetFileName(path)} is a folder, so it can't be written");
            default: File.Delete(path); return;
        }
    }

    /// <summary>A new, empty file at <paramref name="path"/> opened for writing; whatever was there (a link too) is replaced, never followed.</summary>
    public static FileStream CreateNew(string path)
    {
        Clear(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Opens a file for appending; a link planted there is removed instead of followed.</summary>
    public static FileStream OpenAppend(string path)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing || kind == FileKind.Link || kind == FileKind.Other) return CreateNew(path);
        if (kind == FileKind.Directory) throw new IOException($"{Path.GetFileName(path)} is a folder, so it can't be written");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically: a temporary file beside it,
    /// flushed to disk, renamed over the target; the old file becomes <paramref name="backup"/> when given.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, string? backup = null)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = CreateNew(tmp))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            var target = KindOf(path);
            if (target == FileKind.Directory) throw new IOException($"{Path.GetFileName(path)} is a folder, so it can't be written");
            if (backup is not null && target == FileKind.Regular)
            {
                if (KindOf(backup) == FileKind.Directory) throw new IOException($"{Path.GetFileName(backup)} is a folder, so no backup can be kept");
                File.Replace(tmp, path, backup, ignoreMetadataErrors: true);
            }
            else File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (KindOf(tmp) is FileKind.Regular or FileKind.Link) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
