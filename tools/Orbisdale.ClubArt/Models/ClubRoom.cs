/*
 * Assembles the room as one ModelBuilder, each helper adding its own charts, quads and boxes to
 * the model it is given. Heights share the table's frame, with y = 0 at the cloth and the floor at
 * -0.74, and the walls stand at ±HalfX and ±HalfZ. Build passes the furniture an anchor point on
 * the floor or a wall, while the shell and the lamp work from the constants here. The helpers keep
 * no state between them, and the plank variation comes from a hash, so repeated builds give the
 * same geometry.
 */
using System.Numerics;
using static Orbisdale.ClubArt.ClubMaterials;

namespace Orbisdale.ClubArt;

/// <summary>The club room round the table: an oak floor with a rug, panelled walls, a ceiling that faces only down
/// (so the view from above looks in), the low lamp over the table, a bench, a cue rack, a door and a night window.</summary>
public static class ClubRoom
{
    /// <summary>
    /// Half extents from the centre, so the room is 8.4 m by 6.4 m, and 3.94 m high from -0.74 to
    /// 3.2. The constant Ceiling hides the imported material of the same name inside this class.
    /// </summary>
    public const float HalfX = 4.2f, HalfZ = 3.2f, Floor = ClubTable.FloorY, Ceiling = 3.2f;
    public const float WainscotTop = 0.16f;
    /// <summary>The lamp: the diffuser's centre and half size (x, z); its shade rises above it.</summary>
    public static readonly Vector3 LampCentre = new(0f, 0.98f, 0f);
    /// <summary>
    /// X is the half size along x and Y the half size along z, giving a diffuser of 1.24 m by 0.34
    /// m.
    /// </summary>
    public static readonly Vector2 LampHalf = new(0.62f, 0.17f);

    public static ModelBuilder Build()
    {
        var model = new ModelBuilder("ClubRoom");
        FloorAndRug(model);
        Walls(model);
        Ceilings(model);
        Lamp(model);
        Bench(model, new Vector3(-0.2f, Floor, HalfZ - 0.32f));
        // The rack reads only X and Z of its anchor and sets its heights itself, so the y of 0 has
        // no effect.
        CueRack(model, new Vector3(-2.1f, 0f, HalfZ));
        Door(model, new Vector3(2.6f, Floor, HalfZ));
        Window(model, new Vector3(HalfX, 1.05f, 0.4f));
        // The fittings follow the Sconces list, so moving an entry moves its plate, arm and shade
        // together.
        foreach (var (at, into) in Sconces) Sconce(model, at, into);
        return model;
    }

    /// <summary>Wall lights: where each glows (a little in front of its wall) and which way its wall faces.</summary>
    public static readonly (Vector3 At, Vector3 Into)[] Sconces =
    {
        (new Vector3(-1.0f, 1.35f, HalfZ - 0.11f), -Vector3.UnitZ), (new Vector3(0.7f, 1.35f, HalfZ - 0.11f), -Vector3.UnitZ),
        (new Vector3(-1.4f, 1.35f, -HalfZ + 0.11f), Vector3.UnitZ), (new Vector3(1.4f, 1.35f, -HalfZ + 0.11f), Vector3.UnitZ),
        (new Vector3(-HalfX + 0.11f, 1.35f, -1.1f), Vector3.UnitX), (new Vector3(-HalfX + 0.11f, 1.35f, 1.1f), Vector3.UnitX),
        (new Vector3(HalfX - 0.11f, 1.35f, -1.3f), -Vector3.UnitX), (new Vector3(HalfX - 0.11f, 1.35f, 2.0f), -Vector3.UnitX),
    };

    /// <summary>A wall light: a brass back plate and a glowing shade; it lights the wall round it in the bake.</summary>
    static void Sconce(ModelBuilder model, Vector3 at, Vector3 into)
    {
        // The horizontal axis along the wall. Abs makes it usable as part of a box size: for into
        // = -z the cross product is -x and becomes +x. This holds only for walls square to the
        // axes.
        var across = Vector3.Abs(Vector3.Cross(Vector3.UnitY, into));
        // Each sconce point lies 0.11 m off its wall, so the plate's centre is 0.01 m off it, and
        // with a thickness of 0.02 m its back is flush with the wall.
        var plate = at - into * 0.1f;
        model.Box("Sconce plate", RoomBrass, plate, across * 0.12f + new Vector3(0, 0.22f, 0) + Vector3.Abs(into) * 0.02f, -into);
        // Reaches from 0.015 m to 0.105 m off the wall, so it starts 5 mm inside the plate and
        // leaves no gap there.
        model.Box("Sconce arm", RoomBrass, at - into * 0.05f - new Vector3(0, 0.09f, 0), across * 0.02f + new Vector3(0, 0.02f, 0) + Vector3.Abs(into) * 0.09f, -into);
        model.Box("Sconce shade", SconceGlow, at, across * 0.13f + new Vector3(0, 0.15f, 0) + Vector3.Abs(into) * 0.1f, -into);
    }

    /// <summary>A small deterministic hash in 0..1.</summary>
    static float Hash(int a, int b)
    {
        // The products rely on unchecked integer wrap-around: row 30 already gives 2,215,682,790,
        // past the int limit. The cast to uint also lets negative keys such as -1 through.
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ 0x9E3779B9u;
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        // Keeps the low 24 bits, which a float holds exactly, so the result can be 0 but stays
        // below 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    static void FloorAndRug(ModelBuilder model)
    {
        // planks along x, 0.14 m wide, joints staggered, each plank its own shade of oak
        var floor = model.NewChart("Floor");
        const float width = 0.14f;
        // 6.4 / 0.14 is about 45.7, so 46 rows are laid and the last is cut by the Min below to
        // about 0.1 m.
        int rows = (int)MathF.Ceiling(2 * HalfZ / width);
        for (int row = 0; row < rows; row++)
        {
            float z0 = -HalfZ + row * width, z1 = MathF.Min(HalfZ, z0 + width);
            float x = -HalfX;
            int k = 0;
            // The first plank is 0.4 to 2.0 m long, which staggers the joints. The key -1 is not
            // used for any other plank length.
            float first = 0.4f + 1.6f * Hash(row, -1);
            // Min ends the last plank exactly on HalfX, which stops the loop; the tolerance also
            // drops a remainder thinner than 0.1 mm.
            while (x < HalfX - 1e-4f)
            {
                float len = k == 0 ? first : 1.4f + 1.0f * Hash(row, k);
                float x1 = MathF.Min(HalfX, x + len);
                // Ranges from 0.78 to 1.22, so a hash of 0.5 leaves the oak unchanged. Adding 100
                // keeps these keys apart from the length keys, which stay in single figures in a
                // room this long.
                float shade = 0.78f + 0.44f * Hash(row, k + 100);
                var albedo = Oak.Albedo * shade;
                ModelVertex V(float px, float pz) => new(new Vector3(px, Floor, pz), Vector3.UnitY, new Vector2(px, pz));
                // The shade goes in per quad, so the planks share one material and one chart.
                // Chart coordinates are the world x and z in metres, so neighbouring planks also
                // meet edge to edge there.
                ModelBuilder.Quad(floor, Oak, V(x, z0), V(x1, z0), V(x1, z1), V(x, z1), albedo);
                x = x1; k++;
            }
        }
        // the rug: a border band round a burgundy field, 6 mm proud of the floor
        const float rx = 1.95f, rz = 1.45f, band = 0.12f, y = Floor + 0.006f;
        var top = model.NewChart("Rug");
        ModelVertex R(float px, float pz) => new(new Vector3(px, y, pz), Vector3.UnitY, new Vector2(px, pz));
        void Rect(ModelMaterial m, float x0, float z0, float x1, float z1) => ModelBuilder.Quad(top, m, R(x0, z0), R(x1, z0), R(x1, z1), R(x0, z1));
        // The field's half sizes, 1.83 m and 1.33 m. The two strips along x take the corners and
        // the two along z fit between them, so no quads overlap at the same height.
        float ix = rx - band, iz = rz - band;
        Rect(Rug, -ix, -iz, ix, iz);
        Rect(RugBorder, -rx, -rz, rx, -iz);
        Rect(RugBorder, -rx, iz, rx, rz);
        Rect(RugBorder, -rx, -iz, -ix, iz);
        Rect(RugBorder, ix, -iz, rx, iz);
        // The rug's top floats 6 mm above the floor, and these 0.1 mm thin boxes close the gap
        // round it. The directions given are up, down and inward under the rug, which leaves the
        // outer side.
        model.Box("Rug edge", RugBorder, new Vector3(0, Floor + 0.003f, -rz), new Vector3(2 * rx, 0.006f, 0.0001f), Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ);
        model.Box("Rug edge", RugBorder, new Vector3(0, Floor + 0.003f, rz), new Vector3(2 * rx, 0.006f, 0.0001f), Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitZ);
        model.Box("Rug edge", RugBorder, new Vector3(-rx, Floor + 0.003f, 0), new Vector3(0.0001f, 0.006f, 2 * rz), Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX);
        model.Box("Rug edge", RugBorder, new Vector3(rx, Floor + 0.003f, 0), new Vector3(0.0001f, 0.006f, 2 * rz), Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX);
    }

    /// <summary>Four walls facing in: walnut wainscot below a chair rail, green plaster above.</summary>
    static void Walls(ModelBuilder model)
    {
        var walls = new[]
        {
            (Centre: new Vector3(0, 0, HalfZ), In: -Vector3.UnitZ, Half: HalfX),
            (Centre: new Vector3(0, 0, -HalfZ), In: Vector3.UnitZ, Half: HalfX),
            (Centre: new Vector3(HalfX, 0, 0), In: -Vector3.UnitX, Half: HalfZ),
            (Centre: new Vector3(-HalfX, 0, 0), In: Vector3.UnitX, Half: HalfZ),
        };
        foreach (var w in walls)
        {
            // For the +z wall this is -x, so s runs towards -x there. The pieces below are laid
            // out evenly about s = 0, so the direction does not change the look.
            var along = Vector3.Cross(Vector3.UnitY, w.In);
            // A point on the wall: s metres along from its middle, y as a room height rather than
            // a height above the floor, and inset metres out into the room.
            Vector3 P(float s, float y, float inset) => w.Centre + along * s + Vector3.UnitY * y + w.In * inset;
            model.FlatQuad("Wainscot", Walnut, P(-w.Half, Floor, 0.02f), P(w.Half, Floor, 0.02f), P(w.Half, WainscotTop, 0.02f), P(-w.Half, WainscotTop, 0.02f), w.In);
            model.FlatQuad("Plaster", Plaster, P(-w.Half, WainscotTop, 0f), P(w.Half, WainscotTop, 0f), P(w.Half, Ceiling, 0f), P(-w.Half, Ceiling, 0f), w.In);
            // the chair rail's top and front, and the skirting
            model.FlatQuad("Chair rail", Walnut, P(-w.Half, WainscotTop + 0.04f, 0.045f), P(w.Half, WainscotTop + 0.04f, 0.045f), P(w.Half, WainscotTop + 0.04f, 0f), P(-w.Half, WainscotTop + 0.04f, 0f), Vector3.UnitY);
            // The front spans 0.15 to 0.20 in height, 45 mm off the wall. The top face runs back
            // to the plaster at inset 0, but the underside stops at 0.02 because the wainscot's
            // face is there.
            model.FlatQuad("Chair rail", Walnut, P(-w.Half, WainscotTop - 0.01f, 0.045f), P(w.Half, WainscotTop - 0.01f, 0.045f), P(w.Half, WainscotTop + 0.04f, 0.045f), P(-w.Half, WainscotTop + 0.04f, 0.045f), w.In);
            model.FlatQuad("Chair rail", Walnut, P(-w.Half, WainscotTop - 0.01f, 0.02f), P(w.Half, WainscotTop - 0.01f, 0.02f), P(w.Half, WainscotTop - 0.01f, 0.045f), P(-w.Half, WainscotTop - 0.01f, 0.045f), -Vector3.UnitY);
            model.FlatQuad("Skirting", Walnut, P(-w.Half, Floor, 0.035f), P(w.Half, Floor, 0.035f), P(w.Half, Floor + 0.12f, 0.035f), P(-w.Half, Floor + 0.12f, 0.035f), w.In);
            model.FlatQuad("Skirting", Walnut, P(-w.Half, Floor + 0.12f, 0.035f), P(w.Half, Floor + 0.12f, 0.035f), P(w.Half, Floor + 0.12f, 0.02f), P(-w.Half, Floor + 0.12f, 0.02f), Vector3.UnitY);
            // panel mouldings on the wainscot
            int panels = (int)(w.Half * 2 / 0.9f);
            // The count is rounded down, so panels are spaced at 0.9 m or more: 8.4 m gives 9 at
            // about 0.933 m, and 6.4 m gives 7 at about 0.914 m.
            float step = 2 * w.Half / panels;
            for (int i = 0; i < panels; i++)
            {
                // Leaves 0.09 m at each end of the step, so neighbouring panels stand 0.18 m
                // apart.
                float s0 = -w.Half + i * step + 0.09f, s1 = s0 + step - 0.18f;
                float y0 = Floor + 0.22f, y1 = WainscotTop - 0.09f;
                // The face stands 8 mm proud of the wainscot at 0.02, and the four quads after it
                // close that step on the top, bottom and both ends.
                model.FlatQuad("Panel", Walnut, P(s0, y0, 0.028f), P(s1, y0, 0.028f), P(s1, y1, 0.028f), P(s0, y1, 0.028f), w.In);
                model.FlatQuad("Panel", Walnut, P(s0, y1, 0.028f), P(s1, y1, 0.028f), P(s1, y1, 0.02f), P(s0, y1, 0.02f), Vector3.UnitY);
                model.FlatQuad("Panel", Walnut, P(s0, y0, 0.02f), P(s1, y0, 0.02f), P(s1, y0, 0.028f), P(s0, y0, 0.028f), -Vector3.UnitY);
                model.FlatQuad("Panel", Walnut, P(s0, y0, 0.02f), P(s0, y0, 0.028f), P(s0, y1, 0.028f), P(s0, y1, 0.02f), -along);
                model.FlatQuad("Panel", Walnut, P(s1, y0, 0.028f), P(s1, y0, 0.02f), P(s1, y1, 0.02f), P(s1, y1, 0.028f), along);
            }
        }
    }

    /// <summary>The ceiling is seen only from below and lit dimly: a coarse layout.</summary>
    static void Ceilings(ModelBuilder model)
    {
        var chart = model.NewChart("Ceiling");
        ModelVertex V(float x, float z) => new(new Vector3(x, Ceiling, z), -Vector3.UnitY, new Vector2(x, z) * 0.35f);
        // The material needs its class name because the plain name means the height constant here.
        ModelBuilder.Quad(chart, ClubMaterials.Ceiling, V(-HalfX, -HalfZ), V(HalfX, -HalfZ), V(HalfX, HalfZ), V(-HalfX, HalfZ));
    }

    /// <summary>The low lamp: a glowing diffuser facing down at the top of a flared shade. Only the shade's lining is
    /// built, sloping so that it faces down and inward: from above (the overhead and orbit views) every face of the lamp
    /// turns away and the table shows through; from below it reads as a lit shade.</summary>
    static void Lamp(ModelBuilder model)
    {
        var c = LampCentre; var h = LampHalf;
        const float rise = 0.10f, flare = 0.16f, rim = 0.012f;
        // The lining starts 4 mm above the diffuser and ends at 0.884, and the rim sets it 12 mm
        // outside the diffuser's edge.
        float top = c.Y + 0.004f, bottom = top - rise;
        model.FlatQuad("Diffuser", Diffuser, new Vector3(c.X - h.X, c.Y, c.Z - h.Y), new Vector3(c.X + h.X, c.Y, c.Z - h.Y), new Vector3(c.X + h.X, c.Y, c.Z + h.Y), new Vector3(c.X - h.X, c.Y, c.Z + h.Y), -Vector3.UnitY);
        var inner = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        Vector3 Top(Vector2 s) => new(c.X + s.X * (h.X + rim), top, c.Z + s.Y * (h.Y + rim));
        Vector3 Bottom(Vector2 s) => new(c.X + s.X * (h.X + rim + flare), bottom, c.Z + s.Y * (h.Y + rim + flare));
        // Must stay in step with the corners: entry i is the outward side of the edge from corner
        // i to corner i + 1.
        var outward = new[] { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        for (int i = 0; i < 4; i++)
        {
            var a = inner[i]; var b = inner[(i + 1) % 4];
            // Square to the slope, which goes out by flare while it drops by rise: -rise * flare +
            // flare * rise = 0. It comes to about 0.53 inward and 0.85 down.
            var n = Vector3.Normalize(-outward[i] * rise - Vector3.UnitY * flare);
            model.FlatQuad("Shade lining", ShadeInside, Top(a), Top(b), Bottom(b), Bottom(a), n);
        }
        foreach (float x in new[] { -0.42f, 0.42f })
            model.Box("Lamp rod", RoomBrass, new Vector3(c.X + x, (top + Ceiling) / 2, c.Z), new Vector3(0.01f, Ceiling - top, 0.01f), Vector3.UnitY, -Vector3.UnitY);
    }

    /// <summary>
    /// The anchor is on the floor, and heights count up from it. The seat's underside, 0.46 -
    /// 0.035, meets the frame's top, 0.405 + 0.02, at 0.425 m. The back is on the +z side, nearest
    /// the wall.
    /// </summary>
    static void Bench(ModelBuilder model, Vector3 at)
    {
        model.Box("Bench seat", RoomLeather, at + new Vector3(0, 0.46f, 0), new Vector3(1.9f, 0.07f, 0.42f), -Vector3.UnitY);
        model.Box("Bench frame", Walnut, at + new Vector3(0, 0.405f, 0), new Vector3(1.94f, 0.04f, 0.46f), Vector3.UnitY);
        model.Box("Bench back", RoomLeather, at + new Vector3(0, 0.78f, 0.19f), new Vector3(1.9f, 0.5f, 0.06f), Vector3.UnitZ);
        foreach (float x in new[] { -0.9f, 0.9f })
            foreach (float z in new[] { -0.19f, 0.19f })
                model.Box("Bench leg", Walnut, at + new Vector3(x, 0.19f, z), new Vector3(0.05f, 0.38f, 0.05f), -Vector3.UnitY, Vector3.UnitY);
    }

    /// <summary>A wall rack on the +z wall holding six cues, butts down.</summary>
    static void CueRack(ModelBuilder model, Vector3 at)
    {
        model.Box("Cue rack", Walnut, new Vector3(at.X, 0.55f, at.Z - 0.015f), new Vector3(0.8f, 1.5f, 0.03f), Vector3.UnitZ);
        model.Box("Cue rack shelf", Walnut, new Vector3(at.X, -0.16f, at.Z - 0.08f), new Vector3(0.8f, 0.05f, 0.13f), Vector3.UnitZ);
        model.Box("Cue rack clip", Walnut, new Vector3(at.X, 1.05f, at.Z - 0.06f), new Vector3(0.8f, 0.05f, 0.06f), Vector3.UnitZ);
        for (int i = 0; i < 6; i++)
        {
            // Six cues 0.12 m apart, centred on the rack from -0.3 to +0.3 m. At 0.07 m off the
            // wall they pass through the clip, which spans 0.03 to 0.09 m.
            float x = at.X - 0.3f + 0.12f * i, z = at.Z - 0.07f;
            // The butt runs from -0.13, just above the shelf's top at -0.135, up to 0.37, where
            // the shaft takes over to 1.27. A change to one length must move the other piece too.
            model.Box("Racked cue butt", RoomEbony, new Vector3(x, -0.13f + 0.25f, z), new Vector3(0.026f, 0.5f, 0.026f), -Vector3.UnitY, Vector3.UnitZ);
            model.Box("Racked cue shaft", RoomMaple, new Vector3(x, 0.37f + 0.45f, z), new Vector3(0.016f, 0.9f, 0.016f), -Vector3.UnitY, Vector3.UnitZ);
        }
    }

    static void Door(ModelBuilder model, Vector3 at)
    {
        const float w = 0.92f, h = 2.1f;
        model.Box("Door", DoorPanel, at + new Vector3(0, h / 2, -0.025f), new Vector3(w, h, 0.03f), Vector3.UnitZ, -Vector3.UnitY);
        // The frame reaches 0.07 m off the wall and the door 0.04 m, so the door sits 3 cm back.
        // Each upright's inner edge is exactly at w / 2.
        model.Box("Door frame", Walnut, at + new Vector3(-w / 2 - 0.05f, h / 2 + 0.05f, -0.04f), new Vector3(0.1f, h + 0.1f, 0.06f), Vector3.UnitZ, -Vector3.UnitY);
        model.Box("Door frame", Walnut, at + new Vector3(w / 2 + 0.05f, h / 2 + 0.05f, -0.04f), new Vector3(0.1f, h + 0.1f, 0.06f), Vector3.UnitZ, -Vector3.UnitY);
        // Only as wide as the door, because the uprights run 0.1 m above it and already fill the
        // corners.
        model.Box("Door frame", Walnut, at + new Vector3(0, h + 0.05f, -0.04f), new Vector3(w, 0.1f, 0.06f), Vector3.UnitZ);
        // Its back lies 2.5 mm inside the door's face, so it does not float in front of it.
        model.Box("Door handle", RoomBrass, at + new Vector3(w / 2 - 0.1f, 1.0f, -0.05f), new Vector3(0.12f, 0.025f, 0.025f), Vector3.UnitZ);
    }

    /// <summary>A tall window on the +x wall: a dark night pane with glazing bars inside a walnut frame.</summary>
    static void Window(ModelBuilder model, Vector3 at)
    {
        // The anchor is the pane's centre on the wall plane, so at a height of 1.05 the glass
        // spans 0.3 to 1.8.
        const float w = 1.1f, h = 1.5f;
        model.FlatQuad("Window pane", Night, at + new Vector3(-0.01f, -h / 2, -w / 2), at + new Vector3(-0.01f, -h / 2, w / 2), at + new Vector3(-0.01f, h / 2, w / 2), at + new Vector3(-0.01f, h / 2, -w / 2), -Vector3.UnitX);
        foreach (float s in new[] { -1f, 1f })
        {
            // The uprights are 0.2 m taller than the pane and cover the corners, so the top and
            // bottom pieces need only its width.
            model.Box("Window frame", Walnut, at + new Vector3(-0.04f, 0, s * (w / 2 + 0.05f)), new Vector3(0.07f, h + 0.2f, 0.1f), Vector3.UnitX);
            model.Box("Window frame", Walnut, at + new Vector3(-0.04f, s * (h / 2 + 0.05f), 0), new Vector3(0.07f, 0.1f, w), Vector3.UnitX);
        }
        model.Box("Glazing bar", Walnut, at + new Vector3(-0.03f, 0, 0), new Vector3(0.03f, h, 0.03f), Vector3.UnitX);
        model.Box("Glazing bar", Walnut, at + new Vector3(-0.03f, 0.2f, 0), new Vector3(0.03f, 0.03f, w), Vector3.UnitX);
        // The sill's top, 0.10 m below the pane, meets the lower edge of the frame, and the sill
        // reaches 0.16 m into the room from the wall.
        model.Box("Window sill", Walnut, at + new Vector3(-0.08f, -h / 2 - 0.12f, 0), new Vector3(0.16f, 0.04f, w + 0.3f), Vector3.UnitX);
    }
}
