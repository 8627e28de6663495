namespace Kestrelmoor.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The engine log: console and, once a data directory is known, a file beside the saves.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static int errors;

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Number of error lines logged since start-up (scripted runs report it).</summary>
    public static int ErrorCount => errors;

    /// <summary>Every line also goes here; tests use it to see what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The last run's log survives one start, so a crash can still be reported after a restart.
                if (SafeFile.KindOf(path) == FileKind.Regular) File.Move(path, path + ".1", overwrite: true);
                // A link planted in the data folder under the log's name is replaced, never written through.
                file = new StreamWriter(SafeFile.CreateNew(path)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"[warn] log file {path} unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            DropFile();
        }
    }

    static void DropFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error already shown to the player in its own words: counted and kept in the file, not printed again.</summary>
    public static void ErrorShown(string message) => Write(LogLevel.Error, message, console: false);

    /// <summary>An exception thrown by a component callback, named by object and component.</summary>
    public static void Exception(Exception e, Component? where)
    {
        var place = where is null ? "" : $" in {where.GetType().Name} on '{(where.IsAttached ? where.gameObject.name : "?")}'";
        Write(LogLevel.Error, $"{e.GetType().Name}{place}: {e.Message}\n{e.StackTrace}");
    }

    internal static void ResetCounters() => errors = 0;

    static void Write(LogLevel level, string message, bool console = true)
    {
        var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        var line = $"[{tag}] {message}";
        lock (gate)
        {
            if (level == LogLevel.Error) errors++;
            if (console && level >= ConsoleLevel)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try { file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk must not take the game down with its log: go on on the console only.
                Console.Error.WriteLine($"[warn] log file stopped: {e.Message}");
                DropFile();
            }
        }
        Written?.Invoke(level, message);
    }
}
