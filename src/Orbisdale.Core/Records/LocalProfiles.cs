using System.Globalization;
using System.Text.Json;

namespace Orbisdale.Records;

/// <summary>
/// The profile store. Reads profiles.json when created; every change is a transaction: under the data folder's lock
/// the file is read again, the change is applied onto what is there now (so another game on the same folder loses
/// nothing), the whole file is written beside itself and moved into place, and only then does memory take the change.
/// A change that could not be saved leaves the store as it was.
/// </summary>
public sealed class LocalProfiles
{
    public const string FileName = "profiles.json";
    public const int MaxNameLength = 20;
    /// <summary>Profiles the store makes at most; a new one beyond fails with <see cref="LimitMessage"/>.</summary>
    public const int MaxProfiles = 1000;
    /// <summary>The most one profile the store makes takes in the file: 130 bytes of indented keys, punctuation, a
    /// 32-digit id and a 28-character time, and a name whose every UTF-16 unit is written as a six-byte \uXXXX escape
    /// (250 in all), rounded up.</summary>
    public const int MaxProfileBytes = 256;
    /// <summary>A larger file is not read; it is treated as broken and kept aside. Room for <see cref="MaxProfiles"/>
    /// of the largest profiles, the two remembered ids and the rest of the frame.</summary>
    public const int MaxFileBytes = MaxProfiles * MaxProfileBytes + 1024;

    public const string NameLengthMessage = "Имя: от 1 до 20 символов";
    public const string NameCharacterMessage = "Имя содержит недопустимый символ";
    public const string NameTakenMessage = "Такое имя уже есть";
    public const string LimitMessage = "Достигнут предел: 1000 профилей";
    public const string PairMessage = "Выберите два разных профиля";
    public const string SoloMessage = "Выберите профиль";
    /// <summary>Shown on the profile screens when the stored profiles could not be read.</summary>
    public const string DamagedFileMessage = "Файл профилей повреждён";

    readonly string directory;
    readonly string path;
    // What the file held after the last read or save; the only copy readers see. Changed in place only after a save.
    readonly LocalProfileFile data = new();
    readonly Action<CoreLogLevel, string> log;

    public LocalProfiles(string directory, Action<CoreLogLevel, string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        this.log = log ?? RecordsLog.Core;
        this.directory = directory;
        path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder (a file in its way, read-only storage): the store still works for reading and every save
            // fails, which the profile screen reports.
            this.log(CoreLogLevel.Error, "Could not read local profiles: " + ex.Message);
            return;
        }
        RemoveStaleTemporaries();
        var read = Read();
        if (read.Problem is { } problem)
        {
            this.log(CoreLogLevel.Error, "Could not read local profiles: " + problem);
            ReadProblem = DamagedFileMessage;
        }
        else if (read.Lossy)
        {
            // The profiles are usable, but the next save would not give back the bytes that were there.
            this.log(CoreLogLevel.Warning, "Local profiles hold bytes that are not UTF-8; the file is kept aside at the next save");
        }
        if (read.File is { } file)
            CopyInto(data, file);
    }

    public string FilePath => path;

    public IReadOnlyList<LocalPlayerProfile> All => data.Profiles.AsReadOnly();

    public string LastFirst => data.LastFirst;

    public string LastSecond => data.LastSecond;

    /// <summary>Replaces how the temporary file is opened; tests use it to make a save fail part-way.</summary>
    internal Func<string, Stream>? OpenTemporary { get; set; }

    /// <summary>How long a save waits for another game's save in the same folder before it fails.</summary>
    internal TimeSpan LockPatience { get; set; } = Storage.DataFolderLock.DefaultPatience;

    public LocalPlayerProfile? Find(string? id) => Find(data, id);

    static LocalPlayerProfile? Find(LocalProfileFile file, string? id)
    {
        if (id is null)
            return null;
        foreach (var profile in file.Profiles)
        {
            if (string.Equals(profile.Id, id, StringComparison.Ordinal))
                return profile;
        }
        return null;
    }

    /// <summary>Makes and stores a new profile. Invalid names and a full store fail with a message meant for the
    /// player; a failed save passes the I/O error on and leaves the store as it was, so the same name can be tried
    /// again.</summary>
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
        CheckRoomFor(data, name);

        var profile = new LocalPlayerProfile(Guid.NewGuid().ToString("N"), name, DateTime.UtcNow.ToString("O"));
        // The file may have gained profiles from another game since it was read: the checks run again on it.
        Commit(file =>
        {
            CheckRoomFor(file, name);
            file.Profiles.Add(profile);
        });
        return profile;
    }

    static void CheckRoomFor(LocalProfileFile file, string name)
    {
        foreach (var existing in file.Profiles)
        {
            if (string.Equals(existing.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException(NameTakenMessage);
        }
        if (file.Profiles.Count >= MaxProfiles)
            throw new ArgumentException(LimitMessage);
    }

    /// <summary>Remembers the pair of a two-player match. The choice is only a convenience for the next visit to the
    /// profile screen, so a failing save is logged instead of stopping the match; the old choice stays.</summary>
    public void RememberPair(string? firstId, string? secondId)
    {
        if (string.Equals(firstId, secondId, StringComparison.Ordinal) || Find(firstId) is null || Find(secondId) is null)
            throw new ArgumentException(PairMessage);
        SaveChoice(file =>
        {
            file.LastFirst = firstId!;
            file.LastSecond = secondId!;
        });
    }

    /// <summary>Remembers the player of a match against the computer; a failing save is handled as in RememberPair.</summary>
    public void RememberSolo(string? profileId)
    {
        if (Find(profileId) is null)
            throw new ArgumentException(SoloMessage);
        SaveChoice(file => file.LastFirst = profileId!);
    }

    /// <summary>For the player: <see cref="DamagedFileMessage"/> when the file could not be read at start-up, else null.
    /// The damaged file is kept aside, never overwritten.</summary>
    public string? ReadProblem { get; private set; }

    /// <summary>The message of the last save that failed; null once a save succeeded again.</summary>
    public string? SaveError { get; private set; }

    void SaveChoice(Action<LocalProfileFile> change)
    {
        try
        {
            Commit(change);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log(CoreLogLevel.Error, "Could not save local profiles: " + ex.Message);
        }
    }

    /// <summary>Writes what is in memory, merged with what is on disk.</summary>
    internal void Save() => Commit(_ => { });

    /// <summary>
    /// One transaction under the folder lock: read the file, take in what it holds now (profiles by id, this store's
    /// own ones kept even if the file lost them; the remembered choices as the file has them), apply
    /// <paramref name="change"/>, write, and only then show the result in memory. A change refused on the fresh view
    /// (an argument error) still refreshes memory with it, since that is what the disk holds.
    /// </summary>
    void Commit(Action<LocalProfileFile> change)
    {
        try
        {
            using (Storage.DataFolderLock.Acquire(directory, LockPatience))
            {
                var read = Read();
                var merged = Merge(read.File, data);
                try
                {
                    change(merged);
                }
                catch (ArgumentException)
                {
                    if (read.File is not null)
                        CopyInto(data, merged);
                    throw;
                }
                byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(merged, ProfilesJsonContext.File.LocalProfileFile);
                if (read.Problem is not null || read.Lossy)
                    MoveBrokenFileAside();
                Storage.DataFile.WriteReplacing(path, bytes, OpenTemporary);
                CopyInto(data, merged);
            }
            SaveError = null;
        }
        catch (Exception ex) when (ex is not ArgumentException)
        {
            SaveError = ex.Message;
            throw;
        }
    }

    static LocalProfileFile Merge(LocalProfileFile? onDisk, LocalProfileFile memory)
    {
        var merged = new LocalProfileFile
        {
            LastFirst = onDisk?.LastFirst ?? memory.LastFirst,
            LastSecond = onDisk?.LastSecond ?? memory.LastSecond,
        };
        if (onDisk is not null)
        {
            // Profiles already shown keep their objects, so a caller's references stay the store's.
            foreach (var profile in onDisk.Profiles)
                merged.Profiles.Add(Find(memory, profile.Id) is { } known && known.Name == profile.Name
                    && known.CreatedUtc == profile.CreatedUtc ? known : profile);
        }
        foreach (var profile in memory.Profiles)
        {
            if (Find(merged, profile.Id) is null)
                merged.Profiles.Add(profile);
        }
        return merged;
    }

    static void CopyInto(LocalProfileFile target, LocalProfileFile source)
    {
        if (!ReferenceEquals(target.Profiles, source.Profiles))
        {
            target.Profiles.Clear();
            target.Profiles.AddRange(source.Profiles);
        }
        target.LastFirst = source.LastFirst;
        target.LastSecond = source.LastSecond;
    }

    /// <summary>What the file holds now. <c>File</c> is null when there is no usable file; <c>Problem</c> says why a
    /// file that is there could not be used; <c>Lossy</c> marks profiles read from bytes that were not all UTF-8.</summary>
    readonly record struct ReadResult(LocalProfileFile? File, string? Problem, bool Lossy);

    ReadResult Read()
    {
        if (Storage.DataFile.IsFolder(path))
            return new(null, FileName + " is a folder, not a file", false);
        if (!File.Exists(path))
            return new(null, null, false);
        try
        {
            string text = RecordsFile.DecodeUtf8(RecordsFile.ReadCapped(path, MaxFileBytes), out bool validUtf8);
            var loaded = JsonSerializer.Deserialize(text, ProfilesJsonContext.File.LocalProfileFile);
            if (loaded?.Profiles is null)
                throw new InvalidDataException("Invalid profiles file");
            Normalize(loaded);
            return new(loaded, null, !validUtf8);
        }
        catch (Exception ex)
        {
            return new(null, ex.Message, false);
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

    /// <summary>Temporary files of saves that never finished. Under the folder lock no save is running, so all of
    /// ours go; without it only the stale ones.</summary>
    void RemoveStaleTemporaries()
    {
        using var held = Storage.DataFolderLock.TryAcquire(directory);
        Storage.DataFile.RemoveStaleTemporaries(directory, name => Storage.DataFile.IsTemporaryOf(name, FileName),
            noSaveRunning: held is not null);
    }

    void MoveBrokenFileAside()
    {
        bool link = new FileInfo(path).LinkTarget != null;
        bool folder = !link && Storage.DataFile.IsFolder(path);
        if (!link && !folder && !File.Exists(path))
            return;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfffffff'Z'", CultureInfo.InvariantCulture);
        string target = path + ".broken-" + stamp;
        for (int n = 1; Path.Exists(target) && n < 100; n++)
            target = path + ".broken-" + stamp + "-" + n;
        if (folder)
            Directory.Move(path, target);
        else
            File.Move(path, target);
    }
}
