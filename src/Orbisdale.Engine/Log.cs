namespace Orbisdale.Engine;

public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One line of the log, as handed to listeners.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime TimeUtc);

/// <summary>The application log: information, warning, error and exception lines to stderr and to a log file.
/// Thread-safe; a write failure of the file is swallowed so logging never breaks the caller.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Whether lines go to the standard error stream (on by default).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>The current log file, or null when none is open.</summary>
    public static string? FilePath { get { lock (gate) return filePath; } }

    public static void Info(string message) => Write(LogLevel.Information, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception with its full description (type, message, stack), after an optional context line.</summary>
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context == null ? exception.ToString() : context + ": " + exception, exception);

    /// <summary>Opens (appending) the log file; a failure to open it is reported on stderr only.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                file = null;
                filePath = null;
                if (WriteToStandardError) Console.Error.WriteLine("[warning] log file unavailable: " + ex.Message);
            }
        }
    }

    /// <summary>Closes the log file if one is open, only when it is <paramref name="path"/> (or any when null).</summary>
    public static void CloseFile(string? path = null)
    {
        lock (gate)
        {
            if (path == null || path == filePath) CloseFileLocked();
        }
    }

    static void CloseFileLocked()
    {
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        filePath = null;
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var now = DateTime.UtcNow;
        string line = now.ToString("O") + " [" + Tag(level) + "] " + message;
        lock (gate)
        {
            if (WriteToStandardError)
            {
                try { Console.Error.WriteLine(line); } catch (IOException) { }
            }
            if (file != null)
            {
                try { file.WriteLine(line); }
                catch (IOException) { CloseFileLocked(); }
            }
        }
        Written?.Invoke(new LogEntry(level, message, exception, now));
    }
}
