using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>One corner of a bake triangle: world position (metres), vertex normal, texcoord 0.</summary>
public readonly record struct BakeVertex(Vector3 Position, Vector3 Normal, Vector2 Uv);

/// <summary>
/// A scene triangle. Albedo is linear RGB. Receivers are rasterised into the map by their UVs; the others only
/// cast shadows and bounce light. The front side is the side the vertex normals point to.
/// </summary>
public readonly record struct BakeTriangle(BakeVertex A, BakeVertex B, BakeVertex C, Vector3 Albedo, bool Receiver);

/// <summary>
/// An area light: a box of the given half extents around Position, or a rectangle when one half extent is zero
/// (then it emits from both faces with a cosine falloff around that axis). Irradiance on a surface facing the light
/// at one metre is Color x Power; it falls off with the square of the distance, and right at the light it is held to
/// what an emitter of that size can give. Scene geometry within a few millimetres of the box (a lamp's diffuser
/// panel) does not shadow it.
/// </summary>
public sealed record BakeLight(Vector3 Position, Vector3 HalfExtents, Vector3 Color, float Power);

/// <summary>
/// Size: the map is Size x Size texels. Samples per texel for the lamp (stratified over the area light),
/// ambient occlusion (cosine-weighted, rays up to AoDistance against SkyAmbient) and the one bounce.
/// </summary>
public sealed record BakeSettings(int Size, int AoSamples, int LightSamples, int BounceSamples, float AoDistance, Vector3 SkyAmbient, uint Seed);
