using System.Globalization;
using System.Text.Json;

namespace Orbisdale.Records;

/// <summary>
/// The profile store. Reads profiles.json once when created; afterwards memory is the truth and every change
/// writes the whole file again (to a temporary file beside it, then moved into place).
/// </summary>
public sealed class LocalProfiles
{
    public const string FileName = "profiles.json";
    public const int MaxNameLength = 20;

    public const string NameLengthMessage = "Имя: от 1 до 20 символов";
    public const string NameCharacterMessage = "Имя содержит недопустимый символ";
    public const string NameTakenMessage = "Такое имя уже есть";
    public const string PairMessage = "Выберите два разных профиля";
    public const string SoloMessage = "Выберите профиль";

    readonly string path;
    readonly LocalProfileFile data;
    readonly Action<CoreLogLevel, string> log;
    // Set when the file on disk could not be read; it is moved aside before the first save.
    bool keepBrokenFile;

    public LocalProfiles(string directory, Action<CoreLogLevel, string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        this.log = log ?? RecordsLog.Core;
        Directory.CreateDirectory(directory);
        path = Path.Combine(directory, FileName);
        data = Load();
    }

    public string FilePath => path;

    public IReadOnlyList<LocalPlayerProfile> All => data.Profiles.AsReadOnly();

    public string LastFirst => data.LastFirst;

    public string LastSecond => data.LastSecond;

    /// <summary>Replaces how the temporary file is opened; tests use it to make a save fail part-way.</summary>
    internal Func<string, Stream>? OpenTemporary { get; set; }

    public LocalPlayerProfile? Find(string? id)
    {
        if (id is null)
            return null;
        foreach (var profile in data.Profiles)
        {
            if (string.Equals(profile.Id, id, StringComparison.Ordinal))
                return profile;
        }
        return null;
    }

    /// <summary>Makes and stores a new profile. Invalid names fail with a message meant for the player.</summary>
    public LocalPlayerProfile Create(string? rawName)
    {
        string? name = rawName?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            throw new ArgumentException(NameLengthMessage);
        foreach (char c in name)
        {
            if (char.GetUnicodeCategory(c) == UnicodeCategory.Control)
                throw new ArgumentException(NameCharacterMessage);
        }
        foreach (var existing in data.Profiles)
        {
            if (string.Equals(existing.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException(NameTakenMessage);
        }

        var profile = new LocalPlayerProfile(Guid.NewGuid().ToString("N"), name, DateTime.UtcNow.ToString("O"));
        data.Profiles.Add(profile);
        Save();
        return profile;
    }

    public void RememberPair(string? firstId, string? secondId)
    {
        if (string.Equals(firstId, secondId, StringComparison.Ordinal) || Find(firstId) is null || Find(secondId) is null)
            throw new ArgumentException(PairMessage);
        data.LastFirst = firstId!;
        data.LastSecond = secondId!;
        Save();
    }

    public void RememberSolo(string? profileId)
    {
        if (Find(profileId) is null)
            throw new ArgumentException(SoloMessage);
        data.LastFirst = profileId!;
        Save();
    }

    internal void Save()
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(data, ProfilesJsonContext.File.LocalProfileFile);
        if (keepBrokenFile)
        {
            MoveBrokenFileAside();
            keepBrokenFile = false;
        }

        string temporary = path + ".tmp";
        try
        {
            using (var stream = OpenTemporary?.Invoke(temporary)
                ?? new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                    file.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    LocalProfileFile Load()
    {
        if (!File.Exists(path))
            return new LocalProfileFile();
        try
        {
            string text = File.ReadAllText(path);
            var loaded = JsonSerializer.Deserialize(text, ProfilesJsonContext.File.LocalProfileFile);
            if (loaded?.Profiles is null)
                throw new InvalidDataException("Invalid profiles file");
            Normalize(loaded);
            return loaded;
        }
        catch (Exception ex)
        {
            log(CoreLogLevel.Error, "Could not read local profiles: " + ex.Message);
            keepBrokenFile = true;
            return new LocalProfileFile();
        }
    }

    // A hand-edited file may hold nulls; the rest of the store relies on strings being present.
    static void Normalize(LocalProfileFile file)
    {
        file.Profiles.RemoveAll(p => p is null);
        foreach (var profile in file.Profiles)
        {
            profile.Id ??= "";
            profile.Name ??= "";
            profile.CreatedUtc ??= "";
        }
        file.LastFirst ??= "";
        file.LastSecond ??= "";
    }

    void MoveBrokenFileAside()
    {
        if (!File.Exists(path))
            return;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfffffff'Z'", CultureInfo.InvariantCulture);
        string target = path + ".broken-" + stamp;
        for (int n = 1; File.Exists(target) && n < 100; n++)
            target = path + ".broken-" + stamp + "-" + n;
        File.Move(path, target);
    }

    static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
