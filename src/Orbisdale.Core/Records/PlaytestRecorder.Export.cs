namespace Orbisdale.Records;

// Getting the logs out: the newest log's text to the clipboard, and a copy of every log in Downloads/Orbisdale/.
public sealed partial class PlaytestRecorder
{
    public const string NothingToExport = "Пока нет данных для экспорта";
    /// <summary>The menu's log status while the current log cannot be written.</summary>
    public const string NotSavedStatus = "Журнал не сохраняется: нет места или доступа";
    public const string ExportedPrefix = "JSONL скопирован · ";
    public const string DownloadsFolderName = "Orbisdale";
    public const string SideFileSuffix = ".download-uri";
    /// <summary>The export puts at most this much text on the clipboard; a larger log is left in its file.</summary>
    public const int MaxExportBytes = 16 << 20;
    /// <summary>Start of the export error for a log too large for the clipboard; the file's path follows.</summary>
    public const string TooLargeToExport = "журнал слишком большой для буфера обмена, он лежит в файле ";

    // A side file holds one URI; anything longer is not ours.
    const int MaxSideFileBytes = 4096;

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
        if (clipboard is null)
            throw new InvalidOperationException("No clipboard is available");
        byte[] bytes;
        try
        {
            bytes = RecordsFile.ReadCapped(latest, MaxExportBytes);
        }
        catch (InvalidDataException)
        {
            throw new IOException(TooLargeToExport + latest);
        }
        clipboard.SetText(RecordsFile.DecodeUtf8(bytes, out _));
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
            uriText = ReadSideFile(side);

        // The side file only ever points into our own Downloads folder; anything else is ignored and replaced.
        string? target = uriText is null ? null : CopyPathIn(uriText, folder);
        if (target is null)
        {
            Directory.CreateDirectory(folder);
            target = CreateCopy(folder, DisplayName(source));
            try
            {
                WriteSideFile(side, new Uri(target).AbsoluteUri);
            }
            catch
            {
                // Without its side file the copy could never be found again: every run would add another.
                try
                {
                    File.Delete(target);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
                throw;
            }
            uriText = new Uri(target).AbsoluteUri;
        }

        // A copy the user deleted stays deleted, and the failure is reported.
        if (!File.Exists(target))
            throw new FileNotFoundException("The Downloads copy was removed: " + target, target);
        // Streamed through a temporary file beside the copy: a long log needs no memory, and a full disk leaves the
        // previous whole copy in place.
        string temporary = target + ".tmp";
        try
        {
            File.Delete(temporary);
            long length = Storage.DataFile.ReportedLength(source);
            using (var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                // A log that reports no length is not opened: a named pipe would wait for a writer.
                if (length > 0)
                {
                    using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    CopyLength(input, output, length);
                }
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>Copies at most the length the log reported: a special file put in its place (a link to /dev/zero, say)
    /// must not be copied for ever.</summary>
    static void CopyLength(FileStream input, FileStream output, long length)
    {
        long remaining = length;
        var buffer = new byte[81920];
        while (remaining > 0)
        {
            int read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, remaining));
            if (read == 0)
                break;
            output.Write(buffer, 0, read);
            remaining -= read;
        }
    }

    /// <summary>The URI text of a side file; an oversized or unreadable one counts as none, so a new copy is made.</summary>
    static string? ReadSideFile(string side)
    {
        try
        {
            string text = RecordsFile.DecodeUtf8(RecordsFile.ReadCapped(side, MaxSideFileBytes), out bool valid);
            return valid ? text : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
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
        // No path the file system would refuse (a NUL, say): such a side file is replaced like any other stranger.
        if (uri.LocalPath.Any(char.IsControl))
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
        Storage.DataFile.WriteReplacing(side, System.Text.Encoding.UTF8.GetBytes(uriText));
    }
}
