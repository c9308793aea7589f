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
        RemoveStaleTemporaries(directory, platform.Downloads);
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

    /// <summary>Temporary files left by a mirror or a side-file save that never finished (a killed game): beside the
    /// copies in Downloads and beside the logs. Only our own names, and only those no running game can be writing.</summary>
    static void RemoveStaleTemporaries(string directory, IDownloadsFolder? downloads)
    {
        Storage.DataFile.RemoveStaleTemporaries(directory, name => IsTemporaryOf(name, "session_", ".jsonl" + SideFileSuffix),
            noSaveRunning: false);
        string? root = downloads?.Locate();
        if (string.IsNullOrEmpty(root))
            return;
        string folder = Path.Combine(root, DownloadsFolderName);
        if (Directory.Exists(folder))
            Storage.DataFile.RemoveStaleTemporaries(folder, name => IsTemporaryOf(name, "Orbisdale_", ".jsonl"), noSaveRunning: false);
    }

    static bool IsTemporaryOf(string name, string prefix, string stemEnd)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        int at = name.IndexOf(stemEnd, prefix.Length, StringComparison.Ordinal);
        return at >= 0 && Storage.DataFile.IsTemporaryOf(name, name[..(at + stemEnd.Length)]);
    }

    static IEnumerable<string> ListLogs(string directory) =>
        Directory.EnumerateFiles(directory, FilePattern, SearchOption.TopDirectoryOnly)
            .Where(file => file.EndsWith(".jsonl", StringComparison.Ordinal));

    /// <summary>Brings the Downloads copy up to date after a record: <paramref name="appended"/> went onto the log at
    /// <paramref name="logStart"/>, and goes onto the copy the same way when the copy is still what the log was.</summary>
    void MirrorToDownloads(long logStart, byte[] appended)
    {
        if (downloadUnavailable)
            return;
        try
        {
            WriteDownloadCopy(path, ref downloadUri, platform.Downloads, new Appended(logStart, appended));
        }
        catch (Exception ex)
        {
            downloadUnavailable = true;
            log(CoreLogLevel.Warning, MirrorFailed + ex);
        }
    }

    /// <summary>Bytes just appended to a log, and the log's length before them.</summary>
    readonly record struct Appended(long LogStart, byte[] Bytes);

    /// <summary>
    /// Brings the Downloads copy of one log up to date. The copy is made once and remembered in the side file beside
    /// the log as a file:// URI; later calls update the same copy: by appending <paramref name="appended"/> when the
    /// copy is intact (its length and last bytes are the log's before them), else by rewriting it whole.
    /// </summary>
    static void WriteDownloadCopy(string source, ref string? uriText, IDownloadsFolder? downloads, Appended? appended = null)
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
        if (appended is { } tail && TryAppendCopy(source, target, tail))
            return;
        // Streamed through a temporary file beside the copy: a long log needs no memory, and a full disk leaves the
        // previous whole copy in place.
        string temporary = Storage.DataFile.TemporaryName(target);
        try
        {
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
        Storage.DataFile.FlushFolder(Path.GetDirectoryName(target));
    }

    // The copy's last bytes compared with the log's before it is appended to.
    const int IntactTailBytes = 128;

    /// <summary>
    /// Appends the new bytes to the copy when the copy is exactly the log before them: same length, same last bytes.
    /// False (nothing written) when it is not, or is a link or not a regular file; the caller then rewrites it whole.
    /// A failed append is cut back, so the copy stays the last whole one, and the error goes on.
    /// </summary>
    static bool TryAppendCopy(string source, string target, Appended appended)
    {
        long start = appended.LogStart;
        // A new log's copy is rewritten whole, and a special file (reporting no length) is never opened.
        if (start <= 0)
            return false;
        var info = new FileInfo(target);
        if (info.LinkTarget != null || info.Length != start)
            return false;
        using var copy = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
        if (copy.Length != start)
            return false;
        int tail = (int)Math.Min(IntactTailBytes, start);
        Span<byte> copyTail = stackalloc byte[tail];
        Span<byte> logTail = stackalloc byte[tail];
        copy.Seek(start - tail, SeekOrigin.Begin);
        copy.ReadExactly(copyTail);
        using (var logFile = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1))
        {
            logFile.Seek(start - tail, SeekOrigin.Begin);
            if (logFile.ReadAtLeast(logTail, tail, throwOnEndOfStream: false) < tail)
                return false;
        }
        if (!copyTail.SequenceEqual(logTail))
            return false;
        try
        {
            copy.Seek(start, SeekOrigin.Begin);
            copy.Write(appended.Bytes);
            copy.Flush();
        }
        catch
        {
            try
            {
                copy.SetLength(start);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
            }
            throw;
        }
        return true;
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
