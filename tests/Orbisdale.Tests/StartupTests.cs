/*
 * Starts the game in a GameHarness and checks what stands in the scene afterwards, both in normal
 * play and with the dedicated server flag. Tests that need a scene build their own harness and
 * dispose it, while the flag and colour tests call static functions directly. The server test also
 * swaps the static environment lookup of MatchServerBootstrap, which it has to put back. View
 * tests write to the simulation first and then call SyncViews, because state flows from simulation
 * to view.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Game;
using Orbisdale.Net;
using Orbisdale.Physics;

namespace Orbisdale.Tests;

public class StartupTests
{
    /// <summary>
    /// Compared as a sequence, so order and repeats both count: a swapped pair or a seventh pocket
    /// fails the test.
    /// </summary>
    static readonly string[] TableObjects =
    {
        "Frame", "Cloth",
        "Long cushion", "Long cushion", "End cushion", "Long cushion", "Long cushion", "End cushion",
        "Pocket", "Pocket", "Pocket", "Pocket", "Pocket", "Pocket",
        "Table pedestal", "Leg", "Leg", "Leg", "Leg",
        "Cue preview", "Object preview", "Cue after impact", "Shot highlight", "Lag target",
        "Cue stick", "Cue placement preview",
    };

    [Fact]
    public void The_game_builds_its_table_scene_in_order_and_racks_seven_balls()
    {
        using var h = new GameHarness();
        var names = h.Scene.Objects.Select(o => o.Name).ToList();
        Assert.Equal("Orbisdale Game", names[0]);
        Assert.Equal("Game Camera", names[1]);
        Assert.Equal(TableObjects, names.Skip(2).Take(TableObjects.Length));
        Assert.Null(h.Scene.Find("Orbisdale Dedicated Server"));

        var game = h.Game;
        Assert.Equal(8, game.Simulation.Balls.Count);
        // The digit test at index 5 keeps only numbered ball objects. The 8 comes fourth because
        // the names are listed in scene order, not by number.
        Assert.Equal(new[] { "Ball 0", "Ball 1", "Ball 2", "Ball 8", "Ball 3", "Ball 4", "Ball 5", "Ball 6" },
            names.Where(n => n.StartsWith("Ball ") && n.Length > 5 && char.IsDigit(n[5])));
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        Assert.Equal(60, Time.TargetFrameRate);

        // Pockets sit at the table's pocket points, cushions where the table says.
        var pockets = h.Scene.Objects.Where(o => o.Name == "Pocket").ToList();
        // Pairs by index, so the pockets must enter the scene in the order of Simulation.Pockets.
        for (int i = 0; i < 6; i++)
            Assert.Equal(Orbisdale.Presentation.ScenePieces.World(game.Simulation.Pockets[i], 0.011f), pockets[i].Transform.Position);
        Assert.Equal(new Vector3(-1.15f, 0.02f, 0f), h.Scene.FindAll("End cushion")[0].Transform.Position);
        Assert.Equal(new Vector3(0.98f, 0.08f, 0.055f), h.Scene.Find("Long cushion")!.Transform.LocalScale);
    }

    [Fact]
    public void A_second_start_does_not_make_a_second_game()
    {
        using var h = new GameHarness();
        OrbisdaleGame.StartGame();
        h.Frames(1);
        Assert.Single(h.Scene.FindObjectsOfType<OrbisdaleGame>());
    }

    [Theory]
    [InlineData("-Orbisdale-server", false)]
    [InlineData("--orbisdale-server", false)]
    [InlineData("-orbisdale-server ", false)]
    [InlineData("-orbisdale-server", true)]
    public void Only_the_exact_flag_selects_the_server(string arg, bool server)
    {
        Assert.Equal(server, OrbisdaleGame.IsServerProcess(new[] { "Orbisdale", arg }));
    }

    [Fact]
    public void Server_mode_builds_no_game_at_all()
    {
        var previous = MatchServerBootstrap.Environment;
        // Answers only the port variable and gives null for every other name. FreePort runs on
        // each lookup, so two lookups may return different ports.
        MatchServerBootstrap.Environment = name => name == MatchServerBootstrap.PortVariable ? FreePort().ToString() : null;
        try
        {
            using var h = new GameHarness("-orbisdale-server");
            Assert.Null(h.Scene.FindObjectOfType<OrbisdaleGame>(includeInactive: true));
            var server = Assert.Single(h.Scene.Objects);
            Assert.Equal("Orbisdale Dedicated Server", server.Name);
            Assert.True(server.DontDestroyOnLoad);
            Assert.NotNull(server.GetComponent<MatchServerBootstrap>()!.Port);
            Assert.False(h.Host.QuitRequested);
        }
        finally
        {
            // The lookup is static and outlives the harness; left in place, it would feed later
            // tests this test's port.
            MatchServerBootstrap.Environment = previous;
        }
    }

    internal static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The number is read while the listener runs,
        // then released so the caller can bind it.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Balls 9 and 15 are expected at 47% of the distance from white to balls 1 and 7: for red of
    /// 15, 1 - 0.47 × (1 - 0.43) = 0.7321.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(8, 0.025f, 0.025f, 0.03f)]
    [InlineData(1, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(7, 0.43f, 0.07f, 0.06f)]
    [InlineData(9, 1f, 0.96313727f, 0.5373726f)]
    [InlineData(15, 0.7321f, 0.5629f, 0.5582f)]
    public void Ball_colours(int n, float r, float g, float b)
    {
        var c = Orbisdale.Presentation.ScenePieces.BallColor(n);
        Assert.Equal(r, c.R, 1e-4f);
        Assert.Equal(g, c.G, 1e-4f);
        Assert.Equal(b, c.B, 1e-4f);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void Views_follow_the_balls_and_hide_while_they_are_off_the_table()
    {
        using var h = new GameHarness();
        var game = h.Game;
        var ball = game.Simulation.Balls.First(b => b.Number == 5);
        var view = game.BallViews[5];

        ball.InPlay = false;
        game.SyncViews();
        Assert.False(view.ActiveSelf);

        ball.InPlay = true;
        ball.Position = new Vector2(0.3f, -0.2f);
        ball.Height = 0.05f;
        game.SyncViews();
        Assert.True(view.ActiveSelf);
        // Table Y becomes world Z, and the centre lies one radius above the ball's Height.
        Assert.Equal(new Vector3(0.3f, 0.05f + PoolSimulation.Radius, -0.2f), view.Transform.Position);
        Assert.Equal(new Vector3(0.05715f), view.Transform.LocalScale);
    }
}
