using System.Numerics;
using System.Runtime.CompilerServices;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;

namespace Orbisdale.Presentation;

/// <summary>The model-based look: packaged club models placed over the controller's plain pieces, which are only
/// hidden (they keep moving; the models ride along as children). Files, under the assets folder:
/// <list type="bullet">
/// <item>Club/Models/ClubTable, ClubRoom, ClubCue, ClubBall: glTF binary (.glb; .gltf, .obj and .iqm are read too),
/// y up, metres. The cue model runs along +y, tip up; the ball model is a sphere of diameter 1 whose first material takes
/// a base colour texture.</item>
/// <item>Club/Textures/Ball_00 … Ball_15, ClubTable_Lighting, ClubRoom_Lighting: PNG (.jpg, .bmp, .tga too).</item>
/// <item>Club/Shaders/BakedClub: a GLSL 330 pair, BakedClub.vs and BakedClub.fs (.vert/.frag too), with the lit shader's
/// attributes and the uniforms mvp, matModel, texture0, uTiling, uBaseColor, a sampler "_BakedMap" and a float "_Exposure".</item>
/// </list>
/// Without the table, room or cue model the procedural look is used instead.</summary>
public static class BlenderClubArt
{
    public const string TablePath = "Club/Models/ClubTable";
    public const string RoomPath = "Club/Models/ClubRoom";
    public const string CuePath = "Club/Models/ClubCue";
    public const string BallPath = "Club/Models/ClubBall";
    public const string TableName = "Blender walnut tournament table";
    public const string RoomName = "Blender club interior";
    public const string CueName = "Blender maple and ebony cue";
    public const string BallName = "Blender numbered ball";

    static readonly string[] HiddenPieces = { "Leg", "Cloth", "Frame", "Pocket", "End cushion", "Long cushion", "Table pedestal" };

    /// <summary>The ball model and its numbered materials. They belong to one set of packaged resources, so a host with
    /// another assets folder (a test) gets its own.</summary>
    sealed class BallState
    {
        public ModelAsset? BallModel;
        public readonly Material?[] BallMaterials = new Material?[16];
    }

    static readonly ConditionalWeakTable<ResourceStore, BallState> states = new();

    static ResourceStore? StoreOf(Scene scene) => scene.Host?.Resources;

    /// <summary>Places the table, room and cue models; false (root null) when any of the three is missing.</summary>
    public static bool Install(Scene scene, out GameObject? root)
    {
        ArgumentNullException.ThrowIfNull(scene);
        root = null;
        var store = StoreOf(scene);
        if (store == null) return false;
        var table = store.Load<ModelAsset>(TablePath);
        var room = store.Load<ModelAsset>(RoomPath);
        var cue = store.Load<ModelAsset>(CuePath);
        if (table == null || room == null || cue == null) return false;

        root = new GameObject(BilliardsArt.RootName, scene);
        foreach (var renderer in scene.FindObjectsOfType<Renderer>(includeInactive: true))
        {
            var piece = renderer.GameObject;
            if (Array.IndexOf(HiddenPieces, piece.Name) >= 0)
            {
                renderer.Enabled = false;
            }
            else if (piece.Name == "Cue stick")
            {
                renderer.Enabled = false;
                var holder = new GameObject(CueName, scene);
                holder.Transform.SetParent(piece.Transform, false);
                // the inverse of the plain cue's scale at its full 0.64 m, and 0.405 m towards the butt
                holder.Transform.LocalScale = new Vector3(90.90909f, 3.125f, 90.90909f);
                holder.Transform.LocalPosition = new Vector3(0f, -1.265625f, 0f);
                cue.Instantiate(holder.Transform, scene);
            }
        }
        table.Instantiate(root.Transform, scene).Name = TableName;
        room.Instantiate(root.Transform, scene).Name = RoomName;
        return true;
    }

    /// <summary>Shows the ball model under <paramref name="ball"/> with the numbered material; false without a ball model.</summary>
    public static bool DressBall(GameObject ball, int number)
    {
        ArgumentNullException.ThrowIfNull(ball);
        var store = StoreOf(ball.Scene);
        if (store == null) return false;
        var state = states.GetValue(store, _ => new BallState());
        Material material;
        lock (state)
        {
            state.BallModel ??= store.Load<ModelAsset>(BallPath);
            var model = state.BallModel;
            if (model == null || model.Parts.Count == 0) return false;
            int n = Math.Clamp(number, 0, 15);
            if (state.BallMaterials[n] == null)
            {
                var copy = new Material(model.Parts[0].Material) { Name = "Numbered phenolic ball " + n };
                // a missing numbered texture leaves the template's own
                var texture = store.Load<Texture2D>("Club/Textures/Ball_" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
                if (texture != null) copy.MainTexture = texture;
                state.BallMaterials[n] = copy;
            }
            material = state.BallMaterials[n]!;
        }

        var own = ball.GetComponent<Renderer>();
        if (own != null) own.Enabled = false;
        var instance = state.BallModel!.Instantiate(ball.Transform, ball.Scene);
        instance.Name = BallName;
        instance.Transform.LocalRotation = MathUtil.Euler(55f, 35f, 0f) * instance.Transform.LocalRotation;
        foreach (var renderer in instance.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var slots = renderer.Materials;
            if (slots.Length == 0) slots = new Material[1];
            Array.Fill(slots, material);
            renderer.Materials = slots;
            renderer.CastShadows = true;
            renderer.ReceiveShadows = true;
            renderer.Dynamic = true;
        }
        return true;
    }
}
