using System.Numerics;
using static Orbisdale.ClubArt.ClubMaterials;

namespace Orbisdale.ClubArt;

/// <summary>One ball: a sphere of diameter 1 whose texture coordinates are the equirectangular layout of the numbered
/// textures (<see cref="BallTextures.SurfaceDirection"/>): poles on ±y, the seam on the file's +x.</summary>
public static class ClubBall
{
    public const int Longitude = 24, Latitude = 16;

    public static ModelBuilder Build()
    {
        var model = new ModelBuilder("ClubBall");
        var chart = model.NewChart("Ball");
        chart.Direct = true;
        ModelVertex V(int k, int i)
        {
            float u = k / (float)Longitude, v = 1f - i / (float)Latitude;
            var file = BallTextures.SurfaceDirection(u, v);
            if (i == 0) file = Vector3.UnitY;
            if (i == Latitude) file = -Vector3.UnitY;
            // the file mirrors x: build in the game's frame
            var n = new Vector3(-file.X, file.Y, file.Z);
            return new ModelVertex(n * 0.5f, n, new Vector2(u, v));
        }
        for (int i = 0; i < Latitude; i++)
            for (int k = 0; k < Longitude; k++)
            {
                // at the poles the corner takes the middle of its column so the texture does not twist
                var a = V(k, i); var b = V(k + 1, i); var c = V(k + 1, i + 1); var d = V(k, i + 1);
                if (i == 0) ModelBuilder.Triangle(chart, Phenolic, a with { Local = new Vector2((k + 0.5f) / Longitude, 1f) }, c, d);
                else if (i == Latitude - 1) ModelBuilder.Triangle(chart, Phenolic, a, b, c with { Local = new Vector2((k + 0.5f) / Longitude, 0f) });
                else ModelBuilder.Quad(chart, Phenolic, a, b, c, d);
            }
        return model;
    }
}
