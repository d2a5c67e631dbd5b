namespace Engine;

/// <summary>
/// Something a camera draws: a mesh, a particle burst. The engine tracks every renderer of the world for
/// visibility (<see cref="VisibilitySystem"/>) and the window's renderer draws them.
/// </summary>
/// <remarks>Subclasses that override <see cref="Awake"/> must call the base, which registers the renderer.</remarks>
public abstract class Renderer : Component
{
    /// <summary>Position in its world's renderer list, or −1 when not registered.</summary>
    internal int RegistryIndex { get; set; } = -1;

    /// <summary>When it was first registered; the registry keeps this order.</summary>
    internal long RegistryOrder { get; set; } = -1;

    /// <summary>True while some enabled camera's view volume holds its bounds (as of the last visibility pass).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The world-space box the visibility pass tests against the cameras.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>False while there is nothing to draw (an empty mesh, a burst with no live particle); such a renderer is unseen.</summary>
    public virtual bool HasContent => true;

    protected override void Awake()
    {
        var world = SceneObject.World;
        if (world != null) VisibilitySystem.Of(world).Register(this);
    }
}
