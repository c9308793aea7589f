using System.Text.Json;
using System.Text.Json.Serialization;
using Orbisdale.Storage;

namespace Orbisdale.Engine.Services;

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext { }

/// <summary>Integer settings kept in "settings.json" of the data folder. Changes stay in memory until <see cref="Save"/>.
/// A save runs under the data folder's lock, reads the file again and writes only the keys this store changed since it
/// last read over what is there, so another game on the same folder loses no setting; the whole file is written beside
/// itself and moved into place. A corrupt or oversized file is logged, put aside and replaced by defaults; a file that
/// could not be read is put aside before a save instead of being overwritten.</summary>
public sealed class SettingsStore
{
    /// <summary>A larger file is not read: three integers take a few dozen bytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    public const string FileName = "settings.json";

    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    // Keys set (a value) or deleted (null) since the last read; a save writes these over the file's own.
    readonly Dictionary<string, int?> changed = new(StringComparer.Ordinal);
    // DeleteAll since the last read: the save starts from nothing instead of the file.
    bool clearedAll;

    public SettingsStore(string filePath) : this(filePath, null) { }

    /// <summary>A store whose file is opened for reading by <paramref name="openRead"/> (tests use it to make the read fail).</summary>
    public SettingsStore(string filePath, Func<string, Stream>? openRead)
    {
        FilePath = filePath;
        this.openRead = openRead;
        RemoveStaleTemporaries();
        Load();
    }

    readonly Func<string, Stream>? openRead;

    public string FilePath { get; }
    /// <summary>Where a corrupt file was moved, when that happened at load.</summary>
    public string? CorruptCopyPath { get; private set; }

    /// <summary>How long a save waits for another game's save in the same folder before it fails.</summary>
    public TimeSpan LockPatience { get; set; } = DataFolderLock.DefaultPatience;

    string Folder => Path.GetDirectoryName(Path.GetFullPath(FilePath))!;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { ArgumentNullException.ThrowIfNull(key); values[key] = value; changed[key] = value; }
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { values.Remove(key); changed[key] = null; }
    public void DeleteAll() { values.Clear(); changed.Clear(); clearedAll = true; }

    /// <summary>What the file holds now, for a load or a save.</summary>
    enum ReadOutcome { Read, Missing, NotAFile, Corrupt, Unreadable }

    ReadOutcome Read(SortedDictionary<string, int> into, out string problem)
    {
        problem = "";
        if (DataFile.IsFolder(FilePath))
        {
            problem = FilePath + " is a folder, not a file";
            return ReadOutcome.NotAFile;
        }
        if (!File.Exists(FilePath)) return ReadOutcome.Missing;
        try
        {
            ReadOnlySpan<byte> bytes = ReadCapped(FilePath);
            // An editor may have saved it with a byte-order mark.
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            var read = JsonSerializer.Deserialize(bytes, SettingsJsonContext.Default.SortedDictionaryStringInt32)
                       ?? throw new JsonException("the file holds null");
            foreach (var kv in read)
            {
                if (kv.Key is null) throw new JsonException("a key is null");
                into[kv.Key] = kv.Value;
            }
            return ReadOutcome.Read;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidDataException or InvalidOperationException)
        {
            into.Clear();
            problem = ex.Message;
            return ReadOutcome.Corrupt;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            into.Clear();
            problem = ex.Message;
            return ReadOutcome.Unreadable;
        }
    }

    void Load()
    {
        switch (Read(values, out string problem))
        {
            case ReadOutcome.NotAFile:
                // Reported like a damaged file, but a folder is left where it is: saves fail until it is moved.
                Log.Warning("Stored settings could not be read: " + problem + "; defaults are used.");
                break;
            case ReadOutcome.Corrupt:
                try
                {
                    var aside = MoveAside(".corrupt-");
                    CorruptCopyPath = aside;
                    Log.Warning("Stored settings could not be read (" + problem + "); defaults are used and the file was kept as " + aside);
                }
                catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Stored settings could not be read (" + problem + "); defaults are used. The file could not be moved aside: " + moveEx.Message);
                }
                break;
            case ReadOutcome.Unreadable:
                Log.Warning("Stored settings could not be read: " + problem + "; defaults are used.");
                break;
        }
    }

    /// <summary>At most <see cref="MaxFileBytes"/> bytes. A file that reports no length is read as empty without being
    /// opened: it is empty or not a regular file (a named pipe would block the open until someone writes to it).</summary>
    byte[] ReadCapped(string path)
    {
        if (openRead == null && DataFile.ReportedLength(path) == 0) return [];
        using var fs = openRead?.Invoke(path) ?? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        return DataFile.ReadAll(fs, MaxFileBytes);
    }

    /// <summary>Renames the file to a fresh name beside it; never replaces an earlier copy.</summary>
    string MoveAside(string marker)
    {
        var stem = FilePath + marker + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = stem + "-" + n;
        File.Move(FilePath, aside);
        return aside;
    }

    /// <summary>Temporary files of saves that never finished: all of ours under the folder lock, else the stale ones.</summary>
    void RemoveStaleTemporaries()
    {
        if (!Directory.Exists(Folder)) return;
        using var held = DataFolderLock.TryAcquire(Folder);
        string name = Path.GetFileName(FilePath);
        DataFile.RemoveStaleTemporaries(Folder, file => DataFile.IsTemporaryOf(file, name), noSaveRunning: held is not null);
    }

    /// <summary>Writes the settings changed since the last read over what the file holds now; returns false (and logs)
    /// when the file cannot be written. A failed save leaves the store as it was, its changes still to be saved.</summary>
    public bool Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using (DataFolderLock.Acquire(Folder, LockPatience))
            {
                var merged = new SortedDictionary<string, int>(StringComparer.Ordinal);
                var outcome = Read(merged, out string problem);
                switch (outcome)
                {
                    case ReadOutcome.NotAFile:
                        throw new IOException(problem);
                    case ReadOutcome.Corrupt:
                    case ReadOutcome.Unreadable:
                        // Its bytes are kept under their own name, never overwritten.
                        var aside = MoveAside(outcome == ReadOutcome.Corrupt ? ".corrupt-" : ".unread-");
                        Log.Warning("Stored settings that could not be read (" + problem + ") were kept as " + aside);
                        break;
                }
                if (clearedAll) merged.Clear();
                foreach (var (key, value) in changed)
                {
                    if (value is int v) merged[key] = v;
                    else merged.Remove(key);
                }
                var bytes = JsonSerializer.SerializeToUtf8Bytes(merged, SettingsJsonContext.Default.SortedDictionaryStringInt32);
                DataFile.WriteReplacing(FilePath, bytes);
                values.Clear();
                foreach (var (key, value) in merged) values[key] = value;
                changed.Clear();
                clearedAll = false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Stored settings could not be saved: " + ex.Message);
            return false;
        }
    }
}

/// <summary>The running host's stored settings (see <see cref="SettingsStore"/>).</summary>
public static class StoredSettings
{
    static SettingsStore Store => Hosting.GameHost.Current.Settings;
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static bool Save() => Store.Save();
}
