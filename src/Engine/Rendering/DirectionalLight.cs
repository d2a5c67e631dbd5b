using System.Numerics;

namespace Engine;

/// <summary>
/// The scene's sun: light travelling along its object's forward axis, with a colour, an intensity, the ambient
/// light that fills what it does not reach, and shadows (drawn at high quality only). The renderer uses the first
/// enabled one.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Light on faces turned away from the sun and in shadow.</summary>
    public Color Ambient = new(0.45f, 0.47f, 0.55f);
    public bool Shadows = true;
    /// <summary>Half the width and height of the area that gets shadows, centred on the main camera's view, in world units.</summary>
    public float ShadowDistance = 30f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled light of the running world, or null.</summary>
    public static DirectionalLight? Current
    {
        get
        {
            var s = World.Current?.GetSystem<VisibilitySystem>();
            return s is { Lights.Count: > 0 } ? s.Lights[0] : null;
        }
    }

    protected override void OnEnable()
    {
        var world = SceneObject.World;
        if (world != null) VisibilitySystem.Of(world).AddLight(this);
    }

    protected override void OnDisable() => SceneObject.World?.GetSystem<VisibilitySystem>()?.RemoveLight(this);
}
