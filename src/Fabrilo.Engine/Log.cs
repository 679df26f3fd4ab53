using System.Text;

namespace Fabrilo.Engine;

public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// The engine log: every line goes to a dated file in Logs/ of the data folder and to stderr, except debug
/// lines (internal steps a user has no use for), which reach stderr only when <see cref="Verbose"/> is set.
/// Thread-safe, so workers may log too. Never log secrets (tokens, passwords).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static bool _fileFailed;

    /// <summary>Raised for every line (on the calling thread); tests and the automation driver listen here.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Echo to stderr; tests turn it off to keep their output readable.</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Debug lines go to stderr too (--verbose).</summary>
    public static bool Verbose { get; set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        lock (Gate)
        {
            if (ToStderr && (level != LogLevel.Debug || Verbose)) Console.Error.WriteLine(line);
            var f = OpenFile();
            if (f != null)
            {
                try { f.WriteLine(line); f.Flush(); }
                catch (IOException) { }
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Closes the log file, so that a test or a second start can point the data folder elsewhere.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _fileFailed = false;
        }
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Debug => "debug",
        _ => "error",
    };

    static StreamWriter? OpenFile()
    {
        if (_file != null || _fileFailed) return _file;
        try
        {
            Directory.CreateDirectory(EnginePaths.LogDir);
            var path = Path.Combine(EnginePaths.LogDir, $"fabrilo-{DateTime.Now:yyyy-MM-dd}.log");
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            if (ToStderr) Console.Error.WriteLine($"[warn] log file unavailable: {e.Message}");
        }
        return _file;
    }
}
