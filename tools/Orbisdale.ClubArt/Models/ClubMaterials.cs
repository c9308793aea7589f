/*
 * Holds the fixed set of surface values that the model builders hand over with each triangle, quad
 * or box. Entries are made through one helper, and the with expressions then set grain, glow or a
 * group on a copy. Static fields are initialised from top to bottom, so a material named as a
 * Group, or copied for the room, must stand above the line that uses it; moved below, it would
 * still be unset when read.
 */
using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>The materials of the club models. Colours are linear; where the procedural look paints a texture over a
/// base colour, the colour here is the base colour times the texture's mean.</summary>
public static class ClubMaterials
{
    /// <summary>
    /// One specular number fills all three channels, so highlights carry no tint of their own.
    /// </summary>
    static ModelMaterial M(string name, float r, float g, float b, float shininess, float specular) =>
        new(name, new Vector3(r, g, b), shininess, new Vector3(specular));

    // the table
    public static readonly ModelMaterial Felt = M("Forest_tournament_baize", 0.0176f, 0.1296f, 0.0493f, 4f, 0.02f);
    /// <summary>
    /// About 0.73 times the felt's colour in each channel, for example 0.0950 against 0.1296 in
    /// green, so the two should be changed together.
    /// </summary>
    public static readonly ModelMaterial Cushion = M("Baize_covered_rubber_cushion", 0.0128f, 0.0950f, 0.0362f, 6f, 0.03f);
    public static readonly ModelMaterial Walnut = M("Oiled_American_walnut", 0.150f, 0.0706f, 0.0284f, 48f, 0.18f) with { Grain = true };
    public static readonly ModelMaterial Leather = M("Espresso_leather", 0.052f, 0.031f, 0.019f, 24f, 0.08f);
    /// <summary>
    /// Keeps its own dark colour; only the Group points at Leather.
    /// </summary>
    public static readonly ModelMaterial PocketDepth = M("Pocket_depth", 0.02f, 0.014f, 0.01f, 2f, 0f) with { Group = Leather };
    public static readonly ModelMaterial Brass = M("Brushed_warm_brass", 0.38f, 0.245f, 0.095f, 96f, 0.6f);
    public static readonly ModelMaterial Ivory = M("Ivory_inlay", 0.65f, 0.59f, 0.43f, 64f, 0.3f);

    // the cue
    public static readonly ModelMaterial Maple = M("Maple_shaft", 0.727f, 0.428f, 0.155f, 40f, 0.25f);
    public static readonly ModelMaterial Ebony = M("Ebony_cue_butt", 0.035f, 0.025f, 0.018f, 80f, 0.35f);
    public static readonly ModelMaterial Chalk = M("Blue_chalk_tip", 0.09f, 0.29f, 0.46f, 2f, 0f);
    public static readonly ModelMaterial Bumper = M("Rubber_bumper", 0.02f, 0.02f, 0.02f, 8f, 0.05f);

    // the ball: white, so the numbered colour texture shows as painted
    public static readonly ModelMaterial Phenolic = M("Polished_phenolic_ball", 1f, 1f, 1f, 200f, 0.5f);

    // the room
    public static readonly ModelMaterial Oak = M("Smoked_oak_floor", 0.095f, 0.058f, 0.034f, 16f, 0.06f);
    public static readonly ModelMaterial Rug = M("Burgundy_club_rug", 0.085f, 0.016f, 0.015f, 1f, 0f);
    public static readonly ModelMaterial RugBorder = M("Gold_rug_border", 0.23f, 0.15f, 0.05f, 1f, 0f) with { Group = Rug };
    public static readonly ModelMaterial Plaster = M("Bottle_green_plaster", 0.055f, 0.085f, 0.066f, 2f, 0f);
    public static readonly ModelMaterial Ceiling = M("Smoked_ceiling", 0.07f, 0.062f, 0.052f, 2f, 0f) with { Group = Plaster };
    public static readonly ModelMaterial ShadeInside = M("White_shade_lining", 0.75f, 0.74f, 0.68f, 8f, 0.05f);
    public static readonly ModelMaterial Diffuser = M("Lamp_diffuser", 1f, 0.93f, 0.78f, 1f, 0f) with { Glow = new Vector3(1f, 0.9f, 0.72f) };
    /// <summary>
    /// Grouped with the lamp diffuser although its glow is far weaker, 0.035 against 1 in red.
    /// </summary>
    public static readonly ModelMaterial Night = M("Night_window", 0.03f, 0.045f, 0.08f, 90f, 0.5f) with { Glow = new Vector3(0.035f, 0.05f, 0.085f), Group = Diffuser };
    public static readonly ModelMaterial SconceGlow = M("Sconce_glow", 1f, 0.8f, 0.55f, 1f, 0f) with { Glow = new Vector3(1f, 0.78f, 0.5f), Group = Diffuser };
    /// <summary>
    /// Joining Walnut's group does not bring Walnut's Grain along, since only Group is set here.
    /// </summary>
    public static readonly ModelMaterial DoorPanel = M("Dark_door_panel", 0.075f, 0.036f, 0.018f, 30f, 0.1f) with { Group = Walnut };

    // the room's own copies of table and cue surfaces, filed under its few materials
    public static readonly ModelMaterial RoomBrass = Brass with { Group = ShadeInside };
    /// <summary>
    /// The copy keeps the name, colour and highlight of its source, so an edit to Leather reaches
    /// the room as well.
    /// </summary>
    public static readonly ModelMaterial RoomLeather = Leather with { Group = Walnut };
    public static readonly ModelMaterial RoomEbony = Ebony with { Group = Walnut };
    public static readonly ModelMaterial RoomMaple = Maple with { Group = Walnut };
}
