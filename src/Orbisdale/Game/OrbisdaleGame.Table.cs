/*
 * Builds the table scene from primitives and keeps the ball views in step with the simulation.
 * BuildTable makes the fixed pieces and the guide lines, and hides the pieces that are wanted only
 * at certain moments. Ball views live in a dictionary keyed by ball number: CreateBallView fills
 * it, SyncViews moves and shows its entries, and DestroyBallViews empties it. StepOwnTable
 * advances the simulation when no session does so.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Physics;
using static Orbisdale.Presentation.ScenePieces;

namespace Orbisdale.Game;

// The table scene: frame, cloth, cushions, pockets, the cue stick, the lines and one view per ball.
internal sealed partial class OrbisdaleGame
{
    const float BallDiameter = 2f * PoolSimulation.Radius;
    static readonly Color CushionColor = new(0.22f, 0.12f, 0.065f, 1f);

    /// <summary>
    /// Keyed by the simulation's ball number; the lone ball of the lag is number 0.
    /// </summary>
    readonly Dictionary<int, GameObject> views = new();

    void BuildTable()
    {
        CreateCube("Frame", new Vector3(0f, -0.08f, 0f), new Vector3(2.52f, 0.12f, 1.4f), new Color(0.16f, 0.09f, 0.055f, 1f));
        CreateCube("Cloth", new Vector3(0f, -0.012f, 0f), new Vector3(2.27f, 0.025f, 1.14f), new Color(0.025f, 0.31f, 0.25f, 1f));
        // One pass builds a long side and an end, the sign of z also choosing the end: -0.585
        // gives the end at x = -1.15. Each long side is two pieces 0.98 long centred at -0.57 and
        // 0.57, so they stop at -0.08 and 0.08 and leave a gap of 0.16 in the middle.
        foreach (float z in new[] { -0.585f, 0.585f })
        {
            CreateCube("Long cushion", new Vector3(-0.57f, 0.02f, z), new Vector3(0.98f, 0.08f, 0.055f), CushionColor);
            CreateCube("Long cushion", new Vector3(0.57f, 0.02f, z), new Vector3(0.98f, 0.08f, 0.055f), CushionColor);
            CreateCube("End cushion", new Vector3(z < 0f ? -1.15f : 1.15f, 0.02f, 0f), new Vector3(0.06f, 0.08f, 0.99f), CushionColor);
        }
        // Positions come from the simulation, so the discs sit where its pockets are. The cloth's
        // top is at -0.012 + 0.0125 = 0.0005, and a height of 0.011 keeps the discs visible above
        // it.
        foreach (var pocket in simulation.Pockets)
            CreatePiece(PrimitiveType.Cylinder, "Pocket", World(pocket, 0.011f), new Vector3(0.13f, 0.003f, 0.13f), new Color(0.01f, 0.015f, 0.018f, 1f));
        CreateCube("Table pedestal", new Vector3(0f, -0.25f, 0f), new Vector3(1.55f, 0.32f, 0.75f), new Color(0.13f, 0.075f, 0.05f, 1f));
        foreach (float x in new[] { -0.9f, 0.9f })
            foreach (float z in new[] { -0.43f, 0.43f })
                CreateCube("Leg", new Vector3(x, -0.4f, z), new Vector3(0.16f, 0.68f, 0.16f), new Color(0.11f, 0.065f, 0.045f, 1f));

        aimLine = CreateLine("Cue preview", new Color(1f, 1f, 1f, 0.72f), 0.006f);
        objectLine = CreateLine("Object preview", new Color(1f, 0.82f, 0.25f, 0.7f), 0.005f);
        cueAfterLine = CreateLine("Cue after impact", new Color(0.4f, 0.85f, 1f, 0.65f), 0.004f);
        highlightLine = CreateLine("Shot highlight", new Color(1f, 0.78f, 0.25f, 0.9f), 0.012f);
        highlightLine.Enabled = false;
        lagTargetLine = CreateLine("Lag target", new Color(0.2f, 0.93f, 1f, 0.9f), 0.008f);
        // The line lies at x = -0.9, the same x that LagDistance measures from; move one and the
        // other must follow, or players will aim at the wrong place.
        lagTargetLine.PositionCount = 2;
        lagTargetLine.SetPosition(0, new Vector3(-0.9f, 0.05f, -0.43f));
        lagTargetLine.SetPosition(1, new Vector3(-0.9f, 0.05f, 0.43f));
        lagTargetLine.Enabled = false;

        cueView = CreatePiece(PrimitiveType.Cylinder, "Cue stick", Vector3.Zero, new Vector3(0.011f, 2f, 0.011f), new Color(0.68f, 0.43f, 0.22f, 1f));

        // 2.15 radii against a ball's 2 makes the ghost 7.5 % wider, so its edge shows around a
        // ball at the same spot.
        const float ghostSize = 2.15f * PoolSimulation.Radius;
        placementGhost = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        placementGhost.Name = "Cue placement preview";
        placementGhost.Transform.LocalScale = new Vector3(ghostSize, ghostSize, ghostSize);
        placementGhostRenderer = placementGhost.GetComponent<Renderer>()!;
        placementGhostRenderer.Material = new Material(Shader.Unlit) { Name = "Cue placement preview", Transparent = true };
        placementGhostRenderer.CastShadows = false;
        placementGhost.SetActive(false);

        // The kitchen's edge (x = -0.56, the second diamond), drawn while a cue ball in hand must be placed behind it.
        kitchenLine = CreateLine("Kitchen line", KitchenLineColor, 0.004f);
        kitchenLine.SetWidth(0.004f, 0.004f);
        kitchenLine.SetColors(KitchenLineColor, KitchenLineColor);
        kitchenLine.PositionCount = 2;
        kitchenLine.SetPosition(0, World(new Vector2(-0.56f, -PoolSimulation.HalfWidth), 0.002f));
        kitchenLine.SetPosition(1, World(new Vector2(-0.56f, PoolSimulation.HalfWidth), 0.002f));
        kitchenLine.Enabled = false;
    }

    /// <summary>
    /// A number already in the dictionary is overwritten without its old object being destroyed, so
    /// call DestroyBallViews before building views for the same numbers again.
    /// </summary>
    GameObject CreateBallView(string name, int number)
    {
        var view = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        view.Name = name;
        view.Transform.LocalScale = new Vector3(BallDiameter, BallDiameter, BallDiameter);
        Paint(view, BallColor(number));
        DressBall(view, number);
        views[number] = view;
        return view;
    }

    void DestroyBallViews()
    {
        foreach (var view in views.Values)
            GameObject.Destroy(view);
        // Emptied along with the objects, otherwise SyncViews would go on moving destroyed views.
        views.Clear();
    }

    /// <summary>Copies every ball into its view: shown exactly while in play, at its height above the cloth.</summary>
    public void SyncViews()
    {
        foreach (var ball in simulation.Balls)
        {
            // A ball without a view is skipped, so this can run before the views are built.
            if (!views.TryGetValue(ball.Number, out var view))
                continue;
            if (view.ActiveSelf != ball.InPlay)
                view.SetActive(ball.InPlay);
            // Height is measured from a ball resting on the cloth, whose centre is one radius up.
            view.Transform.Position = World(ball.Position, ball.Height + PoolSimulation.Radius);
        }
    }

    /// <summary>One step of the table this game rolls itself: its impacts sound, and the balls pocketed since
    /// <paramref name="shownPockets"/> are announced for the seat at the table. Returns the pockets shown now.</summary>
    int StepOwnTable(float deltaTime, int shownPockets)
    {
        simulation.Step(deltaTime);
        poolAudio.PlayImpacts(simulation.ImpactEvents);
        var pocketed = simulation.Pocketed;
        // The pocketed list grows during a shot, so the count from the last call marks where the
        // new entries start: with 1 shown and 3 in the list, entries 1 and 2 are announced and 3
        // is returned. The caller keeps that number and sets it back to 0 for a new shot.
        for (int i = shownPockets; i < pocketed.Count; i++)
            OnBallPocketed(pocketed[i].Number, rules.Player, PocketDetail(pocketed[i]));
        return pocketed.Count;
    }
}
