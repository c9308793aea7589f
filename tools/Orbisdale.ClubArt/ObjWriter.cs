/*
 * Turns a built model into an OBJ mesh and its MTL file, both named after the model. Write first
 * groups the triangles by the material they export, checks the count and writes the MTL, then
 * walks the groups again to build the faces. In that second walk two buffers fill side by side:
 * Corner, through Index, adds a vertex line to head when a value is new, while the face lines go
 * to faces. The OBJ is therefore joined only after the last corner, with head in front.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Orbisdale.ClubArt;

/// <summary>Writes a model as Wavefront OBJ + MTL. Files are right-handed and the game mirrors x when it reads them,
/// so x is mirrored here (and the corners swapped) to land exactly on the built geometry.</summary>
public static class ObjWriter
{
    /// <summary>
    /// Rounding can leave a minus sign on nothing: -0.00001 in "0.####" comes out as "-0". Trimming
    /// signs, zeros and points then leaves an empty string, so the sign is dropped. Index uses this
    /// text as its key, and "-0" and "0" would otherwise become two entries for one value.
    /// </summary>
    static string F(float v, string format)
    {
        var s = v.ToString(format, CultureInfo.InvariantCulture);
        return s.StartsWith("-", StringComparison.Ordinal) && s.Trim('-', '0', '.').Length == 0 ? s.Substring(1) : s;
    }

    public const int MaxMaterials = 6;

    public static void Write(string folder, ModelBuilder model)
    {
        Directory.CreateDirectory(folder);
        var materials = new List<ModelMaterial>();
        var byMaterial = new List<List<(ModelTriangle Triangle, Chart Chart)>>();
        foreach (var chart in model.Charts)
            foreach (var t in chart.Triangles)
            {
                var export = t.Material.Export;
                // Materials are matched by reference, so two objects with equal values are
                // separate entries and both count towards the limit. List order is first use,
                // which keeps the output the same from run to run.
                int i = materials.FindIndex(m => ReferenceEquals(m, export));
                if (i < 0) { materials.Add(export); byMaterial.Add(new()); i = materials.Count - 1; }
                byMaterial[i].Add((t, chart));
            }

        // raylib's OBJ reader files material names in a table of ten slots whose probing reaches only six of them from
        // any start: a seventh name can send it round for ever
        if (materials.Count > MaxMaterials)
            throw new InvalidOperationException(model.Name + " has " + materials.Count + " materials; the reader takes at most " + MaxMaterials + ".");
        var mtl = new StringBuilder();
        mtl.Append("# ").Append(model.Name).Append(" materials\n");
        foreach (var m in materials)
        {
            mtl.Append("\nnewmtl ").Append(m.Name).Append('\n');
            mtl.Append("Ka 0 0 0\n");
            mtl.Append("Kd ").Append(F(m.Diffuse.X, "0.####")).Append(' ').Append(F(m.Diffuse.Y, "0.####")).Append(' ').Append(F(m.Diffuse.Z, "0.####")).Append('\n');
            mtl.Append("Ks ").Append(F(m.Specular.X, "0.###")).Append(' ').Append(F(m.Specular.Y, "0.###")).Append(' ').Append(F(m.Specular.Z, "0.###")).Append('\n');
            mtl.Append("Ns ").Append(F(m.Shininess, "0.#")).Append('\n');
            mtl.Append("d 1\nillum 2\n");
        }
        File.WriteAllText(Path.Combine(folder, model.Name + ".mtl"), mtl.ToString());

        var positions = new Dictionary<string, int>(); var uvs = new Dictionary<string, int>(); var normals = new Dictionary<string, int>();
        var head = new StringBuilder(); var faces = new StringBuilder();
        int Index(Dictionary<string, int> table, string prefix, string key)
        {
            if (table.TryGetValue(key, out int i)) return i;
            // OBJ numbers v, vt and vn lines from 1, each kind on its own, so every table counts
            // separately even though their lines are mixed in head.
            i = table.Count + 1;
            table[key] = i;
            head.Append(prefix).Append(key).Append('\n');
            return i;
        }
        string Corner(ModelVertex v, Chart chart)
        {
            var p = v.Position; var n = Vector3.Normalize(v.Normal); var uv = chart.Uv(v.Local);
            // The key is the rounded text, so corners that agree to six decimals share one v line.
            // Corners at one position with different UVs or normals still share it and differ only
            // in the other two numbers, as in 3/5/2 and 3/6/2.
            int pi = Index(positions, "v ", F(-p.X, "0.######") + " " + F(p.Y, "0.######") + " " + F(p.Z, "0.######"));
            int ti = Index(uvs, "vt ", F(uv.X, "0.######") + " " + F(uv.Y, "0.######"));
            int ni = Index(normals, "vn ", F(-n.X, "0.#####") + " " + F(n.Y, "0.#####") + " " + F(n.Z, "0.#####"));
            return pi.ToString(CultureInfo.InvariantCulture) + "/" + ti.ToString(CultureInfo.InvariantCulture) + "/" + ni.ToString(CultureInfo.InvariantCulture);
        }

        for (int m = 0; m < materials.Count; m++)
        {
            faces.Append("\no ").Append(model.Name).Append('_').Append(materials[m].Name).Append('\n');
            faces.Append("usemtl ").Append(materials[m].Name).Append('\n');
            foreach (var (t, chart) in byMaterial[m])
            {
                string a = Corner(t.A, chart), b = Corner(t.B, chart), c = Corner(t.C, chart);
                // mirrored x turns the winding: swap two corners so the file's counter-clockwise faces stay outward
                faces.Append("f ").Append(a).Append(' ').Append(c).Append(' ').Append(b).Append('\n');
            }
        }
        var obj = new StringBuilder();
        obj.Append("# ").Append(model.Name).Append(", metres, y up\n");
        obj.Append("mtllib ").Append(model.Name).Append(".mtl\n");
        obj.Append(head).Append(faces);
        File.WriteAllText(Path.Combine(folder, model.Name + ".obj"), obj.ToString());
    }
}
