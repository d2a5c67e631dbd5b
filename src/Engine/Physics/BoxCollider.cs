using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A box shape for physics, sized from the object's mesh bounds (an <see cref="IBoundsSource"/> on the same
/// object; a unit cube when there is none) times its world scale. The size follows scale changes every fixed
/// step, so a block that grows from zero width collides at its current size.
/// </summary>
/// <remarks>
/// The box belongs to the <see cref="Rigidbody"/> on the same object; on an object without one it is a static
/// collider (the ground), which may still be moved by scripts.
/// </remarks>
public sealed class BoxCollider : Component
{
    /// <summary>Smallest edge handed to the physics (units): a zero-width box is not a valid shape.</summary>
    public const float MinimumSize = 1e-3f;

    private static readonly Bounds UnitCube = new(Vector3.Zero, new Vector3(0.5f));

    [SceneField] private float friction = 0.6f;
    [SceneField] private float bounciness;

    // Runtime state: never copied with a template.
    private PhysicsWorld? physics;
    private IBoundsSource? boundsSource;
    private int componentsSeen = -1;

    /// <summary>Friction coefficient of the surface, 0 (ice) and up. Default 0.6.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
            physics?.SurfaceChanged(this);
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1. Default 0.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            physics?.SurfaceChanged(this);
        }
    }

    /// <summary>The box in the object's local space before scaling: the mesh bounds, or a unit cube.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var source = BoundsSource();
            return source != null ? source.LocalBounds : UnitCube;
        }
    }

    /// <summary>Edge lengths of the box in world units (mesh bounds times the object's world scale).</summary>
    public Vector3 WorldSize => Vector3.Abs(LocalBounds.Size * Transform.LossyScale);

    /// <summary>The Rigidbody whose shape this box is, or null for a static collider (or one not simulated).</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    // ---- the physics world's side ----

    /// <summary>True while a <see cref="RigidPiece"/> holds the object: out of the simulation though enabled.</summary>
    internal bool Held { get; set; }

    internal BoxShape? Box { get; set; }

    /// <summary>The shape added to the body: <see cref="Box"/> itself, or the box moved off the body's origin.</summary>
    internal RigidBodyShape? Shape { get; set; }

    internal Rigidbody? Owner { get; set; }

    /// <summary>This collider's own body when it is static.</summary>
    internal JBody? StaticBody { get; set; }

    internal bool Registered { get; set; }

    internal Vector3 AppliedSize { get; set; }

    internal Vector3 AppliedOffset { get; set; }

    /// <summary>The transform's <see cref="Transform.Version"/> and the bounds when the shape was last matched to them.</summary>
    internal int SeenVersion { get; set; } = -1;

    internal Bounds SeenBounds { get; set; }

    internal Vector3 StaticPosition { get; set; }

    internal Quaternion StaticRotation { get; set; }

    protected override void OnEnable()
    {
        physics = PhysicsWorld.Of(SceneObject.World!);
        if (!Held) physics.AddCollider(this);
    }

    protected override void OnDisable() => physics?.RemoveCollider(this);

    private IBoundsSource? BoundsSource()
    {
        if (boundsSource is Component { IsDestroyed: true })
        {
            boundsSource = null;
            componentsSeen = -1;
        }
        // Look again only when the object's components changed: this runs every step for every collider.
        int count = SceneObject.Components.Count;
        if (boundsSource == null && count != componentsSeen)
        {
            componentsSeen = count;
            boundsSource = SceneObject.GetComponent<IBoundsSource>();
        }
        return boundsSource;
    }
}
