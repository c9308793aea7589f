namespace Orbisdale;

public enum CoreLogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// Where Core writes its few log lines. The app points <see cref="Sink"/> at the engine's log at start-up;
/// until then lines go to standard error. Tests may swap the sink to capture lines.
/// </summary>
public static class CoreLog
{
    static Action<CoreLogLevel, string, Exception?> sink = WriteToStandardError;

    public static Action<CoreLogLevel, string, Exception?> Sink
    {
        get => sink;
        set => sink = value ?? WriteToStandardError;
    }

    public static void Info(string message) => Write(CoreLogLevel.Information, message, null);
    public static void Warning(string message) => Write(CoreLogLevel.Warning, message, null);
    public static void Error(string message) => Write(CoreLogLevel.Error, message, null);
    public static void Exception(Exception exception, string? context = null) =>
        Write(CoreLogLevel.Exception, context ?? exception.Message, exception);

    static void Write(CoreLogLevel level, string message, Exception? exception)
    {
        try
        {
            sink(level, message, exception);
        }
        catch
        {
            // A broken sink must never take the caller down with it.
        }
    }

    static void WriteToStandardError(CoreLogLevel level, string message, Exception? exception)
    {
        Console.Error.WriteLine(exception is null ? $"[{level}] {message}" : $"[{level}] {message}: {exception}");
    }
}
