using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Physics;

using static Orbisdale.Presentation.ScenePieces;

namespace Orbisdale.Game;

// The aim lines of the shot the player would take, and the ball-in-hand ghost ball with the kitchen line.
internal sealed partial class OrbisdaleGame : Hud.ITableMarks
{
    const float PreviewInterval = 0.08f;
    const float PreviewLift = PoolSimulation.Radius + 0.014f;
    const float GhostHeight = 0.034575f;
    static readonly Color GhostFree = new(0.64f, 1f, 0.79f, 0.65f);
    static readonly Color GhostBlocked = new(1f, 0.36f, 0.32f, 0.65f);

    LineRenderer aimLine = null!, objectLine = null!, cueAfterLine = null!;
    GameObject placementGhost = null!;
    Renderer placementGhostRenderer = null!;
    bool placementPreviewActive;
    bool placementPreviewValid;
    Vector2 placementPreview;
    float previewTimer;

    readonly List<Vector3> previewPoints = new(32);
    readonly List<Vector3> objectPoints = new(48);
    readonly List<Vector3> cueAfterPoints = new(48);

    /// <summary>The aim lines are out of date: they are drawn again on the next frame that shows them.</summary>
    void InvalidatePreview() => previewTimer = 0f;

    /// <summary>Draws the aim lines again once their interval has run out.</summary>
    void RefreshPreview(float deltaTime)
    {
        previewTimer -= deltaTime;
        if (previewTimer > 0f)
            return;
        UpdateTrajectoryPreview();
        previewTimer = PreviewInterval;
    }

    static Vector3 PreviewPoint(PoolSimulation.Ball b) => new(b.Position.X, b.Height + PreviewLift, b.Position.Y);

    /// <summary>Runs the shot the player would take now on a copy and draws the three paths.</summary>
    void UpdateTrajectoryPreview()
    {
        var copy = simulation.Copy();
        ResolveCueClearance();
        copy.Shoot(stroke.Aim, PoolSimulation.ShotSpeed(stroke.Power), stroke.Tip, effectiveCueElevation);

        var start = simulation.Cue.Position;
        var cue = copy.Cue;
        previewPoints.Clear();
        previewPoints.Add(PreviewPoint(cue));
        int contact = -1;
        for (int i = 0; ; i++)
        {
            copy.Step(0.01f);
            bool touched = copy.FirstContact >= 0;
            if (i % 4 == 0 || touched)
                previewPoints.Add(PreviewPoint(cue));
            if (touched)
            {
                contact = copy.FirstContact;
                break;
            }
            if (Vector2.Distance(cue.Position, start) > 2.2f || !cue.InPlay || i >= 219)
                break;
        }
        aimLine.SetPositions(previewPoints);
        objectLine.PositionCount = 0;
        cueAfterLine.PositionCount = 0;
        if (contact < 0)
            return;

        var struck = copy.Balls.First(b => b.Number == contact);
        objectPoints.Clear();
        cueAfterPoints.Clear();
        if (struck.InPlay) objectPoints.Add(PreviewPoint(struck));
        if (cue.InPlay) cueAfterPoints.Add(PreviewPoint(cue));
        for (int j = 0; j < 150 && !copy.Settled; j++)
        {
            copy.Step(0.01f);
            if (j % 4 == 0 || copy.Settled)
            {
                if (struck.InPlay) objectPoints.Add(PreviewPoint(struck));
                if (cue.InPlay) cueAfterPoints.Add(PreviewPoint(cue));
            }
        }
        if (objectPoints.Count >= 2) objectLine.SetPositions(objectPoints);
        if (cueAfterPoints.Count >= 2) cueAfterLine.SetPositions(cueAfterPoints);
    }

    bool PlacementInKitchen => rules.Break || UiRotationKitchen;

    static readonly Color KitchenLineColor = new(0.96f, 0.96f, 0.91f, 0.4f);
    LineRenderer kitchenLine = null!;

    internal bool KitchenLineShown => kitchenLine.Enabled;

    /// <summary>Shows the ball-in-hand ghost at the chosen spot, green when free and red when not.</summary>
    void UpdatePlacementPreview()
    {
        bool computerThinking = rules.Player != 0 && driver.TableIsOwn && botPhase != BotPhase.Placing;
        // where a remote player drags the cue ball is not sent: no ghost for them
        bool remotePlacing = rules.Player == driver.RemoteSeat;
        if (simulation.Balls.Count == 0 || computerThinking || remotePlacing || !rules.BallInHand || shotActive || rules.Finished)
        {
            placementGhost.SetActive(false);
            kitchenLine.Enabled = false;
            placementPreviewActive = false;
            return;
        }
        placementGhost.SetActive(true);
        kitchenLine.Enabled = PlacementInKitchen;
        if (views.TryGetValue(0, out var cueBallView))
            cueBallView.SetActive(false);

        if (!placementPreviewActive)
        {
            placementPreview = DefaultPlacement();
            placementPreviewActive = true;
        }
        placementPreviewValid = simulation.IsFree(placementPreview, PlacementInKitchen);
        placementGhost.Transform.Position = World(placementPreview, GhostHeight);
        placementGhostRenderer.Material!.Color = placementPreviewValid ? GhostFree : GhostBlocked;
    }

    /// <summary>The nearest spot on the cloth the cue ball may take, balls aside: inside the cushions, and behind the
    /// kitchen line when the rules ask for it. A spot on a ball stays there (and shows red).</summary>
    Vector2 ClampPlacement(Vector2 point)
    {
        const float freeX = Physics.PoolSimulation.FreeX, freeY = Physics.PoolSimulation.FreeY;
        float x = float.IsFinite(point.X) ? point.X : 0f, y = float.IsFinite(point.Y) ? point.Y : 0f;
        return new Vector2(Math.Clamp(x, -freeX, PlacementInKitchen ? KitchenLineX : freeX), Math.Clamp(y, -freeY, freeY));
    }

    // The break area ends here (the ball's centre may sit on the line).
    const float KitchenLineX = -0.56f;

    // Outer radius of the leather collar drawn round each pocket.
    const float PocketCollarRadius = 0.078f;

    void Hud.ITableMarks.TableMarks(List<Vector3> marks)
    {
        marks.Clear();
        if (gameCamera == null || simulation.Balls.Count == 0)
            return;
        foreach (var pocket in simulation.Pockets)
            AddTableMark(marks, pocket, 0.016f, PocketCollarRadius);
        foreach (var b in simulation.Balls)
            if (b.InPlay)
                AddTableMark(marks, b.Position, PoolSimulation.Radius, PoolSimulation.Radius);
        if (placementGhost.ActiveSelf)
            AddTableMark(marks, placementPreview, GhostHeight, PoolSimulation.Radius);
    }

    // A circle on the cloth as the camera shows it: centre in pixels and the larger of its two projected radii.
    void AddTableMark(List<Vector3> marks, Vector2 point, float height, float radius)
    {
        var c = gameCamera.WorldToScreenPoint(World(point, height));
        if (!(c.Z > 0f))
            return;
        var ex = gameCamera.WorldToScreenPoint(World(point + new Vector2(radius, 0f), height));
        var ey = gameCamera.WorldToScreenPoint(World(point + new Vector2(0f, radius), height));
        float r = MathF.Max(MathF.Sqrt((ex.X - c.X) * (ex.X - c.X) + (ex.Y - c.Y) * (ex.Y - c.Y)), MathF.Sqrt((ey.X - c.X) * (ey.X - c.X) + (ey.Y - c.Y) * (ey.Y - c.Y)));
        marks.Add(new Vector3(c.X, c.Y, r));
    }

    Vector2 DefaultPlacement()
    {
        var spot = new Vector2(-0.56f, 0f);
        if (simulation.IsFree(spot, PlacementInKitchen))
            return spot;
        for (int i = -8; i <= 8; i++)
            for (int j = -4; j <= 4; j++)
            {
                var p = new Vector2(i * 0.12f, j * 0.12f);
                if (simulation.IsFree(p, PlacementInKitchen))
                    return p;
            }
        return spot;
    }
}
