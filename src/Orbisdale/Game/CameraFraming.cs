/*
 * Finds the smallest distance at which a camera, looking at the focus along the rotation's forward
 * axis, has the eight corners of a box around the table inside its view; the answer is at least
 * 0.5.
 */
using System.Numerics;

namespace Orbisdale.Game;

/// <summary>How far a perspective camera must stand back to keep the whole table in view.</summary>
public static class CameraFraming
{
    const float TableX = 1.3f;
    const float TableZ = 0.74f;

    public static float RequiredDistance(Quaternion rotation, Vector3 focus, float verticalFieldOfView, float aspect, float padding)
    {
        float t = MathF.Tan(verticalFieldOfView * 0.5f * (MathF.PI / 180f));
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float a = MathF.Max(aspect, 0.1f);
        float best = 0.5f;
        foreach (float x in stackalloc[] { -TableX, TableX })
            foreach (float z in stackalloc[] { -TableZ, TableZ })
                foreach (float y in stackalloc[] { -0.1f, 0.2f })
                {
                    var p = new Vector3(x, y, z) - focus;
                    float depth = Vector3.Dot(forward, p);
                    // A corner fits when |right·p| * padding <= a * t * (distance + depth), solved
                    // here for distance. Unrotated, with the focus at the origin, 90 degrees,
                    // aspect and padding 1, this gives 1.3 + 0.74 = 2.04.
                    best = MathF.Max(best, MathF.Abs(Vector3.Dot(right, p)) * padding / (a * t) - depth);
                    best = MathF.Max(best, MathF.Abs(Vector3.Dot(up, p)) * padding / t - depth);
                }
        return best;
    }
}
