using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A rigid body simulated by the world's <see cref="PhysicsWorld"/>. Its shape comes from the
/// <see cref="BoxCollider"/>s on the same object (a body without one moves but touches nothing).
/// </summary>
/// <remarks>
/// Dynamic bodies drive their transform: after each fixed step the body's pose is written to it (a body
/// parented under another object keeps its own world motion), and a script that writes the transform moves
/// the body there, keeping its velocity. Kinematic bodies follow their transform instead: each fixed step they
/// are given the velocity that carries them to the transform's pose, so moving them (or their parents) pushes
/// dynamic bodies out of the way. Settings may be changed at any time, before or after the body joins the world.
/// </remarks>
public sealed class Rigidbody : Component
{
    /// <summary>Masses at or below zero become this (kilograms), so the solver never sees a weightless body.</summary>
    public const float MinimumMass = 1e-3f;

    [SceneField] private float mass = 1f;
    [SceneField] private bool useGravity = true;
    [SceneField] private bool isKinematic;
    [SceneField] private float drag;
    [SceneField] private float angularDrag = 0.05f;
    [SceneField] private RigidbodyConstraints constraints;
    [SceneField] private Vector3 centerOfMass;

    // Runtime state: never copied with a template.
    private PhysicsWorld? physics;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;
    private Vector3 pendingForce;

    /// <summary>Kilograms; zero or less is taken as <see cref="MinimumMass"/>. Default 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsNaN(value) || value <= 0f ? MinimumMass : value;
            if (m == mass) return;
            mass = m;
            if (Body != null) UpdateMassInertia();
        }
    }

    /// <summary>Whether gravity (0, −9.81, 0) pulls the body. Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by forces or contacts. Default false.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body != null) ApplyMotionType();
        }
    }

    /// <summary>Linear drag per second (0 = none): each step the velocity is divided by (1 + drag × step). Default 0.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
            if (Body != null) ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/> but for turning. Default 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
            if (Body != null) ApplyDamping();
        }
    }

    /// <summary>World axes the body may not move along or turn about while dynamic; <see cref="RigidbodyConstraints.None"/> removes them all.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            if (Body != null) ApplyAllowedMotion();
        }
    }

    /// <summary>The point the body turns about, in the object's local axes (unscaled) from its origin. Default zero.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            physics?.CenterOfMassChanged(this);
        }
    }

    /// <summary>World velocity in units per second. A kinematic body's velocity comes from its transform's motion; setting it does nothing.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToNumerics() : pendingVelocity;
        set
        {
            if (Body != null)
            {
                if (!isKinematic) Body.Velocity = value.ToJitter();
            }
            else pendingVelocity = value;
        }
    }

    /// <summary>World angular velocity in degrees per second (about each axis, right-hand rule in these axes); as <see cref="Velocity"/>, set only on dynamic bodies.</summary>
    public Vector3 AngularVelocity
    {
        get => (Body != null ? Body.AngularVelocity.ToNumerics() : pendingAngularVelocity) * MathX.Rad2Deg;
        set
        {
            var radians = value * MathX.Deg2Rad;
            if (Body != null)
            {
                if (!isKinematic) Body.AngularVelocity = radians.ToJitter();
            }
            else pendingAngularVelocity = radians;
        }
    }

    /// <summary>Length of <see cref="Velocity"/>, units per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>True while the body takes part in the simulation (its component enabled on an active object).</summary>
    public bool IsSimulated => Body != null;

    /// <summary>True while the simulation has put the body to sleep (it wakes when touched, moved or pushed).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>
    /// Adds a force in newtons at the centre of mass. Like gravity it acts one step late: it is turned into a
    /// velocity change at the end of the next fixed step. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (Body == null)
        {
            pendingForce += force;
            return;
        }
        if (isKinematic) return;
        var f = force.ToJitter();
        Body.AddForce(f, true);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    // ---- the physics world's side ----

    /// <summary>True while a <see cref="RigidPiece"/> holds the object: out of the simulation though enabled.</summary>
    internal bool Held { get; set; }

    /// <summary>The Jitter body while simulated; null otherwise.</summary>
    internal JBody? Body { get; private set; }

    /// <summary>Velocity at the start of the current fixed step (what a contact that began in it reports).</summary>
    internal Vector3 VelocityBeforeStep { get; set; }

    /// <summary>Local pose last written by (or seen by) the physics, to tell a script's write from a parent's motion.</summary>
    internal Vector3 SyncedLocalPosition { get; set; }

    internal Quaternion SyncedLocalRotation { get; set; }

    internal Transform? SyncedParent { get; set; }

    /// <summary>The transform's <see cref="Transform.Version"/> when the physics last matched the body to it.</summary>
    internal int SeenVersion { get; set; }

    /// <summary>True while a kinematic body is being driven towards a new pose.</summary>
    internal bool Driving { get; set; }

    internal bool IsDynamic => Body != null && !isKinematic;

    /// <summary>Where the body's origin (its centre of mass) sits for the transform's current pose.</summary>
    internal Vector3 TargetBodyPosition => Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);

    protected override void OnEnable()
    {
        physics = PhysicsWorld.Of(SceneObject.World!);
        if (!Held) physics.AddBody(this);
    }

    protected override void OnDisable()
    {
        if (Body != null)
        {
            // Keep what a script may read while the body is out of the simulation.
            pendingVelocity = Body.Velocity.ToNumerics();
            pendingAngularVelocity = Body.AngularVelocity.ToNumerics();
        }
        physics?.RemoveBody(this);
    }

    internal void Attach(JBody body)
    {
        Body = body;
        body.Tag = this;
        body.Position = TargetBodyPosition.ToJitter();
        body.Orientation = Transform.Rotation.ToJitter();
        body.AffectedByGravity = useGravity;
        ApplyMotionType();
        ApplyDamping();
        UpdateMassInertia();
        if (!isKinematic)
        {
            body.Velocity = pendingVelocity.ToJitter();
            body.AngularVelocity = pendingAngularVelocity.ToJitter();
            if (pendingForce != Vector3.Zero)
            {
                var f = pendingForce.ToJitter();
                body.AddForce(f, true);
            }
        }
        pendingVelocity = pendingAngularVelocity = pendingForce = Vector3.Zero;
        SyncedParent = Transform.Parent;
        SyncedLocalPosition = Transform.LocalPosition;
        SyncedLocalRotation = Transform.LocalRotation;
        SeenVersion = Transform.Version;
        Driving = false;
    }

    internal void Detach() => Body = null;

    /// <summary>Mass and inertia from the attached shapes (a shapeless body gets a unit inertia scaled by the mass).</summary>
    internal void UpdateMassInertia() => Body!.SetMassInertia(mass);

    private void ApplyMotionType()
    {
        var body = Body!;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (isKinematic)
        {
            // Jitter keeps a body's velocity when it turns kinematic; ours moves only towards its transform.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            SeenVersion = -1;
        }
        // Fast blocks (dropped at 70 units/s) would sink into what they land on without continuous collision.
        body.EnableCcd = !isKinematic;
        ApplyAllowedMotion();
        Driving = false;
        body.SetActivationState(true);
    }

    private void ApplyAllowedMotion()
    {
        // Jitter applies allowed motion to kinematic bodies too, but a kinematic body must follow its transform
        // whatever its constraints say (the tower's base is frozen and still sways).
        Body!.AllowedMotion = isKinematic ? MotionAxes.All : ToMotionAxes(constraints);
    }

    private void ApplyDamping()
    {
        float dt = Time.FixedDeltaTime;
        Body!.Damping = (PerStep(drag, dt), PerStep(angularDrag, dt));

        static float PerStep(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
