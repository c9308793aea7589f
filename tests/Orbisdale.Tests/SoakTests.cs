using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Engine;
using Orbisdale.Game;
using Orbisdale.Physics;

namespace Orbisdale.Tests;

/// <summary>
/// The planner plays every seat through the controller's own operations for racks on end. A few racks run always;
/// ORBISDALE_SOAK=1 runs the long soak (50 racks of each kind).
/// </summary>
public class SoakTests
{
    static int Racks => Environment.GetEnvironmentVariable("ORBISDALE_SOAK") == "1" ? 50 : 2;

    public enum Kind { ClassicAgainstComputer, RotationAgainstComputer, ClassicTwoPlayers, RotationTwoPlayers }

    [Theory]
    [InlineData(Kind.ClassicAgainstComputer)]
    [InlineData(Kind.RotationAgainstComputer)]
    [InlineData(Kind.ClassicTwoPlayers)]
    [InlineData(Kind.RotationTwoPlayers)]
    public void The_planner_plays_rack_after_rack_without_a_fault(Kind kind)
    {
        var faults = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level is LogLevel.Error or LogLevel.Exception)
                lock (faults) faults.Add(e.Message + " " + e.Exception);
        }
        Log.Written += OnLog;
        try
        {
            using var h = new GameHarness();
            var game = h.Game;
            bool rotation = kind is Kind.RotationAgainstComputer or Kind.RotationTwoPlayers;
            game.UiSetRotationMode(rotation);
            game.UiSetBotDifficulty(BotDifficulty.Regular);
            if (kind is Kind.ClassicTwoPlayers or Kind.RotationTwoPlayers)
            {
                var a = game.UiProfiles!.Create("Первый");
                var b = game.UiProfiles!.Create("Второй");
                game.UiStartLocalMatch(a.Id, b.Id);
            }
            else
            {
                game.UiStartBotMatch(null);
            }

            for (int rack = 0; rack < Racks; rack++)
            {
                if (game.UiOpeningPending)
                    game.UiAcceptOpening();
                int frames = 0;
                int decided = game.UiSets(0) + game.UiSets(1);
                while (!game.UiFinished)
                {
                    Assert.True(++frames < 60 * 60 * 40, $"rack {rack} of {kind} stuck: {game.UiStatus}");
                    if (game.UiOpeningPending)
                        game.UiAcceptOpening(); // also the fifth rack that follows a lag
                    if (game.UiLocalHandoffPending)
                        game.UiAcceptLocalHandoff();
                    if (game.UiCanAct && !game.UiMoving)
                        game.PlayPlannedTurn(BotDifficulty.Regular);
                    h.Frames(1);
                    foreach (var ball in game.Simulation.Balls)
                        Assert.True(float.IsFinite(ball.Position.X) && float.IsFinite(ball.Position.Y) && float.IsFinite(ball.Height), $"ball {ball.Number} is not finite");
                }
                // Each finished rack is counted once: a win, or a draw to be replayed.
                Assert.Equal(decided + (game.Rules.Draw ? 0 : 1), game.UiSets(0) + game.UiSets(1));
                game.UiNextRack();
            }
            Assert.Empty(faults);
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }
}
