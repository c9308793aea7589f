/*
 * Relights the scene once the packaged table and room models are in place. Install switches off
 * the lights and colour grades it finds, then builds its own as children of the given root and
 * sets the ambient light and camera. The table and room are looked up by the names BlenderClubArt
 * gives them, so that class's Install has to run first. If a model, texture or shader is absent,
 * ApplyBake returns quietly and that model keeps its own materials under the new lights.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Presentation;

/// <summary>Lights, ambient, baked-light materials and the colour grade of the model-based club scene.</summary>
public static class ClubLighting
{
    public const string BakedShaderPath = "Club/Shaders/BakedClub";
    public const string GradeName = "Diorama colour grade";

    public static void Install(GameObject root, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(camera);
        var scene = root.Scene;
        // This sweep has to come before the Directional calls, or it would switch off the new
        // lights too. Inactive objects are included so that their lights stay off if they are
        // activated later.
        foreach (var light in scene.FindObjectsOfType<Light>(includeInactive: true))
            light.Enabled = false;

        Directional(root, "Soft table key", new Vector3(56f, -28f, 0f), new Color(1f, 0.91f, 0.79f, 1f), 1.4f, true);
        Directional(root, "Cool window bounce", new Vector3(38f, 140f, 0f), new Color(0.72f, 0.83f, 1f, 1f), 0.42f, false);

        var lighting = scene.Lighting;
        lighting.AmbientMode = AmbientMode.Trilight;
        lighting.AmbientSkyColor = new Color(0.38f, 0.4f, 0.42f);
        lighting.AmbientEquatorColor = new Color(0.2f, 0.23f, 0.22f);
        lighting.AmbientGroundColor = new Color(0.12f, 0.09f, 0.06f);
        lighting.ReflectionIntensity = 0.85f;

        ApplyBake(scene, BlenderClubArt.TableName, "ClubTable");
        ApplyBake(scene, BlenderClubArt.RoomName, "ClubRoom");

        camera.BackgroundColor = new Color(0.095f, 0.12f, 0.115f);
        camera.AllowHdr = true;
        camera.AllowMsaa = true;
        camera.PostProcessing = true;

        // As with the lights, existing volumes are disabled before the new one is added, so that
        // the sweep can't catch it.
        foreach (var volume in scene.FindObjectsOfType<ColorGradeVolume>(includeInactive: true))
            volume.Enabled = false;
        var grade = new GameObject(GradeName, scene);
        grade.Transform.SetParent(root.Transform, false);
        var gradeVolume = grade.AddComponent<ColorGradeVolume>();
        gradeVolume.IsGlobal = true;
        gradeVolume.Priority = 20f;
        gradeVolume.Profile = new ColorGradeProfile
        {
            ToneMapping = ToneMappingMode.Neutral,
            PostExposure = 0.12f,
            Contrast = 4f,
            Saturation = 4f,
        };
    }

    /// <summary>
    /// The rotation is set after parenting and in world space, so a turned root doesn't change the
    /// light's direction. A shadowed light also becomes the scene's sun, replacing any earlier one;
    /// the window bounce passes false and so leaves the key light in that role.
    /// </summary>
    internal static Light Directional(GameObject root, string name, Vector3 angle, Color color, float intensity, bool shadows)
    {
        var light = new GameObject(name, root.Scene).AddComponent<Light>();
        light.Transform.SetParent(root.Transform, false);
        light.Transform.Rotation = MathUtil.Euler(angle);
        light.Type = LightType.Directional;
        light.Color = color;
        light.Intensity = intensity;
        light.Shadows = shadows ? LightShadows.Soft : LightShadows.None;
        light.ShadowBias = 0.005f;
        light.ShadowNormalBias = 0.008f;
        light.ShadowStrength = 0.6f;
        if (shadows) root.Scene.Lighting.Sun = light;
        return light;
    }

    /// <summary>Gives the object and its active children the baked-light material; nothing when the object, its
    /// lighting texture or the shader is missing.</summary>
    internal static void ApplyBake(Scene scene, string objectName, string name)
    {
        var target = scene.Find(objectName);
        var store = scene.Host?.Resources;
        if (target == null || store == null) return;
        var texture = store.Load<Texture2D>("Club/Textures/" + name + "_Lighting");
        var shader = store.Load<Shader>(BakedShaderPath);
        if (texture == null || shader == null) return;

        // One material is shared by all the target's renderers, so a later change to it shows on
        // the whole model.
        var material = new Material(shader) { Name = name + " baked diorama" };
        material.SetTexture("_BakedMap", texture);
        material.SetFloat("_Exposure", 1.15f);
        foreach (var renderer in target.GetComponentsInChildren<Renderer>())
        {
            var slots = renderer.Materials;
            // A renderer without slots gets one, since filling an empty array would assign
            // nothing.
            if (slots.Length == 0) slots = new Material[1];
            Array.Fill(slots, material);
            renderer.Materials = slots;
            renderer.CastShadows = false;
        }
    }
}
