using System.Numerics;

namespace Orbisdale.Engine.Rendering;

/// <summary>The clip volume of a view-projection matrix (OpenGL convention, −w..w on every axis).</summary>
public readonly struct Frustum
{
    public Frustum(Matrix4x4 viewProjection) => ViewProjection = viewProjection;

    public Matrix4x4 ViewProjection { get; }

    /// <summary>False only when the box lies wholly outside one side of the clip volume.</summary>
    public bool Intersects(Bounds b)
    {
        int outside = 0x3F; // bit per side (6) set while every corner so far lies beyond it
        var mn = b.Min; var mx = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            var c = Vector4.Transform(new Vector4(p, 1), ViewProjection);
            int bits = 0;
            if (c.X < -c.W) bits |= 1;
            if (c.X > c.W) bits |= 2;
            if (c.Y < -c.W) bits |= 4;
            if (c.Y > c.W) bits |= 8;
            if (c.Z < -c.W) bits |= 16;
            if (c.Z > c.W) bits |= 32;
            outside &= bits;
            if (outside == 0) return true;
        }
        return outside == 0;
    }

    /// <summary>The eight corners of <paramref name="cam"/>'s view from its near plane out to <paramref name="far"/>:
    /// the near four, then the far four, each from the bottom left anticlockwise.</summary>
    public static void Corners(Camera cam, float far, Span<Vector3> corners)
    {
        var rot = cam.Transform.Rotation;
        var pos = cam.Transform.Position;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float near = cam.NearClipPlane;
        far = MathF.Max(far, near + 0.01f);
        float aspect = cam.Aspect;
        for (int k = 0; k < 2; k++)
        {
            float d = k == 0 ? near : far;
            float h = cam.Orthographic ? cam.OrthographicSize : d * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float w = h * aspect;
            for (int j = 0; j < 4; j++)
            {
                int sx = j == 0 || j == 3 ? -1 : 1, sy = j < 2 ? -1 : 1;
                corners[4 * k + j] = pos + fwd * d + right * (w * sx) + up * (h * sy);
            }
        }
    }
}
