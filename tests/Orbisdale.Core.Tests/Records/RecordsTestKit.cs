/*
 * Supplies record tests with throwaway folders, fakes that keep what was written to them, and
 * builders for snapshots, commands and events. A builder fills whatever the caller leaves out with
 * a fixed value, so a test names just the fields it cares about. Platform plugs the fakes into a
 * PlaytestPlatform for the object under test. ReadLog then parses the log file that came out, and
 * Keys, Ints and Strings flatten its elements into arrays that can be compared directly.
 */
using System.Numerics;
using System.Text.Json;
using Orbisdale.Match;
using Orbisdale.Records;

namespace Orbisdale.Core.Tests.Records;

/// <summary>A fresh folder under the system temp folder, removed again on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID gives each instance its own folder, so tests running in parallel do not see
        // each other's files.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orbisdale-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            // A file still held open makes this throw IOException; the folder is then left behind
            // rather than failing a test that has already passed. Other exception types still get
            // out.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines of one object under test.</summary>
public sealed class LogLines
{
    public List<(CoreLogLevel Level, string Message)> Lines { get; } = [];

    public void Write(CoreLogLevel level, string message) => Lines.Add((level, message));
}

public sealed class FakeClipboard : ITextClipboard
{
    public List<string> Texts { get; } = [];

    public void SetText(string text) => Texts.Add(text);
}

public sealed class FakeDownloads(string? folder) : IDownloadsFolder
{
    /// <summary>
    /// Settable, so a test can change what Locate returns after the platform has been built; null
    /// plays a machine with no such folder.
    /// </summary>
    public string? Folder { get; set; } = folder;

    public string? Locate() => Folder;
}

public static class RecordsKit
{
    public static readonly LocalPlayerProfile Anna = new("aaaa0000aaaa0000aaaa0000aaaa0000", "Анна");
    public static readonly LocalPlayerProfile Boris = new("bbbb0000bbbb0000bbbb0000bbbb0000", "Борис");

    public static MatchBallState Ball(int number, bool inPlay = true, float x = 0f, float y = 0f) =>
        new(number, new Vector2(x, y), Vector2.Zero, 0f, inPlay);

    /// <summary>Cue ball plus the given object balls, all on the table.</summary>
    public static MatchBallState[] Rack(params int[] numbers) =>
        [Ball(0), .. numbers.Select(n => Ball(n, x: n * 0.1f))];

    /// <summary>
    /// Array defaults cannot be constants, so null stands for them and each call builds new arrays.
    /// The default rack holds six balls: the cue ball 0 and 1, 2, 3, 4 and 8.
    /// </summary>
    public static MatchSnapshot Snapshot(long tick = 0, int player = 0, int[]? points = null, bool breakShot = false,
        MatchBallState[]? balls = null, float turnSeconds = 60f, MatchPhase phase = MatchPhase.Aiming,
        string message = "", int winner = -1, string? winReason = null, int starter = 0) => new()
        {
            Tick = tick,
            Player = player,
            Points = points ?? [0, 0],
            Break = breakShot,
            Balls = balls ?? Rack(1, 2, 3, 4, 8),
            TurnSeconds = turnSeconds,
            Phase = phase,
            Message = message,
            Winner = winner,
            WinReason = winReason,
            Starter = starter,
        };

    public static MatchCommand Shot(float dx = 1f, float dy = 0f, float power = 0.5f, float tipX = 0f, float tipY = 0f) =>
        new(MatchCommandKind.Shoot, new Vector2(dx, dy), new Vector2(tipX, tipY), Vector2.Zero, power, 0f);

    public static MatchEvent Pocketed(int ball, int player = 0) =>
        new(0, 0, MatchEventKind.BallPocketed, player, ball, 2, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, 0f);

    public static MatchEvent FoulEvent(int player = 0) =>
        new(0, 0, MatchEventKind.Foul, player, -1, -1, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, 0f);

    public static PlaytestPlatform Platform(LogLines? log = null, IDownloadsFolder? downloads = null,
        ITextClipboard? clipboard = null) => new()
        {
            BuildVersion = "test-build",
            DeviceModel = "test-device",
            Downloads = downloads,
            Clipboard = clipboard,
            Log = log is null ? (_, _) => { } : log.Write,
        };

    /// <summary>Every line of the log as a parsed object; fails if a line is not one whole JSON object.</summary>
    public static List<JsonElement> ReadLog(string path)
    {
        string text = File.ReadAllText(path);
        // The last record must be terminated too. Just that one newline is cut off below, so a
        // blank line anywhere reaches Parse as an empty string and throws.
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n').Select(line =>
        {
            using var document = JsonDocument.Parse(line);
            Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
            // The document is disposed when the lambda returns, so the element has to be cloned to
            // stay readable.
            return document.RootElement.Clone();
        }).ToList();
    }

    /// <summary>
    /// Names come in the order they stand in the text, so a test can check field order as well.
    /// </summary>
    public static string[] Keys(JsonElement record) => record.EnumerateObject().Select(p => p.Name).ToArray();

    public static int[] Ints(JsonElement array) => array.EnumerateArray().Select(e => e.GetInt32()).ToArray();

    public static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToArray();
}
