using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Orbisdale.Storage;

/// <summary>Small data files read and written safely: bounded reads, so a huge or endless file cannot eat memory or
/// time, and whole-file replacement, so a failed write leaves the old file whole. Compiled into each assembly that
/// keeps such files.</summary>
internal static partial class DataFile
{
    /// <summary>Temporary files younger than this may belong to a save still under way in another process.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>The size the file system reports for the file itself, or for the final target of a link. A file that
    /// reports no length is empty or not a regular file (a named pipe would block an open until someone writes to it),
    /// so callers read it as empty without opening it.</summary>
    public static long ReportedLength(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && File.ResolveLinkTarget(path, returnFinalTarget: true) is FileInfo target)
            return target.Length;
        return info.Length;
    }

    /// <summary>The rest of the stream, at most <paramref name="limit"/> bytes; a longer one fails with an invalid-data
    /// error. A length the stream reports is used only to refuse early, never trusted as the size.</summary>
    public static byte[] ReadAll(Stream stream, int limit)
    {
        if (stream.CanSeek && stream.Length > limit)
            throw new InvalidDataException($"The file is larger than {limit} bytes ({stream.Length} bytes)");
        var buffer = new byte[Math.Min(limit + 1, stream.CanSeek ? (int)stream.Length + 1 : limit + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit)
                    throw new InvalidDataException($"The file is larger than {limit} bytes");
                Array.Resize(ref buffer, Math.Min(limit + 1, Math.Max(buffer.Length * 2, 4096)));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
                break;
            total += read;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>True when something other than a file or a link sits at the path (a folder).</summary>
    public static bool IsFolder(string path) =>
        Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null;

    /// <summary>Where a save of <paramref name="path"/> lands: the final target of a link, so the link keeps pointing
    /// at the saved file, or the path itself.</summary>
    public static string WriteTarget(string path)
    {
        if (new FileInfo(path).LinkTarget == null)
            return path;
        return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
    }

    /// <summary>A fresh temporary name beside <paramref name="target"/>: "&lt;name&gt;.&lt;pid&gt;.&lt;8 hex&gt;.tmp", so two
    /// processes (or two saves) never share one.</summary>
    public static string TemporaryName(string target) =>
        target + "." + Environment.ProcessId + "." + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray(), 0, 4) + ".tmp";

    /// <summary>Whether <paramref name="fileName"/> is a temporary file of a save of <paramref name="baseName"/>, in
    /// the present naming or the single ".tmp" of earlier versions.</summary>
    public static bool IsTemporaryOf(string fileName, string baseName) =>
        fileName.StartsWith(baseName, StringComparison.Ordinal)
        && TemporarySuffix().IsMatch(fileName.AsSpan(baseName.Length));

    [GeneratedRegex(@"^(\.[0-9]{1,10}\.[0-9a-f]{8})?\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporarySuffix();

    /// <summary>
    /// Deletes temporary files left in <paramref name="folder"/> by saves that never finished (a killed process).
    /// Only names <paramref name="isOurs"/> accepts, never folders. With <paramref name="noSaveRunning"/> (the caller
    /// holds the lock every save takes) all of them go; otherwise only those older than a minute, or those with content
    /// that no one holds open (a save keeps its temporary file locked while it writes).
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, Func<string, bool> isOurs, bool noSaveRunning)
    {
        int removed = 0;
        IEnumerable<string> entries;
        try
        {
            entries = Directory.EnumerateFiles(folder, "*.tmp", SearchOption.TopDirectoryOnly).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (string file in entries)
        {
            if (!isOurs(Path.GetFileName(file)))
                continue;
            try
            {
                if (noSaveRunning || IsStale(file))
                {
                    File.Delete(file);
                    removed++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    static bool IsStale(string file)
    {
        var info = new FileInfo(file);
        if (DateTime.UtcNow - info.LastWriteTimeUtc > StaleAfter)
            return true;
        // Only a regular file with content is opened: a pipe under our name would block the open.
        if (info.LinkTarget != null || info.Length == 0)
            return false;
        try
        {
            using (new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 1))
            {
            }
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> through a temporary file of its own beside it, flushed,
    /// moved into place, and the folder flushed too so the new name survives a power cut. A link is written through:
    /// the save lands on the link's final target. On failure the temporary file is removed and the error goes on.</summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? openTemporary = null)
    {
        string target = WriteTarget(path);
        string temporary = TemporaryName(target);
        try
        {
            using (var stream = openTemporary?.Invoke(temporary)
                ?? new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                    file.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(target)));
    }

    /// <summary>Flushes a folder's entries to disk after a rename (Linux and Android; nothing elsewhere). Best effort:
    /// the file is already in place, and some file systems do not flush folders.</summary>
    public static void FlushFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
            return;
        try
        {
            int fd = Posix.open(folder, 0 /* O_RDONLY */);
            if (fd < 0)
                return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

/// <summary>
/// The lock every save in a data folder takes, so two games on one folder write one after the other: an OS advisory
/// lock (FileShare.None) on "orbisdale.lock" there. A second game waits a little; if the lock stays held, the save
/// fails like any other failed save. The lock file stays in the folder.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "orbisdale.lock";
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(2);

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock of <paramref name="folder"/>, waiting up to <paramref name="patience"/> (2 s unless
    /// given) with a short growing back-off. Fails with an I/O error when it stays held or cannot be made.</summary>
    public static DataFolderLock Acquire(string folder, TimeSpan? patience = null)
    {
        string path = Path.Combine(folder, FileName);
        var wait = patience ?? DefaultPatience;
        var clock = Stopwatch.StartNew();
        int delay = 1;
        while (true)
        {
            try
            {
                return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None,
                    bufferSize: 1));
            }
            catch (IOException ex) when (HeldElsewhere(ex))
            {
                var left = wait - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                    throw new IOException($"Another Orbisdale is saving in {folder}; the lock was not free within {wait.TotalSeconds:0.#} s", ex);
                Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(delay, Math.Max(1, left.TotalMilliseconds))));
                delay = Math.Min(delay * 2, 50);
            }
        }
    }

    /// <summary>The lock, when it is free at once; null when another process holds it or it cannot be made.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        try
        {
            return Acquire(folder, TimeSpan.Zero);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // EWOULDBLOCK from flock (Linux 11, macOS 35) or a Windows sharing or lock violation.
    static bool HeldElsewhere(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream.Dispose();
}
