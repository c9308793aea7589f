/*
 * Exercises SettingsStore when something else uses the same folder: another store, another
 * process, a lock holder, a symbolic link or leftover temporary files. Every test gets a fresh
 * folder, made in the constructor and deleted in Dispose. The two-process test runs SetKeysChild
 * in children and compares the keys they printed as saved with what a new store reads afterwards.
 */
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Tests;

/// <summary>Two games on one data folder, a held lock, a linked file and leftovers of killed saves.</summary>
public sealed class SettingsSharingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and parallel runs do not meet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "orbisdale-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "settings.json");

    public SettingsSharingTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Child process: opens the store, says "ready", waits for the go file, then sets and saves
    /// "&lt;prefix&gt;.1".."&lt;prefix&gt;.n" one by one, printing "ok &lt;key&gt;" for every save that succeeded.</summary>
    public static int SetKeysChild(string[] args)
    {
        string file = args[0], prefix = args[1], go = args[3];
        int count = int.Parse(args[2]);
        // Opened before the wait, so both children start from a view of the file that predates
        // every save. Writing that view back whole would wipe out the other child's keys.
        var store = new SettingsStore(file);
        if (!ChildProcess.ReadyThenAwaitGo(go))
            return 2;
        for (int i = 1; i <= count; i++)
        {
            store.SetInt(prefix + "." + i, i);
            // A refused save prints nothing and is not repeated. Its key stays pending and may
            // still be written by a later save, so the parent can rely only on printed keys.
            if (store.Save())
                Console.WriteLine("ok " + prefix + "." + i);
        }
        return 0;
    }

    [Fact]
    public void TwoProcessesSavingSettingsAtOnceLoseNoAcknowledgedKey()
    {
        string go = Path.Combine(dir, "go");
        var outputs = ChildProcess.RunAtOnce(SetKeysChild, go, [FilePath, "Window", "40", go], [FilePath, "Audio", "40", go]);

        var acknowledged = outputs.SelectMany(lines => lines.Where(l => l.StartsWith("ok ")).Select(l => l[3..])).ToList();
        // Both children must have saved at least once, otherwise the check of acknowledged keys
        // could pass on an empty list.
        Assert.All(outputs, lines => Assert.Contains(lines, l => l.StartsWith("ok ")));
        var final = new SettingsStore(FilePath);
        Assert.Null(final.CorruptCopyPath);
        // The value is the number after the last dot: "ok Audio.7" gives the key Audio.7, which
        // must hold 7. The fallback of -1 makes a lost key fail.
        Assert.All(acknowledged, key => Assert.Equal(int.Parse(key[(key.LastIndexOf('.') + 1)..]), final.GetInt(key, -1)));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void ASaveWritesOnlyItsOwnChangesOverWhatAnotherStoreSaved()
    {
        // Both stores open before any file exists, so neither knows the other's keys until it
        // saves.
        var window = new SettingsStore(FilePath);
        var game = new SettingsStore(FilePath);
        window.SetInt("Window.Width", 1280);
        game.SetInt("Orbisdale.Language", 1);
        game.SetInt("Orbisdale.BotDifficulty", 2);
        Assert.True(game.Save());
        game.SetInt("Orbisdale.BotDifficulty", 0);
        Assert.True(game.Save());
        Assert.True(window.Save());
        // A save also brings in what the other store wrote: window never set this key, yet now
        // reads 0, the later of game's two saves.
        Assert.Equal(0, window.GetInt("Orbisdale.BotDifficulty", -1));

        // A deletion counts as a change to be merged as well, so it must remove the key without
        // touching Window.Width, which game never set.
        game.DeleteKey("Orbisdale.Language");
        Assert.True(game.Save());

        var reopened = new SettingsStore(FilePath);
        Assert.Equal((1280, 0, false), (reopened.GetInt("Window.Width"), reopened.GetInt("Orbisdale.BotDifficulty", -1),
            reopened.HasKey("Orbisdale.Language")));
    }

    [Fact]
    public void ASaveWhileAnotherProcessHoldsTheLockFailsAndKeepsItsChangesForTheNextSave()
    {
        // A short patience keeps the expected failure quick.
        var store = new SettingsStore(FilePath) { LockPatience = TimeSpan.FromMilliseconds(200) };
        store.SetInt("Window.Width", 800);
        // This save must also leave the lock file behind, because FileMode.Open below throws if it
        // is missing.
        Assert.True(store.Save());
        byte[] saved = File.ReadAllBytes(FilePath);
        using var log = new LogCapture();

        store.SetInt("Window.Width", 1024);
        // FileShare.None keeps others from opening the lock file. The using covers only the
        // refused save, so the lock is free again for the one further down.
        using (new FileStream(Path.Combine(dir, "orbisdale.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(store.Save());

        Assert.Equal(saved, File.ReadAllBytes(FilePath));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Another Orbisdale is saving"));
        Assert.Equal(1024, store.GetInt("Window.Width"));
        Assert.True(store.Save());
        Assert.Equal(1024, new SettingsStore(FilePath).GetInt("Window.Width"));
    }

    [Fact]
    public void ALinkedSettingsFileIsSavedThroughToItsTarget()
    {
        string elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real.json");
        File.WriteAllText(target, "{\"Orbisdale.Language\": 1}");
        // A relative link target is resolved from the link's own folder, not from the working
        // directory.
        File.CreateSymbolicLink(FilePath, Path.Combine("elsewhere", "real.json"));

        var store = new SettingsStore(FilePath);
        Assert.Equal(1, store.GetInt("Orbisdale.Language"));
        store.SetInt("Window.Width", 1280);
        Assert.True(store.Save());

        // Moving a new file over the link would replace the link itself, so it must still carry
        // the same target text while the new value is found in the target.
        Assert.Equal(Path.Combine("elsewhere", "real.json"), new FileInfo(FilePath).LinkTarget);
        Assert.Equal(1280, new SettingsStore(target).GetInt("Window.Width"));
        Assert.DoesNotContain(Directory.GetFiles(elsewhere), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void AFolderAtTheSettingsPathIsReportedAndLeftInPlace()
    {
        Directory.CreateDirectory(FilePath);
        using var log = new LogCapture();

        var store = new SettingsStore(FilePath);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Stored settings could not be read") && e.Message.Contains("is a folder"));
        store.SetInt("Orbisdale.Language", 1);
        Assert.False(store.Save());
        Assert.True(Directory.Exists(FilePath));
    }

    /// <summary>
    /// Only names built from this settings file's own name count, either plain or with a number and
    /// a hex part before .tmp. A different middle part or another file's name must survive.
    /// </summary>
    [Theory]
    [InlineData("settings.json.tmp", true)]
    [InlineData("settings.json.4242.0badf00d.tmp", true)]
    [InlineData("settings.json.mine.tmp", false)]
    [InlineData("profiles.json.4242.0badf00d.tmp", false)]
    public void LeftoversOfKilledSavesAreRemovedAtStartAndNothingElse(string name, bool ours)
    {
        File.WriteAllText(Path.Combine(dir, name), "{\"half");
        // Constructing the store is enough to trigger the cleanup; no save is made.
        new SettingsStore(FilePath);
        Assert.Equal(!ours, File.Exists(Path.Combine(dir, name)));
    }
}
