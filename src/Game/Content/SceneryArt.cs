using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>Textures and templates of the playing field: the grass of the platform and the drifting clouds.</summary>
public static class SceneryArt
{
    private static Texture2D? grass;
    private static Texture2D? stone;
    private static Material? cloudMaterial;
    private static Mesh? puff;

    public static Texture2D Grass => grass ??= TextureGen.Noise(64, 64, Color.FromHex("#4f9a45"), Color.FromHex("#6cbf58"), 10, 3);

    /// <summary>The paving of the platform the tower stands on.</summary>
    public static Texture2D Stone => stone ??= TextureGen.Noise(64, 64, Color.FromHex("#b9ab95"), Color.FromHex("#ddd0b8"), 6, 9);

    /// <summary>Three cloud shapes of soft white puffs, with no collider: a cloud never touches a block.</summary>
    public static List<SceneObject> CloudTemplates()
    {
        cloudMaterial ??= new Material(new Color(1f, 1f, 1f, 0.92f)) { Name = "cloud", Transparent = true };
        puff ??= Meshes.Sphere(0.5f, 14, 10);
        var shapes = new[]
        {
            new[] { (0f, 0f, 1.2f), (-0.9f, -0.15f, 0.8f), (0.9f, -0.1f, 0.9f) },
            new[] { (0f, 0.1f, 1f), (-0.7f, -0.1f, 0.7f), (0.75f, -0.15f, 0.75f), (1.4f, -0.25f, 0.5f) },
            new[] { (0f, 0f, 0.9f), (0.8f, 0.1f, 1.1f), (1.6f, -0.1f, 0.7f) },
        };
        var templates = new List<SceneObject>();
        for (int i = 0; i < shapes.Length; i++)
        {
            var cloud = SceneObject.CreateTemplate("Cloud" + i);
            foreach (var (x, y, r) in shapes[i])
            {
                var p = SceneObject.CreateTemplate("Puff", cloud.Transform);
                p.Transform.LocalPosition = new Vector3(x, y, 0);
                p.Transform.LocalScale = new Vector3(r * 1.3f, r, r);
                var m = p.AddComponent<MeshRenderer>();
                m.Mesh = puff;
                m.SharedMaterial = cloudMaterial;
                m.CastShadows = false;
            }
            if (i == 2) cloud.AddComponent<DestroyCloud>();
            else cloud.AddComponent<CloudController>();
            templates.Add(cloud);
        }
        return templates;
    }
}
