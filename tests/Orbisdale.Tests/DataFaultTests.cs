/*
 * Starts the full game on a data folder spoiled in one of eight ways and plays the opening of a
 * bot match on it. Prepare builds the damage and returns the folder to use, ExpectationOf says
 * what the player should then see, and Play walks the HUD from the home screen to a shot and the
 * menu, checking against it. Fingerprints taken before the start are compared once the game has
 * closed, to show that the old files survived. Exceptions logged on the test's thread are
 * collected through the whole run and must be none.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Records;
using Orbisdale.Tests.Hud;

namespace Orbisdale.Tests;

/// <summary>
/// The whole game on a data folder that is damaged or refuses writes: it comes up on its home screen, a match
/// against the computer can be set up and played, nothing saved before is lost, and the player is told what failed.
/// </summary>
public sealed class DataFaultTests
{
    const string SaveFailed = "Не удалось сохранить профиль";

    /// <summary>
    /// A valid file with one profile, used by the two cases where reading works and writing does
    /// not.
    /// </summary>
    const string AnnaFile = """
        {
          "profiles": [
            { "id": "aaaa0000aaaa0000aaaa0000aaaa0000", "name": "Анна", "createdUtc": "2026-03-01T18:04:05.1234567Z" }
          ],
          "lastFirst": "aaaa0000aaaa0000aaaa0000aaaa0000",
          "lastSecond": ""
        }
        """;

    /// <summary>What a case leads the player to see.</summary>
    sealed record Expect(bool ProfilesDamaged, bool SavesWork, bool KnowsAnna);

    /// <summary>Fills the data folder for one case and returns the folder the game gets.</summary>
    static string Prepare(string kind, FaultFolder disk)
    {
        string profiles = disk.Combine(LocalProfiles.FileName), settings = disk.Combine("settings.json");
        string playtests = disk.Combine(PlaytestRecorder.FolderName);
        switch (kind)
        {
            case "garbled files":
                var noise = new byte[3000];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(5).NextBytes(noise);
                File.WriteAllBytes(profiles, noise);
                File.WriteAllText(settings, "{\"Orbisdale.BotDifficulty\": [1,");
                Directory.CreateDirectory(playtests);
                // The line breaks off inside its object and ends in bytes that are not UTF-8: 0xFF
                // never occurs there, and 0xC3 needs a byte after it.
                File.WriteAllBytes(Path.Combine(playtests, "session_junk.jsonl"), [.. "{\"type\":"u8, 0xFF, 0xC3]);
                File.WriteAllText(Path.Combine(playtests, "session_junk.jsonl.download-uri"), "\0\0not a uri");
                return disk.Path;
            case "huge files":
                // 200L << 20 is 200 MiB, and the playtest log below is 64 MiB behind one good
                // first line.
                HostileFiles.Sparse(profiles, 200L << 20);
                HostileFiles.Endless(settings);
                Directory.CreateDirectory(playtests);
                HostileFiles.Sparse(Path.Combine(playtests, "session_big.jsonl"), 64L << 20, "{\"type\":\"session_start\"}\n");
                return disk.Path;
            case "special files":
                // Opening a named pipe for reading normally blocks until a writer comes, which
                // would hang start-up; the test's PipeGuard watches for that.
                HostileFiles.Pipe(profiles);
                File.CreateSymbolicLink(settings, "/proc/self/mem");
                Directory.CreateDirectory(playtests);
                HostileFiles.Endless(Path.Combine(playtests, "session_zero.jsonl"));
                return disk.Path;
            case "wrong JSON shapes":
                // Both files are valid JSON, but the profiles have an array where an object is
                // expected and the settings are a bare null.
                File.WriteAllText(profiles, """[{"id":"aaaa","name":"Анна"}]""");
                File.WriteAllText(settings, "null");
                return disk.Path;
            case "missing folder":
                // None of the three nested folders exists, and saving is still expected to work,
                // so the game has to create them.
                return disk.Combine("not", "there", "yet");
            case "a file in the data path":
                // A folder cannot be made below a plain file, so nothing can be saved in this
                // case.
                File.WriteAllText(disk.Combine("blocker"), "a file, not a folder");
                return disk.Combine("blocker", "Orbisdale");
            case "full disk":
            case "read-only disk":
                // Order matters: the files are written after the mount, so that they are on the
                // mounted disk, and before it is filled or made read-only, when writing would
                // fail.
                disk.Mount(256);
                File.WriteAllText(profiles, AnnaFile);
                File.WriteAllText(settings, "{\"Orbisdale.BotDifficulty\": 0}");
                if (kind == "full disk")
                    disk.Fill();
                else
                    disk.MakeReadOnly();
                return disk.Path;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// The values are ProfilesDamaged, SavesWork and KnowsAnna, in that order. The last arm serves
    /// the full and the read-only disk; an unknown kind does not reach it, because Prepare runs
    /// first and throws.
    /// </summary>
    static Expect ExpectationOf(string kind) => kind switch
    {
        "garbled files" or "huge files" or "special files" or "wrong JSON shapes" => new(true, true, false),
        "missing folder" => new(false, true, false),
        "a file in the data path" => new(false, false, false),
        _ => new(false, false, true),
    };

    static string Text(GameHarness h, string name) => HudDriver.LabelOf(h, name).Text;

    [Theory]
    [InlineData("garbled files")]
    [InlineData("huge files")]
    [InlineData("special files")]
    [InlineData("wrong JSON shapes")]
    [InlineData("missing folder")]
    [InlineData("a file in the data path")]
    [InlineData("full disk")]
    [InlineData("read-only disk")]
    public void The_game_comes_up_plays_keeps_what_was_saved_and_tells_the_player(string kind)
    {
        // The pattern's "or" joins the two names before && applies, so RanInNamespace is called
        // just for the two cases that mount a disk. When it returns true, nothing is left to do
        // here.
        if (kind is "full disk" or "read-only disk" && FaultFolder.RanInNamespace())
            return;
        using var disk = new FaultFolder();
        string data = Prepare(kind, disk);
        var expect = ExpectationOf(kind);
        // Taken after Prepare and before the game starts. Null means the case has no such file,
        // and the comparison at the end is then skipped.
        string? profilesBefore = File.Exists(disk.Combine(LocalProfiles.FileName)) ? HostileFiles.Fingerprint(disk.Combine(LocalProfiles.FileName)) : null;
        string? settingsBefore = File.Exists(disk.Combine("settings.json")) ? HostileFiles.Fingerprint(disk.Combine("settings.json")) : null;
        var failures = new List<LogEntry>();
        int thread = Environment.CurrentManagedThreadId;
        void Collect(LogEntry e)
        {
            // The log event is shared by the process, so entries from other threads, such as tests
            // running beside this one, are left out.
            if (e.Level == LogLevel.Exception && Environment.CurrentManagedThreadId == thread)
                failures.Add(e);
        }
        Log.Written += Collect;
        try
        {
            // The guard is set up before the game because the wait it looks for would happen
            // during start-up.
            using (var guard = new PipeGuard(disk.Combine(LocalProfiles.FileName)))
            using (var h = GameHarness.OnHomeScreen(1280, 720, data))
            {
                Assert.False(guard.Fired, "start-up waited on a named pipe");
                Play(h, expect);
            }
            // Checked after the harness is disposed, so exceptions logged while the game closes
            // count too.
            Assert.Empty(failures.Select(f => f.Message));
        }
        finally
        {
            // Without this the shared event would keep calling the handler after the test.
            Log.Written -= Collect;
        }

        // What was on disk before is still there: in place, or set aside under its own name.
        if (expect.ProfilesDamaged)
            Assert.Equal(profilesBefore, HostileFiles.Fingerprint(Assert.Single(Directory.GetFileSystemEntries(disk.Path, "profiles.json.broken-*"))));
        else if (profilesBefore != null)
            Assert.Equal(profilesBefore, HostileFiles.Fingerprint(disk.Combine(LocalProfiles.FileName)));
        // The profiles flag serves for the settings as well, since each case that damages one
        // damages the other. Exactly one file set aside is allowed, with the old content
        // unchanged.
        if (expect.ProfilesDamaged)
            Assert.Equal(settingsBefore, HostileFiles.Fingerprint(Assert.Single(Directory.GetFileSystemEntries(disk.Path, "settings.json.corrupt-*"))));
        else if (settingsBefore != null)
            Assert.Equal(settingsBefore, HostileFiles.Fingerprint(disk.Combine("settings.json")));
        // Every playtest line on disk is whole.
        string playtests = Path.Combine(data, PlaytestRecorder.FolderName);
        // The logs planted by Prepare are skipped by name, leaving those the game wrote. The
        // folder may be absent when nothing could be saved.
        if (Directory.Exists(playtests))
            foreach (var log in Directory.GetFiles(playtests, "session_*.jsonl").Where(f => !f.Contains("junk") && !f.Contains("big") && !f.Contains("zero")))
                Assert.NotEmpty(global::Orbisdale.Tests.DataFaultLog.WholeLines(log));
    }

    static void Play(GameHarness h, Expect expect)
    {
        var game = h.Game;
        Assert.True(h.Hud.HomeOpen);
        if (expect.KnowsAnna)
            Assert.Equal("Анна", Assert.Single(game.UiProfiles!.All).Name);
        else
            Assert.Empty(game.UiProfiles!.All);

        HudDriver.Click(h, "Play");
        HudDriver.Click(h, "Choose computer");
        Assert.True(h.Hud.BotSettingsOpen);
        // Damaged profiles are reported as soon as the dialog opens. A disk that only refuses
        // writes shows nothing until a save is tried.
        Assert.Equal(expect.ProfilesDamaged ? LocalProfiles.DamagedFileMessage : "", Text(h, "Bot profile error"));
        Assert.Equal(expect.KnowsAnna ? "Анна  ›" : "Гость  ›", Text(h, "Choose bot profile"));

        // The click puts the focus in the field, and the frame after typing lets it take the text
        // before the button is pressed.
        HudDriver.Click(h, "Bot profile name input");
        h.Script.Type("Вера");
        h.Frames(1);
        HudDriver.Click(h, "Create bot profile");
        if (expect.SavesWork)
        {
            Assert.Equal("", Text(h, "Bot profile error"));
            Assert.Equal("Вера  ›", Text(h, "Choose bot profile"));
        }
        else
        {
            Assert.Equal(SaveFailed, Text(h, "Bot profile error"));
        }

        // Whatever the disk does, the match starts and a shot is played.
        HudDriver.Click(h, "Start bot match");
        Assert.False(h.Hud.BotSettingsOpen || h.Hud.HomeOpen);
        if (game.UiOpeningPending)
            HudDriver.Click(h, "Begin match");
        h.Until(() => game.UiReady, 600, "the human's first turn");
        h.HumanShot(new Vector2(1f, 0.02f), 0.8f);
        h.Frames(30);
        var recorder = game.Playtest;
        Assert.NotNull(recorder);
        // Read after a shot and 30 more frames, when the recorder has had something to write. An
        // error must be present exactly when saving cannot work.
        Assert.Equal(expect.SavesWork, recorder.WriteError == null);

        h.Hud.OpenMenu(true);
        Assert.True(h.Hud.MenuOpen);
        if (!expect.SavesWork)
        {
            Assert.Equal(PlaytestRecorder.NotSavedStatus, Text(h, "Export status"));
            // The language switch still works for this run, and the notice has its English.
            HudDriver.Click(h, "Language");
            h.Frames(2);
            Assert.Equal("The log is not being saved: no space or no access", Text(h, "Export status"));
            // The second click switches the language back, leaving it as it was before the menu
            // closes.
            HudDriver.Click(h, "Language");
            h.Frames(2);
        }
        else
        {
            Assert.Equal("Журнал сохраняется автоматически", Text(h, "Export status"));
        }
        h.Hud.OpenMenu(false);
        h.Frames(5);
    }
}

static class DataFaultLog
{
    /// <summary>The lines of a playtest log; fails on a line that is not one whole JSON object.</summary>
    public static List<string> WholeLines(string path)
    {
        string text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        // The last newline is cut off before splitting, or it would yield an empty final line:
        // "{}\n{}\n" gives two lines, not three. An empty file has already failed the check above.
        var lines = text[..^1].Split('\n').ToList();
        foreach (var line in lines)
        {
            // Parse throws on a line that was cut short. The kind is checked as well because a
            // bare number or string would also parse.
            using var document = System.Text.Json.JsonDocument.Parse(line);
            Assert.Equal(System.Text.Json.JsonValueKind.Object, document.RootElement.ValueKind);
        }
        return lines;
    }
}
