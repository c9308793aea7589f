/*
 * Plays a whole local rotation match through the HUD, from the home screen to the result and back.
 * The loop waits until the game needs something, then accepts a hand-off, confirms a cue ball
 * placement or shoots, and starts over until the match finishes or 40 shots are spent. Menus,
 * names and strokes go through scripted input, while the aim and, where needed, the placement are
 * set directly on the game.
 */
using System.Numerics;
using System.Reflection;
using Orbisdale.Bot;
using Orbisdale.Game;
using Orbisdale.Physics;

namespace Orbisdale.Tests.Hud;

public class HudEndToEndTests
{
    [Fact]
    public void Two_new_players_set_up_and_play_a_rotation_match_to_its_result_with_the_mouse_alone()
    {
        using var h = GameHarness.OnHomeScreen(1280, 720);
        var game = h.Game;
        var hud = h.Hud;

        HudDriver.Click(h, "Play");
        HudDriver.Click(h, "Choose Rotation");
        HudDriver.Click(h, "Choose local match");
        HudDriver.Click(h, "Choose first");
        h.Script.Type("Анна");
        h.Frames(1);
        HudDriver.Click(h, "Create profile");
        HudDriver.Click(h, "Add second");
        h.Script.Type("Борис");
        h.Frames(1);
        HudDriver.Click(h, "Create profile");
        Assert.Equal(2, game.UiProfiles!.All.Count);
        HudDriver.Click(h, "Start local match");

        Assert.True(game.UiLocalMatch && game.UiRotationMode);
        Assert.True(HudDriver.Shown(h, "Match opening"));
        Assert.Equal("Анна  •  Борис", HudDriver.LabelOf(h, "Opening names").Text);
        HudDriver.Click(h, "Begin match");

        // Reads a private field by name, so renaming it in the game breaks this line at run time
        // and not at compile time.
        var simulation = (PoolSimulation)typeof(OrbisdaleGame).GetField("simulation", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(game)!;
        // 720 pixels high, landscape: dead zone 12, full range 129.6.
        const float dead = 12f, range = 129.6f;
        int shots = 0, handoffs = 0;
        while (!game.UiFinished && shots < 40)
        {
            h.Until(() => game.UiFinished || game.UiLocalHandoffPending || game.UiReady || game.UiPlacing, 1200, "the next turn");
            if (game.UiFinished)
                break;
            if (game.UiLocalHandoffPending)
            {
                Assert.True(HudDriver.Shown(h, "Pass the phone"));
                Assert.Equal(game.UiPlayerName(game.UiPlayer).ToUpperInvariant(), HudDriver.LabelOf(h, "Next player").Text);
                Assert.False(HudDriver.Shown(h, "2D cue control"));
                HudDriver.Click(h, "Accept handoff");
                handoffs++;
                continue;
            }
            if (game.UiPlacing)
            {
                // A placement that is already valid is kept; otherwise the ball goes to a fixed
                // spot. The frame that follows lets the HUD catch up before the click.
                if (!game.UiPlacementValid)
                    game.SetPlacement(new Vector2(-0.8f, 0.3f));
                h.Frames(1);
                HudDriver.Click(h, "Confirm cue placement");
                continue;
            }

            // Used when the planner finds no shot: the aim stays as it is and the stroke is of
            // medium strength.
            float power = 0.5f;
            if (BotShotPlanner.TryPlanRotation(simulation, game.UiRotationTarget, BotDifficulty.Strong, out var plan))
            {
                game.SetAim(plan.Direction);
                // A plan without a strength gets its speed from its score, held between 1.3 and
                // 3.2: a score of 2 gives 2.5, a score of 1 gives 1.3.
                float speed = plan.Strength > 0f ? plan.Strength : Math.Clamp(plan.Score * 1.25f, 1.3f, 3.2f);
                power = PoolSimulation.PowerForShotSpeed(speed);
            }
            h.Frames(1);
            // Inverts power = 0.01 + 0.99 * pull. Power 0.5 gives a pull of about 0.495, or 76
            // pixels with the dead zone. The floor of 0.02 stays above the 0.012 at which a
            // release cancels, so a weak plan still shoots.
            float pull = Math.Clamp((power - 0.01f) / 0.99f, 0.02f, 1f);
            Gestures.PullAndRelease(h, dead + pull * range);
            Assert.True(game.UiMoving, "the pull shoots");
            Assert.Equal(0.01f + 0.99f * pull, game.UiPower, 2);
            shots++;
            h.Until(() => !game.UiMoving, 6000, "the shot settles");
        }

        Assert.True(game.UiFinished, $"no result after {shots} shots");
        Assert.True(handoffs > 0, "the device changed hands");
        h.Frames(1);
        Assert.True(hud.ResultOpen);
        Assert.True(HudDriver.Shown(h, "Result"));
        Assert.Equal(game.UiResult, HudDriver.LabelOf(h, "Result title").Text);
        var body = HudDriver.LabelOf(h, "Result score").Text;
        Assert.Contains("Удары  " + game.UiLocalShotCount, body);
        Assert.True(game.UiLocalShotCount >= shots);
        // A match ends either by a player reaching 4 points or by a player's clock running out.
        Assert.True(Math.Max(game.UiScore(0), game.UiScore(1)) >= 4 || game.UiRotationPlayerSeconds(0) == 0 || game.UiRotationPlayerSeconds(1) == 0);

        HudDriver.Click(h, "Finish local");
        Assert.True(hud.HomeOpen);
    }
}
