/*
 * Turns a scene into a lit texture in stages that must keep their order. Bake rasterises the
 * receivers into surfaces, and a TexelShader, holding the ray tree and prepared lamps, shades the
 * covered texels in parallel by row. Direct and ambient light go straight into the result, while
 * the bounce is kept apart, filtered, and only then multiplied by albedo and added. Dilation comes
 * last so the gutters copy finished colours. The shader is read-only after construction, and
 * workers write only to their own texels, apart from the locked progress counters.
 */
using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>
/// Bakes albedo x light into a texture over the receivers' UV layout: the lamps' direct light (soft shadows from
/// the area lights), ambient occlusion against the sky ambient and one bounce of the lamps' light. Each texel is
/// computed on its own from its own random stream, so the result does not depend on threads or their order.
/// </summary>
public static class LightBaker
{
    public static Vector3[] Bake(IReadOnlyList<BakeTriangle> scene, IReadOnlyList<BakeLight> lights, BakeSettings settings, Action<double>? progress = null) =>
        Bake(scene, lights, settings, progress, maxDegreeOfParallelism: -1);

    /// <summary>As above with a bound on the worker threads (-1: as many as the machine offers).</summary>
    public static Vector3[] Bake(IReadOnlyList<BakeTriangle> scene, IReadOnlyList<BakeLight> lights, BakeSettings settings, Action<double>? progress, int maxDegreeOfParallelism)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(lights);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Size, 1, nameof(settings));
        ArgumentOutOfRangeException.ThrowIfNegative(settings.AoSamples, nameof(settings));
        ArgumentOutOfRangeException.ThrowIfNegative(settings.LightSamples, nameof(settings));
        ArgumentOutOfRangeException.ThrowIfNegative(settings.BounceSamples, nameof(settings));

        int size = settings.Size;
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxDegreeOfParallelism };
        // The tree reports hits by index, so the shader has to look them up in this same array.
        BakeTriangle[] triangles = scene.ToArray();
        var shader = new TexelShader(triangles, lights, settings);
        TexelSurface[] surfaces = TexelRaster.Rasterize(triangles, size);
        progress?.Invoke(0.0);

        var result = new Vector3[size * size];
        var bounce = new Vector3[size * size];
        var covered = new bool[size * size];
        var gate = new object();
        int rowsDone = 0, lastPercent = 0;
        Parallel.For(0, size, options, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int index = y * size + x;
                if (!surfaces[index].Covered)
                    continue;
                var random = new BakeRandom(settings.Seed, index);
                result[index] = shader.Shade(in surfaces[index], ref random, out bounce[index]);
                covered[index] = true;
            }
            if (progress is null)
                return;
            // Rows finish in any order, so finished ones are counted under the lock. The callback
            // runs inside it, on worker threads, one call at a time with rising values. At size
            // 1024 the first call here comes after 11 rows, as 10 still round down to 0 percent.
            lock (gate)
            {
                rowsDone++;
                int percent = rowsDone * 100 / size;
                if (percent > lastPercent)
                {
                    lastPercent = percent;
                    progress(rowsDone / (double)size);
                }
            }
        });

        // The bounce is smooth by nature: filtering it over the texel's neighbours takes out its sampling noise.
        Vector3[] smooth = BounceFilter.Apply(bounce, surfaces, size, options);
        // The bounce was filtered as plain irradiance; multiplying by albedo only now keeps the
        // texel's own colour detail from being blurred.
        for (int i = 0; i < result.Length; i++)
        {
            if (covered[i])
                result[i] += surfaces[i].Albedo * smooth[i];
        }

        // The gutter width follows the map size: 4 passes at 512, 8 at 1024, and 16 from 2048 up.
        GutterDilation.Dilate(result, covered, size, Math.Clamp(size / 128, 4, 16), options);
        return result;
    }

    /// <summary>The light arriving at one surface point, and the scene it is traced in.</summary>
    private sealed class TexelShader
    {
        /// <summary>
        /// Equals 10 cm squared, which caps a sample's geometric factor at 100 however small or
        /// close the lamp is.
        /// </summary>
        private const float MinLightDistanceSquared = 0.01f;
        private const float LightBoxMargin = 0.005f;

        private readonly Bvh _bvh;
        private readonly BakeTriangle[] _triangles;
        private readonly Vector3[] _faceNormals;
        private readonly LightShape[] _lights;
        private readonly BakeSettings _settings;
        private readonly int _bounceLightSamples;

        /// <summary>Peak: the most one sample may give, pi over the emitter's area (its irradiance can never exceed pi x radiance).</summary>
        private readonly record struct LightShape(Vector3 Position, Vector3 HalfExtents, Vector3 Radiant, Vector3 Axis, bool Flat, float Peak, Vector3 ReachMin, Vector3 ReachMax);

        public TexelShader(BakeTriangle[] triangles, IReadOnlyList<BakeLight> lights, BakeSettings settings)
        {
            _triangles = triangles;
            _settings = settings;
            var corners = new (Vector3, Vector3, Vector3)[triangles.Length];
            _faceNormals = new Vector3[triangles.Length];
            for (int i = 0; i < triangles.Length; i++)
            {
                BakeTriangle t = triangles[i];
                corners[i] = (t.A.Position, t.B.Position, t.C.Position);
                Vector3 n = Vector3.Cross(t.B.Position - t.A.Position, t.C.Position - t.A.Position);
                // A triangle without area gets an arbitrary unit normal, as normalising a zero
                // vector would give NaN.
                _faceNormals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            _bvh = new Bvh(corners);

            _lights = new LightShape[lights.Count];
            for (int i = 0; i < lights.Count; i++)
            {
                BakeLight l = lights[i];
                Vector3 h = Vector3.Abs(l.HalfExtents);
                // Exactly one flat axis makes a rectangle with a cosine falloff. With two or three
                // the lamp is a line or a point and emits evenly, so the axis goes unused.
                int flatAxes = (h.X <= 1e-6f ? 1 : 0) + (h.Y <= 1e-6f ? 1 : 0) + (h.Z <= 1e-6f ? 1 : 0);
                Vector3 axis = h.X <= 1e-6f ? Vector3.UnitX : h.Y <= 1e-6f ? Vector3.UnitY : Vector3.UnitZ;
                // The largest face's full area: half extents 0.5, 0 and 0.25 give 4 x 0.125 = 0.5,
                // so the peak is pi / 0.5, about 6.28. A line or point has no area and gets the
                // cap of 100.
                float area = 4f * MathF.Max(h.X * h.Y, MathF.Max(h.Y * h.Z, h.Z * h.X));
                float peak = area > 0f ? MathF.PI / area : 1f / MinLightDistanceSquared;
                _lights[i] = new LightShape(l.Position, h, l.Color * l.Power, axis, flatAxes == 1, MathF.Min(peak, 1f / MinLightDistanceSquared),
                    l.Position - h - new Vector3(LightBoxMargin), l.Position + h + new Vector3(LightBoxMargin));
            }
            // The bounce runs Direct at each hit, so it uses fewer lamp samples: 3 gives 1, 8
            // gives 2, and 16 or more give 4. Zero switches the bounce off.
            _bounceLightSamples = settings.LightSamples == 0 ? 0 : Math.Clamp(settings.LightSamples / 4, 1, 4);
        }

        /// <summary>Albedo x (direct + ambient); the bounce's irradiance comes out separately, to be filtered.</summary>
        public Vector3 Shade(in TexelSurface surface, ref BakeRandom random, out Vector3 bounce)
        {
            Vector3 n = surface.Normal, ng = surface.GeometricNormal;
            Vector3 origin = surface.Position + ng * Offset(surface.Position);
            // The three calls draw from one random stream, so reordering them changes the noise
            // pattern of the bake.
            Vector3 direct = Direct(origin, n, ng, _settings.LightSamples, ref random);
            Vector3 ambient = Ambient(origin, n, ng, ref random);
            bounce = Bounce(origin, n, ng, ref random);
            return surface.Albedo * (direct + ambient);
        }

        /// <summary>A push off the surface against self-shadowing, growing with the distance from the origin.</summary>
        private static float Offset(Vector3 p)
        {
            // Float spacing widens with the coordinate, so a fixed push would stop working far
            // out. At 10 m it is 2.5 mm.
            Vector3 a = Vector3.Abs(p);
            return 5e-4f + 2e-4f * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        }

        /// <summary>Irradiance from the lamps at a point with shading normal n above geometric normal ng.</summary>
        private Vector3 Direct(Vector3 origin, Vector3 n, Vector3 ng, int samples, ref BakeRandom random)
        {
            Vector3 sum = Vector3.Zero;
            if (samples == 0)
                return sum;
            foreach (LightShape light in _lights)
            {
                // One shift per lamp moves the whole sample pattern, so neighbouring texels do not
                // repeat the same one.
                var shift = new Vector3(random.NextFloat(), random.NextFloat(), random.NextFloat());
                float acc = 0f;
                for (int i = 0; i < samples; i++)
                {
                    Vector3 s = BakeSampling.Point3(i, shift);
                    // Maps s from 0..1 onto the box: 0.75 with half extent 0.4 lands 0.2 past the
                    // centre. A zero half extent keeps samples on the rectangle.
                    Vector3 target = light.Position + light.HalfExtents * (2f * s - Vector3.One);
                    Vector3 toLight = target - origin;
                    float d2 = toLight.LengthSquared();
                    // Written as a negation so that NaN is skipped too.
                    if (!(d2 > 1e-12f))
                        continue;
                    float d = MathF.Sqrt(d2);
                    Vector3 dir = toLight / d;
                    float cosR = Vector3.Dot(n, dir);
                    // Both normals must face the sample, since a smooth normal can lean towards a
                    // lamp that lies behind the real face. Skipped samples still count in the
                    // division below, as zero light.
                    if (cosR <= 0f || Vector3.Dot(ng, dir) <= 0f)
                        continue;
                    float cosL = light.Flat ? MathF.Abs(Vector3.Dot(light.Axis, dir)) : 1f;
                    if (cosL <= 0f)
                        continue;
                    // The shadow ray stops where it enters the lamp's enlarged box, so a diffuser
                    // panel there does not block it. Head on to a lamp face 2 m away it runs 1.995
                    // m; from inside the box there is no shadow test.
                    float reach = MathF.Min(d, EntryDistance(origin, dir, light.ReachMin, light.ReachMax));
                    if (reach > 0f && _bvh.Any(origin, dir, reach))
                        continue;
                    // For a facing sample at 0.2 m the factor would be 25; a lamp with peak 6.28
                    // holds it to that.
                    acc += MathF.Min(cosR * cosL / d2, light.Peak);
                }
                sum += light.Radiant * (acc / samples);
            }
            return sum;
        }

        /// <summary>Where the ray enters the box (0 when it starts inside, +infinity when it misses).</summary>
        private static float EntryDistance(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max)
        {
            float enter = 0f, exit = float.PositiveInfinity;
            for (int axis = 0; axis < 3; axis++)
            {
                float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
                float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
                float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
                float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
                // A ray parallel to this pair of planes either misses or is not limited by them;
                // dividing could give 0 / 0.
                if (MathF.Abs(d) < 1e-12f)
                {
                    if (o < lo || o > hi)
                        return float.PositiveInfinity;
                    continue;
                }
                float t0 = (lo - o) / d, t1 = (hi - o) / d;
                if (t0 > t1)
                    (t0, t1) = (t1, t0);
                enter = MathF.Max(enter, t0);
                exit = MathF.Min(exit, t1);
            }
            return enter <= exit ? enter : float.PositiveInfinity;
        }

        /// <summary>Sky ambient times the open share of the hemisphere; an occluder counts less the farther it is.</summary>
        private Vector3 Ambient(Vector3 origin, Vector3 n, Vector3 ng, ref BakeRandom random)
        {
            // Without samples the sky ambient applies in full, unoccluded.
            int samples = _settings.AoSamples;
            if (samples == 0)
                return _settings.SkyAmbient;
            var shift = new Vector2(random.NextFloat(), random.NextFloat());
            float reach = _settings.AoDistance;
            float open = 0f;
            for (int i = 0; i < samples; i++)
            {
                Vector3 dir = AboveSurface(BakeSampling.CosineHemisphere(n, BakeSampling.Point2(i, shift)), ng);
                if (reach > 0f && _bvh.Closest(origin, dir, reach, out _, out float t, out _, out _))
                {
                    // A hit at a quarter of the reach counts as a quarter open. This needs the
                    // distance, hence Closest and not Any.
                    open += t / reach;
                }
                else
                {
                    open += 1f;
                }
            }
            return _settings.SkyAmbient * (open / samples);
        }

        /// <summary>The lamps' light reflected once by the surfaces the hemisphere sees (back faces give nothing).</summary>
        private Vector3 Bounce(Vector3 origin, Vector3 n, Vector3 ng, ref BakeRandom random)
        {
            int samples = _settings.BounceSamples;
            if (samples == 0 || _lights.Length == 0 || _bounceLightSamples == 0)
                return Vector3.Zero;
            var shift = new Vector2(random.NextFloat(), random.NextFloat());
            Vector3 sum = Vector3.Zero;
            for (int i = 0; i < samples; i++)
            {
                Vector3 dir = AboveSurface(BakeSampling.CosineHemisphere(n, BakeSampling.Point2(i, shift)), ng);
                // The ray has no length limit. One that leaves the scene adds nothing but still
                // counts in the average.
                if (!_bvh.Closest(origin, dir, float.MaxValue, out int hit, out float t, out float u, out float v))
                    continue;
                ref readonly BakeTriangle tri = ref _triangles[hit];
                Vector3 face = _faceNormals[hit];
                // Turns the face towards the ray's origin, so the triangle's winding does not
                // matter here.
                if (Vector3.Dot(face, dir) > 0f)
                    face = -face;
                Vector3 hn = (1f - u - v) * tri.A.Normal + u * tri.B.Normal + v * tri.C.Normal;
                // Vertex normals that cancel out, or are NaN, fall back to the face normal.
                if (!(hn.LengthSquared() > 1e-12f))
                    hn = face;
                hn = Vector3.Normalize(hn);
                // The vertex normals define the front, so a normal pointing along the ray means
                // the back was hit.
                if (Vector3.Dot(hn, dir) >= 0f)
                    continue;
                Vector3 p = origin + dir * t;
                Vector3 hitOrigin = p + face * Offset(p);
                // Cosine-weighted directions already account for the cosine and the pi of diffuse
                // reflection, so a plain mean of albedo times irradiance is enough.
                sum += tri.Albedo * Direct(hitOrigin, hn, face, _bounceLightSamples, ref random);
            }
            return sum / samples;
        }

        /// <summary>Mirrors a direction that dips below the geometric surface (smooth normals at creases) back above it.</summary>
        private static Vector3 AboveSurface(Vector3 dir, Vector3 ng)
        {
            float below = Vector3.Dot(dir, ng);
            if (below >= 1e-4f)
                return dir;
            // For a unit ng the new dot product is 0.001 - below: -0.2 becomes 0.201 before
            // normalising, and exactly 0 becomes 0.001, so the ray clears the surface.
            Vector3 mirrored = dir - (2f * below - 1e-3f) * ng;
            return Vector3.Normalize(mirrored);
        }
    }
}
