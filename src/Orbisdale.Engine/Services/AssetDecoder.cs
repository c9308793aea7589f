using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Services;

/// <summary>A loaded model: meshes with their materials and placements, instantiated as scene objects.</summary>
public sealed class ModelAsset
{
    public ModelAsset(string name, IReadOnlyList<ModelPart> parts)
    {
        Name = name;
        Parts = parts;
    }

    public string Name { get; }
    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>Creates an object named after the model with one child per part, each with a mesh renderer.
    /// With a parent, the model keeps its own local placement under it.</summary>
    public GameObject Instantiate(Transform? parent = null, Scene? scene = null)
    {
        scene ??= parent?.GameObject.Scene ?? Scene.Active;
        var root = new GameObject(Name, scene);
        if (parent != null) root.Transform.SetParent(parent, false);
        foreach (var part in Parts)
        {
            var child = new GameObject(part.Name, scene);
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = part.LocalPosition;
            child.Transform.LocalRotation = part.LocalRotation;
            child.Transform.LocalScale = part.LocalScale;
            child.AddComponent<MeshFilter>().Mesh = part.Mesh;
            child.AddComponent<MeshRenderer>().Material = part.Material;
        }
        return root;
    }
}

public sealed record ModelPart(string Name, Mesh Mesh, Material Material, System.Numerics.Vector3 LocalPosition, System.Numerics.Quaternion LocalRotation, System.Numerics.Vector3 LocalScale);

/// <summary>Reads image, font and model files. Every method returns null when it cannot (no such decoder, bad file).</summary>
public interface IAssetDecoder
{
    Texture2D? DecodeImage(string path);
    Font? LoadFont(string path, int pixelSize, int[] codepoints);
    ModelAsset? LoadModel(string path);
}

/// <summary>Decodes nothing.</summary>
public sealed class NullAssetDecoder : IAssetDecoder
{
    public static readonly NullAssetDecoder Instance = new();
    public Texture2D? DecodeImage(string path) => null;
    public Font? LoadFont(string path, int pixelSize, int[] codepoints) => null;
    public ModelAsset? LoadModel(string path) => null;
}
