using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orbisdale.Engine.Services;

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext { }

/// <summary>Integer settings kept in "settings.json" of the data folder. Changes stay in memory until <see cref="Save"/>,
/// which writes the whole file beside itself and moves it into place. A corrupt file is logged, put aside and replaced by defaults.</summary>
public sealed class SettingsStore
{
    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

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
            var bytes = File.ReadAllBytes(FilePath);
            var read = JsonSerializer.Deserialize(bytes, SettingsJsonContext.Default.SortedDictionaryStringInt32)
                       ?? throw new JsonException("the file holds null");
            foreach (var kv in read) values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                CorruptCopyPath = aside;
                Log.Warning("Stored settings could not be read (" + ex.Message + "); defaults are used and the file was kept as " + aside);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Stored settings could not be read (" + ex.Message + "); defaults are used. The file could not be moved aside: " + moveEx.Message);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stored settings could not be read: " + ex.Message + "; defaults are used.");
        }
    }

    /// <summary>Writes every setting; returns false (and logs) when the file cannot be written.</summary>
    public bool Save()
    {
        var tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, SettingsJsonContext.Default.SortedDictionaryStringInt32);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Stored settings could not be saved: " + ex.Message);
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
