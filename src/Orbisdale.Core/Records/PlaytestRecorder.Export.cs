namespace Orbisdale.Records;

// Getting the logs out: the newest log's text to the clipboard, and a copy of every log in Downloads/Orbisdale/.
public sealed partial class PlaytestRecorder
{
    public const string NothingToExport = "Пока нет данных для экспорта";
    public const string ExportedPrefix = "JSONL скопирован · ";
    public const string DownloadsFolderName = "Orbisdale";
    public const string SideFileSuffix = ".download-uri";

    const string FilePattern = "session_*.jsonl";
    const string MirrorFailed = "Playtest data remains in app storage; automatic Download copy failed: ";
    const string PublishFailed = "Could not publish old playtest data: ";

    /// <summary>The most recently written log in the folder, or null.</summary>
    public static string? LatestPath(string? directory)
    {
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
            return null;
        return ListLogs(directory)
            .Select(file => (file, time: File.GetLastWriteTimeUtc(file)))
            .OrderByDescending(entry => entry.time)
            .ThenByDescending(entry => entry.file, StringComparer.Ordinal)
            .Select(entry => entry.file)
            .FirstOrDefault();
    }

    /// <summary>Copies the newest log's text to the clipboard and returns the status text for the player.</summary>
    public static string ExportLatest(string directory) => ExportLatest(directory, PlaytestPlatform.Current.Clipboard);

    public static string ExportLatest(string directory, ITextClipboard? clipboard)
    {
        string? latest = LatestPath(directory);
        if (latest is null)
            return NothingToExport;
        string text = File.ReadAllText(latest);
        if (clipboard is null)
            throw new InvalidOperationException("No clipboard is available");
        clipboard.SetText(text);
        return ExportedPrefix + Path.GetFileName(latest);
    }

    /// <summary>Mirrors every log of the folder; a failure is logged per file and the rest go on.</summary>
    public static void PublishExisting(string directory) => PublishExisting(directory, PlaytestPlatform.Current);

    public static void PublishExisting(string directory, PlaytestPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
            return;
        var log = platform.LogOrDefault;
        foreach (string file in ListLogs(directory))
        {
            string? uriText = null;
            try
            {
                WriteDownloadCopy(file, ref uriText, platform.Downloads);
            }
            catch (Exception ex)
            {
                log(CoreLogLevel.Warning, PublishFailed + ex);
            }
        }
    }

    static IEnumerable<string> ListLogs(string directory) =>
        Directory.EnumerateFiles(directory, FilePattern, SearchOption.TopDirectoryOnly)
            .Where(file => file.EndsWith(".jsonl", StringComparison.Ordinal));

    void MirrorToDownloads()
    {
        if (downloadUnavailable)
            return;
        try
        {
            WriteDownloadCopy(path, ref downloadUri, platform.Downloads);
        }
        catch (Exception ex)
        {
            downloadUnavailable = true;
            log(CoreLogLevel.Warning, MirrorFailed + ex);
        }
    }

    /// <summary>
    /// Rewrites the whole Downloads copy of one log. The copy is made once and remembered in the side file beside
    /// the log as a file:// URI; later calls overwrite the same copy.
    /// </summary>
    static void WriteDownloadCopy(string source, ref string? uriText, IDownloadsFolder? downloads)
    {
        string? root = downloads?.Locate();
        if (string.IsNullOrEmpty(root))
            return;
        string folder = Path.GetFullPath(Path.Combine(root, DownloadsFolderName));
        string side = source + SideFileSuffix;
        if (uriText is null && File.Exists(side))
            uriText = File.ReadAllText(side);

        // The side file only ever points into our own Downloads folder; anything else is ignored and replaced.
        string? target = uriText is null ? null : CopyPathIn(uriText, folder);
        if (target is null)
        {
            Directory.CreateDirectory(folder);
            target = CreateCopy(folder, DisplayName(source));
            uriText = new Uri(target).AbsoluteUri;
            WriteSideFile(side, uriText);
        }

        byte[] content = File.ReadAllBytes(source);
        // Truncate, not create: a copy the user deleted stays deleted, and the failure is reported.
        using var stream = new FileStream(target, FileMode.Truncate, FileAccess.Write, FileShare.Read);
        stream.Write(content);
    }

    /// <summary>"session_&lt;id&gt;.jsonl" becomes "Orbisdale_&lt;id&gt;.jsonl".</summary>
    internal static string DisplayName(string source)
    {
        string stem = Path.GetFileNameWithoutExtension(source);
        const int prefixLength = 8; // "session_"
        return "Orbisdale_" + (stem.Length >= prefixLength ? stem[prefixLength..] : stem) + ".jsonl";
    }

    static string? CopyPathIn(string uriText, string folder)
    {
        if (!Uri.TryCreate(uriText.Trim(), UriKind.Absolute, out var uri) || !uri.IsFile)
            return null;
        string local = Path.GetFullPath(uri.LocalPath);
        if (!string.Equals(Path.GetDirectoryName(local), folder, StringComparison.Ordinal)
            || !local.EndsWith(".jsonl", StringComparison.Ordinal))
            return null;
        return local;
    }

    /// <summary>Creates a new, empty copy; a name already taken gets a " (n)" suffix.</summary>
    static string CreateCopy(string folder, string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name);
        string extension = Path.GetExtension(name);
        for (int n = 0; n < 100; n++)
        {
            string candidate = Path.Combine(folder, n == 0 ? name : $"{stem} ({n}){extension}");
            if (File.Exists(candidate))
                continue;
            try
            {
                using (new FileStream(candidate, FileMode.CreateNew, FileAccess.Write))
                {
                }
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
            }
        }
        throw new IOException("No free name for the Downloads copy of " + name);
    }

    static void WriteSideFile(string side, string uriText)
    {
        string temporary = side + ".tmp";
        File.WriteAllText(temporary, uriText);
        File.Move(temporary, side, overwrite: true);
    }
}
