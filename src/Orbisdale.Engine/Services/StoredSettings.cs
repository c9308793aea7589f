using System.Text.Json;
using System.Text.Json.Serialization;
using Orbisdale.Storage;

namespace Orbisdale.Engine.Services;

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext { }

/// <summary>Integer settings kept in "settings.json" of the data folder. Changes stay in memory until <see cref="Save"/>,
/// which writes the whole file beside itself and moves it into place. A corrupt or oversized file is logged, put aside and
/// replaced by defaults; a file that could not be read is put aside before the first save instead of being overwritten.</summary>
public sealed class SettingsStore
{
    /// <summary>A larger file is not read: three integers take a few dozen bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    // The file could not be read (I/O); it may still be good, so it is moved aside before a save replaces it.
    bool keepUnreadFile;

    public SettingsStore(string filePath) : this(filePath, null) { }

    /// <summary>A store whose file is opened for reading by <paramref name="openRead"/> (tests use it to make the read fail).</summary>
    public SettingsStore(string filePath, Func<string, Stream>? openRead)
    {
        FilePath = filePath;
        this.openRead = openRead;
        Load();
    }

    readonly Func<string, Stream>? openRead;

    public string FilePath { get; }
    /// <summary>Where a corrupt file was moved, when that happened at load.</summary>
    public string? CorruptCopyPath { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { ArgumentNullException.ThrowIfNull(key); values[key] = value; }
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    void Load()
    {
        if (!File.Exists(FilePath)) return;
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
                values[kv.Key] = kv.Value;
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidDataException or InvalidOperationException)
        {
            values.Clear();
            try
            {
                var aside = MoveAside(".corrupt-");
                CorruptCopyPath = aside;
                Log.Warning("Stored settings could not be read (" + ex.Message + "); defaults are used and the file was kept as " + aside);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                keepUnreadFile = true;
                Log.Warning("Stored settings could not be read (" + ex.Message + "); defaults are used. The file could not be moved aside: " + moveEx.Message);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            values.Clear();
            keepUnreadFile = true;
            Log.Warning("Stored settings could not be read: " + ex.Message + "; defaults are used.");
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

    /// <summary>Writes every setting; returns false (and logs) when the file cannot be written.</summary>
    public bool Save()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keepUnreadFile)
            {
                if (File.Exists(FilePath))
                {
                    var aside = MoveAside(".unread-");
                    Log.Warning("Stored settings that could not be read were kept as " + aside);
                }
                keepUnreadFile = false;
            }
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, SettingsJsonContext.Default.SortedDictionaryStringInt32);
            DataFile.WriteReplacing(FilePath, bytes);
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
