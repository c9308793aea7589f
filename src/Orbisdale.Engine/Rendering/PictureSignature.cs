/*
 * Folds the state of a scene into one number by passing each value, in a fixed order, through a
 * chain of Mix overloads that all end in the integer one. Objects count by identity, and meshes
 * and textures also by their Version, so their contents are not read. Identity and string hashes
 * differ between runs, so a fingerprint is only comparable within one process. A new property that
 * affects the picture has to be mixed in here, or changing it will not change the result.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orbisdale.Engine.Rendering;

/// <summary>A 64-bit fingerprint of everything the 3D pass reads: the active cameras, the lights, the scene's lighting and
/// colour grade, and every visible renderer with its world matrix, mesh, materials and textures (by value and version).
/// Two equal fingerprints draw the same picture, so a frame whose fingerprint equals the last drawn one need not draw.</summary>
public static class PictureSignature
{
    /// <summary>
    /// Odd, so multiplying modulo 2^64 maps different inputs to different outputs.
    /// </summary>
    const ulong Prime = 0x100000001B3UL;

    /// <summary>The fingerprint of <paramref name="scene"/> drawn into a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static ulong Of(Scene scene, int width, int height) => Of(scene, width, height, withoutMovers: false);

    /// <summary>The fingerprint, with <paramref name="withoutMovers"/> of the still scene alone (see <see cref="MoverRegion"/>).</summary>
    public static ulong Of(Scene scene, int width, int height, bool withoutMovers)
    {
        // A start of zero would stay zero while zeros are mixed in, hiding how many there were.
        ulong h = 0xCBF29CE484222325UL;
        Mix(ref h, width); Mix(ref h, height);
        foreach (var c in scene.AllCameras)
        {
            // Changes to an inactive camera leave the fingerprint alone, while switching it on or
            // off alters it.
            if (!c.IsActive) continue;
            Mix(ref h, RuntimeHelpers.GetHashCode(c));
            Mix(ref h, c.Transform.LocalToWorldMatrix);
            Mix(ref h, c.Orthographic ? 1 : 0); Mix(ref h, c.FieldOfView); Mix(ref h, c.OrthographicSize);
            Mix(ref h, c.NearClipPlane); Mix(ref h, c.FarClipPlane); Mix(ref h, (int)c.ClearFlags);
            Mix(ref h, c.BackgroundColor); Mix(ref h, c.Depth); Mix(ref h, c.PostProcessing ? 1 : 0);
            var r = c.Rect;
            Mix(ref h, r.X); Mix(ref h, r.Y); Mix(ref h, r.Width); Mix(ref h, r.Height);
        }
        foreach (var l in scene.AllLights)
        {
            if (!l.IsActive) continue;
            Mix(ref h, RuntimeHelpers.GetHashCode(l));
            Mix(ref h, l.Direction); Mix(ref h, l.Color); Mix(ref h, l.Intensity); Mix(ref h, (int)l.Shadows);
            Mix(ref h, l.ShadowStrength); Mix(ref h, l.ShadowBias); Mix(ref h, l.ShadowNormalBias);
        }
        var s = scene.Lighting;
        Mix(ref h, (int)s.AmbientMode); Mix(ref h, s.AmbientSkyColor); Mix(ref h, s.AmbientEquatorColor); Mix(ref h, s.AmbientGroundColor);
        Mix(ref h, s.CustomReflection); Mix(ref h, s.ReflectionIntensity); Mix(ref h, s.Sun == null ? 0 : RuntimeHelpers.GetHashCode(s.Sun));
        Mix(ref h, s.ShadowDistance); Mix(ref h, s.ShadowResolution);
        // Without a current volume nothing is mixed.
        if (ColorGradeVolume.Current(scene) is { } g)
        {
            Mix(ref h, (int)g.ToneMapping); Mix(ref h, g.PostExposure); Mix(ref h, g.Contrast); Mix(ref h, g.Saturation);
        }
        foreach (var r in scene.AllRenderers)
        {
            // The flag itself is not mixed, so a scene without visible movers gives the same
            // number either way. Cameras and lights count in both forms.
            if (!r.IsVisible || (withoutMovers && MoverRegion.IsMover(r))) continue;
            Mix(ref h, RuntimeHelpers.GetHashCode(r));
            Mix(ref h, r.CastShadows ? 3 : 2); Mix(ref h, r.ReceiveShadows ? 5 : 4);
            foreach (var m in r.MaterialSlots) Mix(ref h, m);
            if (r is MeshRenderer mr)
            {
                Mix(ref h, r.Transform.LocalToWorldMatrix);
                var mesh = mr.Mesh;
                Mix(ref h, mesh == null ? 0 : RuntimeHelpers.GetHashCode(mesh));
                // Catches edits to the same mesh object; array elements written in place show up
                // only after Mesh.MarkChanged.
                Mix(ref h, mesh?.Version ?? 0);
            }
            else if (r is LineRenderer line)
            {
                // World-space points do not depend on the transform, so moving the object must not
                // force a redraw. Line renderers are movers, so this branch runs only for the full
                // fingerprint.
                if (!line.UseWorldSpace) Mix(ref h, r.Transform.LocalToWorldMatrix);
                Mix(ref h, line.StartWidth); Mix(ref h, line.EndWidth); Mix(ref h, line.StartColor); Mix(ref h, line.EndColor);
                Mix(ref h, line.PositionCount);
                for (int i = 0; i < line.PositionCount; i++) Mix(ref h, line.GetPosition(i));
            }
            else
            {
                Mix(ref h, r.Transform.LocalToWorldMatrix);
            }
        }
        return h;
    }

    static void Mix(ref ulong h, Material? m)
    {
        // An empty slot still mixes a zero, so materials moving between slots change the result.
        if (m == null) { Mix(ref h, 0); return; }
        Mix(ref h, RuntimeHelpers.GetHashCode(m));
        Mix(ref h, RuntimeHelpers.GetHashCode(m.Shader));
        Mix(ref h, m.Color); Mix(ref h, m.MainTexture);
        Mix(ref h, m.MainTextureScale.X); Mix(ref h, m.MainTextureScale.Y); Mix(ref h, m.MainTextureOffset.X); Mix(ref h, m.MainTextureOffset.Y);
        Mix(ref h, m.Metallic); Mix(ref h, m.Smoothness); Mix(ref h, m.NormalMap); Mix(ref h, m.NormalStrength);
        // Packs three switches into separate bits: normal map on and double-sided, but not
        // transparent, gives 1 + 4 = 5.
        Mix(ref h, (m.NormalMapEnabled ? 1 : 0) | (m.Transparent ? 2 : 0) | (m.DoubleSided ? 4 : 0));
        Mix(ref h, m.EmissionColor);
        // Names are mixed along with values, so the same value under another name counts as a
        // change.
        foreach (var (name, t) in m.Textures) { Mix(ref h, name.GetHashCode()); Mix(ref h, t); }
        foreach (var (name, v) in m.Floats) { Mix(ref h, name.GetHashCode()); Mix(ref h, v); }
        foreach (var (name, c) in m.Colors) { Mix(ref h, name.GetHashCode()); Mix(ref h, c); }
    }

    static void Mix(ref ulong h, Texture? t)
    {
        if (t == null) { Mix(ref h, 0); return; }
        Mix(ref h, RuntimeHelpers.GetHashCode(t));
        // The identity stays the same when a texture's content is replaced; the version tells the
        // two apart.
        Mix(ref h, t.Version);
    }

    static void Mix(ref ulong h, in Matrix4x4 m)
    {
        // Leaves out the fourth column, which is always (0, 0, 0, 1) in an affine world matrix; a
        // projection matrix would lose information here.
        Mix(ref h, m.M11); Mix(ref h, m.M12); Mix(ref h, m.M13);
        Mix(ref h, m.M21); Mix(ref h, m.M22); Mix(ref h, m.M23);
        Mix(ref h, m.M31); Mix(ref h, m.M32); Mix(ref h, m.M33);
        Mix(ref h, m.M41); Mix(ref h, m.M42); Mix(ref h, m.M43);
    }

    static void Mix(ref ulong h, Vector3 v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }
    static void Mix(ref ulong h, Color c) { Mix(ref h, c.R); Mix(ref h, c.G); Mix(ref h, c.B); Mix(ref h, c.A); }
    /// <summary>
    /// Uses the exact bits, so the smallest change counts; 0 and -0 differ too, which costs at most
    /// a needless draw.
    /// </summary>
    static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Mix(ref ulong h, int v)
    {
        // The cast to uint keeps a negative value from sign-extending into the upper half: -1
        // touches only the low 32 bits. Since each step works on the previous result, order
        // matters.
        h = (h ^ (uint)v) * Prime;
        // Multiplication carries changes only towards higher bits; this brings them back down so
        // that later values mix with them.
        h ^= h >> 29;
    }
}
