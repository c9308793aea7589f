using System.Numerics;
using static Orbisdale.ClubArt.ClubMaterials;

namespace Orbisdale.ClubArt;

/// <summary>The maple and ebony cue, 1.45 m, running along +y with the tip up. The game hangs it under its plain cue so
/// that model y = <see cref="TipY"/> lands on the plain cue's tip.</summary>
public static class ClubCue
{
    /// <summary>The holder sits 0.405 m behind the plain cue's centre, whose tip is 0.32 m ahead of it.</summary>
    public const float TipY = 0.405f + 0.32f;
    public const float Length = 1.45f;

    public static ModelBuilder Build()
    {
        var model = new ModelBuilder("ClubCue");
        float t = TipY, b = TipY - Length;
        // (radius, y) from the tip down to the butt, and the material of each band
        var profile = new List<(Vector2 P, ModelMaterial M)>
        {
            (new(0f, t), Chalk), (new(0.0058f, t - 0.0008f), Chalk), (new(0.0063f, t - 0.003f), Chalk),
            (new(0.0064f, t - 0.011f), Ivory), (new(0.0065f, t - 0.034f), Maple),
            (new(0.0068f, t - 0.25f), Maple), (new(0.0082f, t - 0.5f), Maple), (new(0.0103f, t - 0.70f), Brass),
            (new(0.0108f, t - 0.703f), Brass), (new(0.0108f, t - 0.722f), Maple), (new(0.0104f, t - 0.725f), Maple),
            (new(0.0118f, t - 0.95f), Ebony), (new(0.0124f, t - 0.96f), Ebony), (new(0.0133f, t - 1.22f), Ebony),
            (new(0.0142f, t - 1.25f), Ebony), (new(0.0146f, t - 1.43f), Bumper), (new(0.0142f, b), Bumper), (new(0f, b), Bumper),
        };
        var points = profile.Select(p => p.P).ToArray();
        var bands = profile.Skip(1).Select(p => p.M).ToArray();
        Shapes.Lathe(model, "Cue", Vector3.Zero, points, bands, 24, directUv: true);
        return model;
    }
}
