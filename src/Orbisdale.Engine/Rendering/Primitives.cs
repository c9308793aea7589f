using System.Numerics;

namespace Orbisdale.Engine.Rendering;

public enum PrimitiveType { Cube = 0, Cylinder = 1, Sphere = 2, Quad = 3 }

/// <summary>The built-in meshes: a unit cube, a cylinder of height 2 along y with radius 0.5, a sphere of diameter 1
/// and a unit quad facing −z (its front is seen looking along +z). Shared; do not edit them.</summary>
public static class Primitives
{
    static Mesh? cube, cylinder, sphere, quad;

    public static Mesh Cube => cube ??= BuildCube();
    public static Mesh Cylinder => cylinder ??= BuildCylinder(32);
    public static Mesh Sphere => sphere ??= BuildSphere(32, 18);
    public static Mesh Quad => quad ??= BuildQuad();

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Quad => Quad,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>An object named after the primitive with a mesh, a renderer and a new lit material.</summary>
    public static GameObject CreateObject(PrimitiveType type, Scene scene)
    {
        var go = new GameObject(type.ToString(), scene);
        go.AddComponent<MeshFilter>().Mesh = Get(type);
        go.AddComponent<MeshRenderer>().Material = new Material(Shader.Lit) { Name = "Default-Material" };
        return go;
    }

    static Mesh BuildCube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            var c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            for (int i = 0; i < 4; i++) n.Add(normal);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // (u, w) chosen so that cross(u, w) is the outward normal
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Finish("Cube", v, n, uv, t);
    }

    static Mesh BuildQuad()
    {
        var v = new List<Vector3> { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uv = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        // cross(b - a, c - a) = −z: the front faces a camera looking along +z
        var t = new List<int> { 0, 2, 1, 0, 3, 2 };
        return Finish("Quad", v, n, uv, t);
    }

    static Mesh BuildCylinder(int sides)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int k = 0; k <= sides; k++)
        {
            float q = MathF.Tau * k / sides;
            var dir = new Vector3(MathF.Cos(q), 0, MathF.Sin(q));
            v.Add(dir * 0.5f + new Vector3(0, -1, 0)); n.Add(dir); uv.Add(new(k / (float)sides, 0));
            v.Add(dir * 0.5f + new Vector3(0, 1, 0)); n.Add(dir); uv.Add(new(k / (float)sides, 1));
        }
        for (int k = 0; k < sides; k++)
        {
            int b0 = 2 * k, t0 = 2 * k + 1, b1 = 2 * k + 2, t1 = 2 * k + 3;
            t.AddRange(new[] { b0, t0, b1, t0, t1, b1 });
        }
        foreach (float y in new[] { 1f, -1f })
        {
            int c = v.Count;
            var normal = new Vector3(0, y, 0);
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
            for (int k = 0; k <= sides; k++)
            {
                float q = MathF.Tau * k / sides;
                v.Add(new Vector3(0.5f * MathF.Cos(q), y, 0.5f * MathF.Sin(q))); n.Add(normal);
                uv.Add(new(0.5f + 0.5f * MathF.Cos(q), 0.5f + 0.5f * MathF.Sin(q)));
            }
            for (int k = 0; k < sides; k++)
            {
                int p0 = c + 1 + k, p1 = c + 2 + k;
                if (y > 0) t.AddRange(new[] { c, p1, p0 });
                else t.AddRange(new[] { c, p0, p1 });
            }
        }
        return Finish("Cylinder", v, n, uv, t);
    }

    static Mesh BuildSphere(int longitude, int latitude)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i <= latitude; i++)
        {
            float p = MathF.PI * i / latitude;
            for (int k = 0; k <= longitude; k++)
            {
                float q = MathF.Tau * k / longitude;
                var normal = new Vector3(MathF.Sin(p) * MathF.Cos(q), MathF.Cos(p), MathF.Sin(p) * MathF.Sin(q));
                v.Add(normal * 0.5f); n.Add(normal); uv.Add(new(k / (float)longitude, 1f - i / (float)latitude));
            }
        }
        for (int i = 0; i < latitude; i++)
            for (int k = 0; k < longitude; k++)
            {
                int f = i * (longitude + 1) + k;
                t.AddRange(new[] { f, f + 1, f + longitude + 1, f + 1, f + longitude + 2, f + longitude + 1 });
            }
        return Finish("Sphere", v, n, uv, t);
    }

    static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }
}
