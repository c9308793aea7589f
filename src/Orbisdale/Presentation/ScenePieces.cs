using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Presentation;

/// <summary>Building blocks of the table scene: the table-to-world mapping, ball colours, painted primitives and lines.</summary>
public static class ScenePieces
{
    static readonly Color[] BaseColors =
    {
        new(1f, 0.92156863f, 0.015686275f, 1f),
        new(0.12f, 0.25f, 0.75f, 1f),
        new(0.8f, 0.08f, 0.06f, 1f),
        new(0.43f, 0.12f, 0.65f, 1f),
        new(0.96f, 0.43f, 0.05f, 1f),
        new(0.05f, 0.48f, 0.2f, 1f),
        new(0.43f, 0.07f, 0.06f, 1f),
    };

    /// <summary>The world point of a table point: table x is world x, table y is world z, world y is up.</summary>
    public static Vector3 World(Vector2 point, float height) => new(point.X, height, point.Y);

    public static Color BallColor(int n)
    {
        if (n == 0)
            return new Color(1f, 1f, 1f, 1f);
        if (n == 8)
            return new Color(0.025f, 0.025f, 0.03f, 1f);
        if (n >= 1 && n <= 7)
            return BaseColors[n - 1];
        var c = BaseColors[((n - 9) % 7 + 7) % 7];
        static float Lighten(float v) => v + (1f - v) * 0.53f;
        return new Color(Lighten(c.R), Lighten(c.G), Lighten(c.B), Lighten(c.A));
    }

    /// <summary>A new lit, opaque material of <paramref name="color"/> on the object's renderer.</summary>
    public static void Paint(GameObject obj, Color color)
    {
        var renderer = obj.GetComponent<Renderer>();
        if (renderer == null)
            return;
        renderer.Material = new Material(Shader.Find("Orbisdale/Lit") ?? Shader.Lit) { Color = color };
    }

    public static GameObject CreateCube(string name, Vector3 position, Vector3 size, Color color) =>
        CreatePiece(PrimitiveType.Cube, name, position, size, color);

    public static GameObject CreatePiece(PrimitiveType shape, string name, Vector3 position, Vector3 size, Color color)
    {
        var piece = GameObject.CreatePrimitive(shape);
        piece.Name = name;
        piece.Transform.Position = position;
        // Cylinders are two units tall along their local y.
        piece.Transform.LocalScale = shape == PrimitiveType.Cylinder ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        Paint(piece, color);
        return piece;
    }

    /// <summary>A world-space line, unlit and vertex-coloured, fading and narrowing towards its end.</summary>
    public static LineRenderer CreateLine(string name, Color color, float width)
    {
        var line = new GameObject(name).AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Material = new Material(Shader.Unlit) { Name = name, Transparent = true };
        line.SetWidth(width, width * 0.45f);
        line.SetColors(color, new Color(color.R, color.G, color.B, 0.05f));
        line.PositionCount = 0;
        return line;
    }
}
