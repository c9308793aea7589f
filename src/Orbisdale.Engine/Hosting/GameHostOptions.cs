namespace Orbisdale.Engine.Hosting;

public sealed class GameHostOptions
{
    /// <summary>The persistent data folder; null chooses the platform's (e.g. $XDG_DATA_HOME/Orbisdale).</summary>
    public string? PersistentDataPath { get; set; }
    /// <summary>The folder of packaged resources; null means "assets" beside the executable.</summary>
    public string? AssetsPath { get; set; }
    /// <summary>Write the log to "orbisdale.log" in the data folder.</summary>
    public bool LogToFile { get; set; } = true;
    public string? Version { get; set; }
    /// <summary>Command-line arguments, the first being the program; null takes the process's.</summary>
    public string[]? CommandLineArgs { get; set; }

    /// <summary>The platform's data folder for this application.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Orbisdale");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Orbisdale");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Orbisdale");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Orbisdale");
    }
}
