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
    /// <summary>A larger file is not read (a profile takes about 150 bytes); it is treated as broken and kept aside.</summary>
    public const int MaxFileBytes = 1 << 20;

    public const string NameLengthMessage = "Имя: от 1 до 20 символов";
    public const string NameCharacterMessage = "Имя содержит недопустимый символ";
    public const string NameTakenMessage = "Такое имя уже есть";
    public const string PairMessage = "Выберите два разных профиля";
    public const string SoloMessage = "Выберите профиль";
    /// <summary>Shown on the profile screens when the stored profiles could not be read.</summary>
    public const string DamagedFileMessage = "Файл профилей повреждён";

    readonly string path;
    readonly LocalProfileFile data;
    readonly Action<CoreLogLevel, string> log;
    // Set when the file on disk could not be read; it is moved aside before the first save.
    bool keepBrokenFile;

    public LocalProfiles(string directory, Action<CoreLogLevel, string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        this.log = log ?? RecordsLog.Core;
        path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder (a file in its way, read-only storage): the store still works in memory and every save
            // fails, which the profile screen reports.
            this.log(CoreLogLevel.Error, "Could not read local profiles: " + ex.Message);
            data = new LocalProfileFile();
            return;
        }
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

    /// <summary>Remembers the pair of a two-player match. The choice is only a convenience for the next visit to the
    /// profile screen, so a failing save is logged and kept in memory instead of stopping the match.</summary>
    public void RememberPair(string? firstId, string? secondId)
    {
        if (string.Equals(firstId, secondId, StringComparison.Ordinal) || Find(firstId) is null || Find(secondId) is null)
            throw new ArgumentException(PairMessage);
        data.LastFirst = firstId!;
        data.LastSecond = secondId!;
        SaveChoice();
    }

    /// <summary>Remembers the player of a match against the computer; a failing save is handled as in RememberPair.</summary>
    public void RememberSolo(string? profileId)
    {
        if (Find(profileId) is null)
            throw new ArgumentException(SoloMessage);
        data.LastFirst = profileId!;
        SaveChoice();
    }

    /// <summary>For the player: <see cref="DamagedFileMessage"/> when the file could not be read at start-up, else null.
    /// The damaged file is kept aside, never overwritten.</summary>
    public string? ReadProblem { get; private set; }

    /// <summary>The message of the last save that failed; null once a save succeeded again.</summary>
    public string? SaveError { get; private set; }

    void SaveChoice()
    {
        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log(CoreLogLevel.Error, "Could not save local profiles: " + ex.Message);
        }
    }

    internal void Save()
    {
        try
        {
            WriteFile();
            SaveError = null;
        }
        catch (Exception ex)
        {
            SaveError = ex.Message;
            throw;
        }
    }

    void WriteFile()
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(data, ProfilesJsonContext.File.LocalProfileFile);
        if (keepBrokenFile)
        {
            MoveBrokenFileAside();
            keepBrokenFile = false;
        }

        Storage.DataFile.WriteReplacing(path, bytes, OpenTemporary);
    }

    LocalProfileFile Load()
    {
        if (!File.Exists(path))
            return new LocalProfileFile();
        try
        {
            string text = RecordsFile.DecodeUtf8(RecordsFile.ReadCapped(path, MaxFileBytes), out bool validUtf8);
            var loaded = JsonSerializer.Deserialize(text, ProfilesJsonContext.File.LocalProfileFile);
            if (loaded?.Profiles is null)
                throw new InvalidDataException("Invalid profiles file");
            Normalize(loaded);
            if (!validUtf8)
            {
                // The profiles are usable, but the next save would not give back the bytes that were there.
                log(CoreLogLevel.Warning, "Local profiles hold bytes that are not UTF-8; the file is kept aside at the next save");
                keepBrokenFile = true;
            }
            return loaded;
        }
        catch (Exception ex)
        {
            log(CoreLogLevel.Error, "Could not read local profiles: " + ex.Message);
            keepBrokenFile = true;
            ReadProblem = DamagedFileMessage;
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
}
