/*
 * Tests how SettingsStore loads and saves one JSON file of integers: round trips, damaged or
 * unreadable content, refused writes and hand edits. The recurring path is to prepare a file,
 * construct a store, which loads at once, check the values and any copy set aside, then save and
 * read back through a new store. Corrupt content is moved away during loading, whereas a file that
 * could not be read stays put until the first save. WriteDamaged makes the bad files for the
 * largest theory.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Tests;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. Tests that need the folder create it themselves, so the first
    /// test also shows that Save creates a missing one.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "orbisdale-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // Some tests never create the folder, so its absence is no error here.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void SavedIntegersSurviveANewStoreAndUnsavedChangesDoNot()
    {
        var store = new SettingsStore(FilePath);
        Assert.Equal(2, store.GetInt("Orbisdale.BotDifficulty", 2));
        // Zero differs from the fallback of 2 used when reading back, so a lost value cannot pass
        // for a saved one.
        store.SetInt("Orbisdale.BotDifficulty", 0);
        store.SetInt("Orbisdale.CueExpanded", 1);
        store.SetInt("Orbisdale.Language", -7);
        Assert.True(store.Save());
        // Set after the last save, so the new store must still read -7.
        store.SetInt("Orbisdale.Language", 99);

        var again = new SettingsStore(FilePath);
        Assert.Equal(0, again.GetInt("Orbisdale.BotDifficulty", 2));
        Assert.Equal(1, again.GetInt("Orbisdale.CueExpanded"));
        Assert.Equal(-7, again.GetInt("Orbisdale.Language"));
        Assert.False(again.HasKey("missing"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// The cases are broken JSON, a value of the wrong type, two roots that are not objects, and
    /// plain garbage. One bad value is enough to have the entire file set aside.
    /// </summary>
    [Theory]
    [InlineData("{\"Orbisdale.Language\": 1, ")]
    [InlineData("{\"Orbisdale.Language\": \"en\"}")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptFileIsLoggedKeptAsideAndDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();

        var store = new SettingsStore(FilePath);

        Assert.Equal(5, store.GetInt("Orbisdale.Language", 5));
        Assert.NotNull(store.CorruptCopyPath);
        Assert.Equal(content, File.ReadAllText(store.CorruptCopyPath!));
        // The bad file is moved rather than copied, which leaves the path free for the save below.
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("settings"));

        store.SetInt("Orbisdale.Language", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("Orbisdale.Language"));
    }

    /// <summary>
    /// Creates the damaged file that a theory case names. An unknown name throws, so a misspelt
    /// case fails instead of testing nothing.
    /// </summary>
    static void WriteDamaged(string kind, string path)
    {
        const string good = "{\n  \"Orbisdale.BotDifficulty\": 1,\n  \"Orbisdale.Language\": 1\n}";
        switch (kind)
        {
            case "truncated": File.WriteAllText(path, good[..(good.Length / 2)]); break;
            case "random bytes":
                var bytes = new byte[2048];
                // The fixed seed gives the same bytes on every run with the same runtime, so a
                // failure can be repeated.
                new Random(11).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            // The bytes FF and FE never occur in valid UTF-8, so the key cannot be decoded
            // although the JSON around it is well formed.
            case "invalid UTF-8 in a key": File.WriteAllBytes(path, [.. "{\"Orbis"u8, 0xFF, 0xFE, .. "\": 1}"u8]); break;
            case "a float value": File.WriteAllText(path, "{\"Orbisdale.Language\": 1.5}"); break;
            // The number is a valid JSON integer but lies beyond int.MaxValue, 2147483647; it must
            // be rejected, not wrapped.
            case "a value past int": File.WriteAllText(path, "{\"Orbisdale.Language\": 99999999999}"); break;
            case "an object value": File.WriteAllText(path, "{\"Orbisdale.Language\": {\"a\": 1}}"); break;
            case "a null value": File.WriteAllText(path, "{\"Orbisdale.Language\": null}"); break;
            case "an array of objects": File.WriteAllText(path, "[{\"Orbisdale.Language\": 1}]"); break;
            // A parser that recursed without a limit could overflow its stack here, which .NET
            // cannot catch.
            case "nested deep": File.WriteAllText(path, new string('[', 5000)); break;
            // Trailing spaces are legal in JSON, so size alone condemns this file: the padding
            // already equals the cap and the settings text comes on top.
            case "valid but over the size cap": File.WriteAllText(path, good + new string(' ', SettingsStore.MaxFileBytes)); break;
            case "200 MB": HostileFiles.Sparse(path, 200L << 20, "{"); break;
            case "endless": HostileFiles.Endless(path); break;
            case "a named pipe": HostileFiles.Pipe(path); break;
            // The pipe gets a name of its own, so the settings path is a link and the loader has
            // to look at what it leads to.
            case "a link to a named pipe": HostileFiles.Pipe(path + ".pipe"); File.CreateSymbolicLink(path, path + ".pipe"); break;
            case "this process's memory": File.CreateSymbolicLink(path, "/proc/self/mem"); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    [InlineData("invalid UTF-8 in a key")]
    [InlineData("a float value")]
    [InlineData("a value past int")]
    [InlineData("an object value")]
    [InlineData("a null value")]
    [InlineData("an array of objects")]
    [InlineData("nested deep")]
    [InlineData("valid but over the size cap")]
    [InlineData("200 MB")]
    [InlineData("endless")]
    [InlineData("a named pipe")]
    [InlineData("a link to a named pipe")]
    [InlineData("this process's memory")]
    public void ADamagedFileIsReadWithinBoundsAndKeptAsideWhole(string kind)
    {
        Directory.CreateDirectory(dir);
        WriteDamaged(kind, FilePath);
        // Taken before loading, because loading moves the file; the copy must later give the same
        // fingerprint.
        string before = HostileFiles.Fingerprint(FilePath);
        using var log = new LogCapture();

        // The counter covers this thread only and never falls after a collection, so the
        // difference is everything allocated while loading, including what was already freed.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        SettingsStore store;
        // Opening a named pipe for reading normally blocks until a writer appears. The guard
        // therefore surrounds the constructor, and Fired tells whether loading got stuck there.
        using (var guard = new PipeGuard(FilePath))
        {
            store = new SettingsStore(FilePath);
            Assert.False(guard.Fired, "loading waited on a named pipe");
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // The well-formed text in WriteDamaged holds 1 for this key, so reading the fallback of 2
        // proves that nothing was taken from a rejected file.
        Assert.Equal(2, store.GetInt("Orbisdale.BotDifficulty", 2));
        // The limit is 16 · 2^20 = 16777216 bytes, far below the 200 MB case, so a loader that
        // read the whole file into memory would fail.
        Assert.True(allocated < 16L << 20, $"loading allocated {allocated} bytes");
        Assert.NotNull(store.CorruptCopyPath);
        Assert.Equal(before, HostileFiles.Fingerprint(store.CorruptCopyPath!));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Stored settings could not be read"));
        store.SetInt("Orbisdale.Language", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("Orbisdale.Language"));
    }

    /// <summary>
    /// Harmless quirks of text editors must not count as damage: a byte order mark, a repeated key
    /// with the same value, and extra whitespace or line endings.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"Orbisdale.Language\": 1, \"Orbisdale.Language\": 1}")]
    [InlineData(true, "{\"Orbisdale.Language\": 1}")]
    [InlineData(false, "\r\n\t{ \"Orbisdale.Language\" : 1 }\n\n")]
    public void AHandEditedFileIsRead(bool byteOrderMark, string content)
    {
        Directory.CreateDirectory(dir);
        // Encoding.UTF8.GetBytes writes no byte order mark, so the three bytes are put in front by
        // hand when the case asks for them.
        File.WriteAllBytes(FilePath, [.. byteOrderMark ? new byte[] { 0xEF, 0xBB, 0xBF } : [], .. System.Text.Encoding.UTF8.GetBytes(content)]);
        var store = new SettingsStore(FilePath);
        Assert.Equal(1, store.GetInt("Orbisdale.Language"));
        Assert.Null(store.CorruptCopyPath);
    }

    [Fact]
    public void EveryCorruptFileGetsItsOwnCopy()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "first");
        // Constructing the store moves the file away, so the same path can take the second bad
        // file. A fixed name for the copy would lose "first".
        var first = new SettingsStore(FilePath).CorruptCopyPath;
        File.WriteAllText(FilePath, "second");
        var second = new SettingsStore(FilePath).CorruptCopyPath;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void AFileThatFailsToReadIsMovedAsideBeforeTheFirstSaveInsteadOfOverwritten()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{\"Orbisdale.Language\": 1}");
        using var log = new LogCapture();

        // The second argument replaces the way the file is read, so the read fails while the file
        // on disk stays intact.
        var store = new SettingsStore(FilePath, _ => throw new IOException("Input/output error"));
        // A failed read says nothing about the content, so no corrupt copy is reported and the
        // file stays where it is for now.
        Assert.Null(store.CorruptCopyPath);
        Assert.Equal(0, store.GetInt("Orbisdale.Language"));
        Assert.Equal("{\"Orbisdale.Language\": 1}", File.ReadAllText(FilePath));
        store.SetInt("Orbisdale.BotDifficulty", 1);
        // Saving without having read the file would destroy Language = 1, so the store must first
        // move it to an .unread- name and only then write.
        Assert.True(store.Save());

        string aside = Assert.Single(Directory.GetFiles(dir, "settings.json.unread-*"));
        Assert.Equal("{\"Orbisdale.Language\": 1}", File.ReadAllText(aside));
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("Orbisdale.BotDifficulty"));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Stored settings could not be read: "));
    }

    [Theory]
    [InlineData("half file")]
    [InlineData("pipe")]
    [InlineData("link")]
    public void WhateverLiesUnderTheTemporaryNameIsReplacedNotWrittenThrough(string kind)
    {
        Directory.CreateDirectory(dir);
        string outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // Plants something under the temporary name; outside.txt is handed over as the file that
        // must not be reached through it.
        HostileFiles.StaleTemporary(kind, FilePath + ".tmp", outside);

        var store = new SettingsStore(FilePath);
        store.SetInt("Orbisdale.Language", 1);
        // Opening a pipe for writing can block just as reading does, so this time the guard
        // surrounds the save.
        using (var guard = new PipeGuard(FilePath + ".tmp"))
        {
            Assert.True(store.Save());
            Assert.False(guard.Fired, "the save waited on a named pipe");
        }

        Assert.Equal(1, new SettingsStore(FilePath).GetInt("Orbisdale.Language"));
        // Writing through a link would have changed this file, so its text shows that the planted
        // entry was replaced.
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only disk")]
    public void ASaveRefusedByTheDiskKeepsTheOldFileAndWorksOnceTheDiskDoes(string fault)
    {
        if (FaultFolder.RanInNamespace())
            return;
        using var disk = new FaultFolder().Mount(64);
        string file = disk.Combine("settings.json");
        // Saved before the fault begins, so there is an old file whose bytes the refused save must
        // leave alone.
        var first = new SettingsStore(file);
        first.SetInt("Orbisdale.BotDifficulty", 1);
        Assert.True(first.Save());
        byte[] saved = File.ReadAllBytes(file);
        // Picks the remedy that matches the fault, to be run once the failure has been checked.
        Action lift = fault == "full disk" ? disk.Free : disk.MakeWritable;
        if (fault == "full disk") disk.Fill(); else disk.MakeReadOnly();
        using var log = new LogCapture();

        // Opened while the fault is active: a disk that refuses writes must still let the old
        // value be read.
        var store = new SettingsStore(file);
        Assert.Equal(1, store.GetInt("Orbisdale.BotDifficulty"));
        store.SetInt("Orbisdale.BotDifficulty", 0);
        Assert.False(store.Save());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Stored settings could not be saved: "));
        Assert.Equal(saved, File.ReadAllBytes(file));
        Assert.DoesNotContain(Directory.GetFiles(disk.Path), f => f.EndsWith(".tmp"));

        lift();
        // The same store is saved again without setting the value anew, so the refused change must
        // have stayed pending.
        Assert.True(store.Save());
        Assert.Equal(0, new SettingsStore(file).GetInt("Orbisdale.BotDifficulty", 2));
    }

    /// <summary>
    /// In the first case a plain file stands where a parent folder is needed, so the path cannot be
    /// created. In the second, a folder with something in it occupies the settings path itself.
    /// </summary>
    [Theory]
    [InlineData("a file in the path")]
    [InlineData("settings.json is a folder")]
    public void AFileThatCannotBeWrittenGivesDefaultsAndAFailedSave(string kind)
    {
        Directory.CreateDirectory(dir);
        string file = FilePath;
        if (kind == "a file in the path")
        {
            File.WriteAllText(Path.Combine(dir, "blocker"), "x");
            file = Path.Combine(dir, "blocker", "data", "settings.json");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(FilePath, "inner"));
        }

        var store = new SettingsStore(file);
        store.SetInt("Orbisdale.Language", 1);

        // The value is served from memory, so settings keep working for the session even when they
        // cannot be stored.
        Assert.Equal(1, store.GetInt("Orbisdale.Language"));
        Assert.False(store.Save());
        // Each line checks both cases at once: the obstacle that was set up must survive the
        // failed save, and the other one must not exist.
        Assert.Equal(kind == "a file in the path", File.Exists(Path.Combine(dir, "blocker")));
        Assert.Equal(kind != "a file in the path", Directory.Exists(Path.Combine(FilePath, "inner")));
    }

    [Fact]
    public void TheHostKeepsSettingsInItsDataFolder()
    {
        using var g = new HeadlessGame();
        // The static StoredSettings carries no path of its own here; the running game decides that
        // the file lands in its data folder.
        StoredSettings.SetInt("k", 4);
        Assert.True(StoredSettings.Save());
        Assert.True(File.Exists(Path.Combine(g.DataPath, "settings.json")));
        Assert.Equal(g.DataPath, Application.PersistentDataPath);
    }
}
