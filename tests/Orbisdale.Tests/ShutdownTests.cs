using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Orbisdale.Engine;
using Orbisdale.Game;

namespace Orbisdale.Tests;

/// <summary>The game stopped while the balls roll, by the stops the window and the signal handlers deliver.</summary>
public class ShutdownTests
{
    public enum MatchKind { ClassicAgainstComputer, RotationAgainstComputer, ClassicTwoPlayers, RotationTwoPlayers }

    public enum Stop { Sigint, Sigterm, Sighup, WindowClose }

    /// <summary>Delivers <paramref name="stop"/> as the platform does: a signal arrives on another thread,
    /// a window close with the next poll of the window's events.</summary>
    static void Deliver(GameHarness h, Stop stop)
    {
        switch (stop)
        {
            case Stop.WindowClose:
                h.Script.CloseWindow();
                break;
            default:
                var signal = stop switch { Stop.Sigint => PosixSignal.SIGINT, Stop.Sigterm => PosixSignal.SIGTERM, _ => PosixSignal.SIGHUP };
                Assert.True(Task.Run(() => h.Host.RequestStop(signal)).Wait(5000));
                break;
        }
    }

    static void StartMatch(OrbisdaleGame game, MatchKind kind)
    {
        var first = game.UiProfiles!.Create("Аня");
        var second = game.UiProfiles!.Create("Борис");
        game.UiSetRotationMode(kind is MatchKind.RotationAgainstComputer or MatchKind.RotationTwoPlayers);
        if (kind is MatchKind.ClassicAgainstComputer or MatchKind.RotationAgainstComputer)
            game.UiStartBotMatch(first.Id);
        else
            game.UiStartLocalMatch(first.Id, second.Id);
        game.UiAcceptOpening();
    }

    /// <summary>Runs frames until the human may shoot, taking the hand-off and placing the cue ball when asked.</summary>
    static void UntilHumanMayShoot(GameHarness h, MatchKind kind)
    {
        bool computer = kind is MatchKind.ClassicAgainstComputer or MatchKind.RotationAgainstComputer;
        var game = h.Game;
        h.Until(() =>
        {
            if (game.UiLocalHandoffPending) game.UiAcceptLocalHandoff();
            if (game.UiPlacing && !game.UiMoving) game.UiPlace();
            return game.UiReady && (!computer || game.Rules.Player == 0);
        }, 30000, "the human's turn");
    }

    static string[] Lines(string path)
    {
        var text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n');
    }

    static string Type(string line) => JsonDocument.Parse(line).RootElement.GetProperty("type").GetString()!;

    /// <summary>The user's files of the data folder (profiles, settings), by name, with their bytes.</summary>
    static Dictionary<string, byte[]> UserFiles(string dataPath) =>
        Directory.GetFiles(dataPath).Where(f => f.EndsWith(".json", StringComparison.Ordinal))
            .ToDictionary(Path.GetFileName, File.ReadAllBytes)!;

    [Theory]
    [InlineData(MatchKind.ClassicAgainstComputer, Stop.Sigint, 130)]
    [InlineData(MatchKind.ClassicAgainstComputer, Stop.Sigterm, 143)]
    [InlineData(MatchKind.ClassicAgainstComputer, Stop.WindowClose, 0)]
    [InlineData(MatchKind.RotationAgainstComputer, Stop.Sigint, 130)]
    [InlineData(MatchKind.RotationAgainstComputer, Stop.Sigterm, 143)]
    [InlineData(MatchKind.RotationAgainstComputer, Stop.WindowClose, 0)]
    [InlineData(MatchKind.ClassicTwoPlayers, Stop.Sigint, 130)]
    [InlineData(MatchKind.ClassicTwoPlayers, Stop.Sighup, 129)]
    [InlineData(MatchKind.ClassicTwoPlayers, Stop.WindowClose, 0)]
    [InlineData(MatchKind.RotationTwoPlayers, Stop.Sigint, 130)]
    [InlineData(MatchKind.RotationTwoPlayers, Stop.Sigterm, 143)]
    [InlineData(MatchKind.RotationTwoPlayers, Stop.WindowClose, 0)]
    public void A_stop_while_the_balls_roll_ends_the_log_with_one_session_end_and_keeps_the_saved_files(MatchKind kind, Stop stop, int exitCode)
    {
        int thread = Environment.CurrentManagedThreadId;
        var problems = new List<string>();
        void Watch(LogEntry e)
        {
            if (e.Level >= LogLevel.Error && Environment.CurrentManagedThreadId == thread)
                lock (problems) problems.Add(e.Message);
        }
        Log.Written += Watch;
        try
        {
            using var h = new GameHarness();
            var game = h.Game;
            game.UiSetBotDifficulty(Bot.BotDifficulty.Regular); // a stored setting, saved before the stop
            StartMatch(game, kind);
            var path = game.Playtest!.PathOnDevice;

            // one whole shot first, so the log holds records of play that the stop must leave alone
            UntilHumanMayShoot(h, kind);
            h.HumanShot(new Vector2(1f, 0.05f), 0.9f);
            UntilHumanMayShoot(h, kind);
            game.SetAim(new Vector2(-1f, 0.3f));
            game.SetPower(1f);
            game.UiShoot();
            h.Frames(5);
            Assert.True(game.UiMoving, "the balls roll when the stop comes");

            var before = Lines(path);
            var saved = UserFiles(h.DataPath);
            Assert.Contains("profiles.json", saved.Keys);
            Assert.Contains("settings.json", saved.Keys);

            Deliver(h, stop);
            Deliver(h, stop); // a second Ctrl+C, or a close clicked twice, adds nothing
            h.Frames(1);

            Assert.True(h.Host.IsShutDown, "one frame ends the game");
            Assert.Equal(exitCode, h.Host.ExitCode);
            var after = Lines(path);
            Assert.Equal(before, after[..before.Length]);
            Assert.Equal(new[] { "session_end" }, after[before.Length..].Select(Type));
            Assert.All(after, line => JsonDocument.Parse(line));
            Assert.Contains("shot_end", after.Select(Type));
            var end = JsonDocument.Parse(after[^1]).RootElement;
            Assert.Equal(JsonDocument.Parse(after[0]).RootElement.GetProperty("session_id").GetString(), end.GetProperty("session_id").GetString());
            Assert.Equal(0, end.GetProperty("racks_played").GetInt32());
            Assert.Equal(saved, UserFiles(h.DataPath));
        }
        finally
        {
            Log.Written -= Watch;
        }
        Assert.Empty(problems);
    }
}
