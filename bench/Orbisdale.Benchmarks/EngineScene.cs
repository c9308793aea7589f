/*
 * Builds one fixed pool-table scene that the headless and the windowed engine benchmarks both
 * load, so that their figures describe the same content. Build creates the boxes, pockets, balls,
 * cue stick and preview lines, then the lights and the camera, and returns how many visible
 * objects it made. It also hands the ball transforms to a Roller, which moves them along computed
 * curves in each fixed step, so the scene keeps changing without any physics.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Benchmarks;

/// <summary>A table-sized scene of about forty objects: frame, cloth, cushions, pockets, legs, sixteen balls, a cue,
/// two lines, two lights (the first with soft shadows), a floor and a camera. One behaviour moves the balls every fixed step.</summary>
public static class EngineScene
{
    /// <summary>
    /// A position depends only on the summed time and the ball's index, so the motion repeats from
    /// run to run for the same steps, and balls may pass through one another.
    /// </summary>
    public sealed class Roller : Behaviour
    {
        public readonly List<Transform> Balls = new();
        float t;
        protected override void FixedUpdate()
        {
            t += Time.DeltaTime;
            for (int i = 0; i < Balls.Count; i++)
            {
                // The 0.39 offset spreads the balls along the curve and the reach grows with the
                // index: at t = 0 ball 0 is at x 0.3, z 0, and ball 15 stays within 0.3 + 0.04 *
                // 15 = 0.9 of the centre in x. The height is half the 0.05715 ball scale.
                float a = t * 0.7f + i * 0.39f;
                Balls[i].Position = new Vector3(MathF.Cos(a) * (0.3f + 0.04f * i), 0.028575f, MathF.Sin(a * 1.3f) * 0.45f);
            }
        }
    }

    public static int Build(Scene scene)
    {
        // Goes up for boxes, pockets, balls, the cue stick and the lines: 14 + 6 + 16 + 1 + 2 =
        // 39. The Roller, the lights and the camera are left out, so a new visible object needs
        // its own increment.
        int count = 0;
        GameObject Box(string name, Vector3 pos, Vector3 size, Color c)
        {
            var g = Primitives.CreateObject(PrimitiveType.Cube, scene);
            g.Name = name;
            g.Transform.Position = pos;
            g.Transform.LocalScale = size;
            g.GetComponent<MeshRenderer>()!.Material!.Color = c;
            count++;
            return g;
        }
        Box("Club floor", new Vector3(0, -0.751f, 0), new Vector3(30, 0.02f, 30), new Color(0.12f, 0.09f, 0.06f));
        Box("Frame", new Vector3(0, -0.08f, 0), new Vector3(2.52f, 0.12f, 1.4f), new Color(0.16f, 0.09f, 0.055f));
        Box("Cloth", new Vector3(0, -0.012f, 0), new Vector3(2.27f, 0.025f, 1.14f), new Color(0.025f, 0.31f, 0.25f));
        foreach (var z in new[] { -0.585f, 0.585f })
            foreach (var x in new[] { -0.57f, 0.57f })
                Box("Long cushion", new Vector3(x, 0.02f, z), new Vector3(0.98f, 0.08f, 0.055f), new Color(0.22f, 0.12f, 0.065f));
        foreach (var x in new[] { -1.15f, 1.15f })
            Box("End cushion", new Vector3(x, 0.02f, 0), new Vector3(0.06f, 0.08f, 0.99f), new Color(0.22f, 0.12f, 0.065f));
        Box("Table pedestal", new Vector3(0, -0.25f, 0), new Vector3(1.55f, 0.32f, 0.75f), new Color(0.13f, 0.075f, 0.05f));
        // For a unit cube the feet end at -0.4 - 0.34 = -0.74, a millimetre above the floor's top
        // at -0.751 + 0.01 = -0.741.
        foreach (var x in new[] { -0.9f, 0.9f })
            foreach (var z in new[] { -0.43f, 0.43f })
                Box("Leg", new Vector3(x, -0.4f, z), new Vector3(0.16f, 0.68f, 0.16f), new Color(0.11f, 0.065f, 0.045f));
        foreach (var (x, z) in new[] { (-1.12f, -0.56f), (0f, -0.58f), (1.12f, -0.56f), (-1.12f, 0.56f), (0f, 0.58f), (1.12f, 0.56f) })
        {
            var p = Primitives.CreateObject(PrimitiveType.Cylinder, scene);
            p.Name = "Pocket";
            // The disc lies above the cloth, whose top is at about 0.0005, so the cloth doesn't
            // hide it.
            p.Transform.Position = new Vector3(x, 0.011f, z);
            p.Transform.LocalScale = new Vector3(0.13f, 0.003f, 0.13f);
            p.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.01f, 0.015f, 0.018f);
            count++;
        }
        // Made before the balls because the loop below fills its list. The loop sets no positions:
        // the Roller places the balls in the first fixed step.
        var roller = new GameObject("Roller", scene).AddComponent<Roller>();
        for (int i = 0; i < 16; i++)
        {
            var b = Primitives.CreateObject(PrimitiveType.Sphere, scene);
            b.Name = "Ball " + i;
            b.Transform.LocalScale = new Vector3(0.05715f);
            var m = b.GetComponent<MeshRenderer>()!.Material!;
            // Keeps each channel within 0 to 1 for the sixteen balls: red climbs from 0.2 to 0.95
            // while green falls from 0.9 to 0.15.
            m.Color = new Color(0.2f + 0.05f * i, 0.9f - 0.05f * i, 0.3f);
            m.Smoothness = 0.91f;
            roller.Balls.Add(b.Transform);
            count++;
        }
        var cue = Primitives.CreateObject(PrimitiveType.Cylinder, scene);
        cue.Name = "Cue stick";
        cue.Transform.Position = new Vector3(-0.5f, 0.08f, 0);
        cue.Transform.Rotation = MathUtil.Euler(0, 0, 80);
        cue.Transform.LocalScale = new Vector3(0.011f, 0.32f, 0.011f);
        count++;
        foreach (var (name, c, w) in new[] { ("Cue preview", new Color(1, 1, 1, 0.72f), 0.006f), ("Object preview", new Color(1, 0.82f, 0.25f, 0.7f), 0.005f) })
        {
            var line = new GameObject(name, scene).AddComponent<LineRenderer>();
            line.Material = new Material(Orbisdale.Engine.Rendering.Shader.Unlit);
            // The line narrows to 45 percent of its width, from 0.006 to 0.0027 for the first, and
            // fades to an alpha of 0.05, so blending is part of the measured drawing.
            line.SetWidth(w, w * 0.45f);
            line.SetColors(c, c.WithAlpha(0.05f));
            line.SetPositions(new[] { new Vector3(-0.5f, 0.03f, 0), new Vector3(0.3f, 0.03f, 0.2f), new Vector3(0.9f, 0.03f, -0.3f) });
            count++;
        }
        var sun = new GameObject("Warm club softbox", scene).AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(62, -32, 0);
        sun.Color = new Color(1, 0.89f, 0.71f);
        sun.Intensity = 1.3f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.65f;
        scene.Lighting.Sun = sun;
        var bounce = new GameObject("Muted warm room bounce", scene).AddComponent<Light>();
        bounce.Transform.Rotation = MathUtil.Euler(28, 135, 0);
        bounce.Intensity = 0.18f;
        var camObject = new GameObject("Game Camera", scene) { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 47;
        cam.NearClipPlane = 0.01f;
        cam.BackgroundColor = new Color(0.022f, 0.028f, 0.026f);
        // The position has to be set before LookAt, which turns the camera from where it stands.
        camObject.Transform.Position = new Vector3(0, 2.1f, 1.9f);
        camObject.Transform.LookAt(Vector3.Zero);
        return count;
    }
}
