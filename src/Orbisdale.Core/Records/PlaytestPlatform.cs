using System.Reflection;
using System.Runtime.InteropServices;

namespace Orbisdale.Records;

/// <summary>Where the export puts the newest log's text.</summary>
public interface ITextClipboard
{
    void SetText(string text);
}

/// <summary>The user's Downloads folder, which playtest logs are mirrored into.</summary>
public interface IDownloadsFolder
{
    /// <summary>
    /// Full path of the Downloads folder, or null when this platform has none (the mirror is then skipped quietly).
    /// Called after every playtest record, so implementations should resolve the folder once and keep it.
    /// </summary>
    string? Locate();
}

/// <summary>
/// The platform services the playtest log uses. The app sets <see cref="Current"/> once at start-up; tests pass
/// their own instance to the constructors and static methods that take one.
/// </summary>
public sealed class PlaytestPlatform
{
    static PlaytestPlatform current = new();

    public static PlaytestPlatform Current
    {
        get => current;
        set => current = value ?? new PlaytestPlatform();
    }

    /// <summary>Null: the export fails with an error the menu shows.</summary>
    public ITextClipboard? Clipboard { get; init; }

    /// <summary>Null: nothing is mirrored.</summary>
    public IDownloadsFolder? Downloads { get; init; }

    public string BuildVersion { get; init; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString() ?? "";

    public string DeviceModel { get; init; } = RuntimeInformation.OSDescription;

    /// <summary>Null: lines go to <see cref="CoreLog"/>.</summary>
    public Action<CoreLogLevel, string>? Log { get; init; }

    internal Action<CoreLogLevel, string> LogOrDefault => Log ?? RecordsLog.Core;
}

/// <summary>Storage hooks for platforms that need an explicit flush of written files. Nothing to do here.</summary>
public static class BrowserStorage
{
    public static void Flush()
    {
    }

    public static void DownloadLog(string body, string name)
    {
    }
}
