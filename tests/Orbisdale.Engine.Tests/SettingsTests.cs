using Orbisdale.Engine;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Tests;

public class SettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "orbisdale-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void SavedIntegersSurviveANewStoreAndUnsavedChangesDoNot()
    {
        var store = new SettingsStore(FilePath);
        Assert.Equal(2, store.GetInt("Orbisdale.BotDifficulty", 2));
        store.SetInt("Orbisdale.BotDifficulty", 0);
        store.SetInt("Orbisdale.CueExpanded", 1);
        store.SetInt("Orbisdale.Language", -7);
        Assert.True(store.Save());
        store.SetInt("Orbisdale.Language", 99);

        var again = new SettingsStore(FilePath);
        Assert.Equal(0, again.GetInt("Orbisdale.BotDifficulty", 2));
        Assert.Equal(1, again.GetInt("Orbisdale.CueExpanded"));
        Assert.Equal(-7, again.GetInt("Orbisdale.Language"));
        Assert.False(again.HasKey("missing"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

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
        Assert.False(File.Exists(FilePath));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("settings"));

        store.SetInt("Orbisdale.Language", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("Orbisdale.Language"));
    }

    [Fact]
    public void TheHostKeepsSettingsInItsDataFolder()
    {
        using var g = new HeadlessGame();
        StoredSettings.SetInt("k", 4);
        Assert.True(StoredSettings.Save());
        Assert.True(File.Exists(Path.Combine(g.DataPath, "settings.json")));
        Assert.Equal(g.DataPath, Application.PersistentDataPath);
    }
}
