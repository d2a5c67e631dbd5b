using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// Left-handed, y up, x right, z away from the viewer; angles are degrees in every public member.
/// World values are derived on demand from the parent chain, so writes are cheap and reads walk up.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    // World placement is cached and marked dirty down the hierarchy on every write, so a deep
    // tower reads its world pose in constant time per block instead of walking to the root.
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { Unfreeze(); localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { Unfreeze(); localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { Unfreeze(); localScale = value; Touch(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Conjugate(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale ignoring skew: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return Vector3.Transform(local * worldScale, worldRotation) + worldPosition;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        return Vector3.Transform(world - worldPosition, Quaternion.Conjugate(worldRotation)) / SafeScale(worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Turns the object about a world point and axis by an angle in degrees (positive is counter-clockwise looking down the axis).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Points the forward axis at a world position, keeping the up axis as close to world up as possible.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position, Vector3.UnitY);

    /// <summary>Moves this transform under a new parent (or to the root). With keepWorld the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        Unfreeze();
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        if (Parent != null) Parent.RemoveChildInternal(this);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            parent.anchor?.Depend(this);
        }
        if (keepWorld)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Conjugate(parent.Rotation) * rot);
            localScale = parent == null ? scale : scale / SafeScale(parent.LossyScale);
        }
        Touch();
        SceneObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    public Transform GetChild(int index) => children[index];

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Detaches every child to the root, keeping world placement.</summary>
    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    internal void RemoveChildInternal(Transform child)
    {
        children.Remove(child);
        anchor?.dependents?.Remove(child);
    }

    /// <summary>
    /// Changes whenever this transform's world placement may have changed (its own writes, a parent's, a new
    /// parent). Systems that mirror transforms compare it with the value they saw to skip unchanged ones.
    /// </summary>
    internal int Version => anchor == null ? version : version + anchor.Version;

    private int version;

    private void Touch()
    {
        // A clean node implies clean ancestors, so a dirty child already has a dirty subtree (and a new
        // version since whoever last read it). Frozen children follow their anchor on their own.
        worldDirty = true;
        version++;
        foreach (var c in children)
            if (!c.worldDirty && c.anchor == null) c.Touch();
        if (dependents == null) return;
        foreach (var d in dependents)
            if (!d.worldDirty) d.Touch();
    }

    // ---- freezing ----

    // A frozen transform sits at a fixed placement relative to an ancestor, its anchor, so a deep hierarchy at
    // rest costs nothing when the anchor moves: nothing is marked, and a read composes the anchor's placement
    // with the kept offset. Every transform between it and the anchor is frozen too (freezing goes from the
    // anchor outwards). The live children of frozen transforms are the anchor's dependents, marked with it.
    private Transform? anchor;
    private Vector3 anchoredPosition; // world units along the anchor's axes
    private Quaternion anchoredRotation;
    private int anchorSeen = -1;
    private List<Transform>? dependents;

    /// <summary>True while the transform is frozen to an ancestor (<see cref="RigidPiece"/>).</summary>
    public bool IsFrozen => anchor != null;

    /// <summary>Called when a write unfreezes this transform, before the write takes effect.</summary>
    internal Action<Transform>? Unfrozen { get; set; }

    /// <summary>
    /// Holds this transform at its present placement relative to <paramref name="to"/>, an ancestor whose
    /// scale stays as it is; its parent must be that ancestor or frozen to it. A write to the transform unfreezes it.
    /// </summary>
    internal void Freeze(Transform to)
    {
        if (anchor != null) throw new InvalidOperationException($"'{SceneObject.Name}' is frozen already.");
        if (Parent == null || (Parent != to && Parent.anchor != to)) throw new InvalidOperationException($"'{SceneObject.Name}' is not under its anchor or above a transform frozen to it.");
        Refresh();
        to.Refresh();
        var inverse = Quaternion.Conjugate(to.worldRotation);
        anchoredPosition = Vector3.Transform(worldPosition - to.worldPosition, inverse);
        anchoredRotation = Quaternion.Normalize(inverse * worldRotation);
        to.dependents?.Remove(this);
        anchor = to;
        anchorSeen = -1;
        foreach (var c in children)
            if (c.anchor == null) to.Depend(c);
    }

    /// <summary>Lets the transform follow its parent again (what is frozen above it first): the exact inverse of <see cref="Freeze"/>.</summary>
    internal void Thaw()
    {
        var a = anchor;
        if (a == null) return;
        foreach (var c in children.ToArray())
            if (c.anchor != null) c.Thaw();
        foreach (var c in children) a.dependents?.Remove(c);
        anchor = null;
        if (Parent?.anchor is { } above) above.Depend(this);
        Touch();
    }

    /// <summary>Where a frozen transform is held: offset and turn along the anchor's axes (world units) and its world scale.</summary>
    public void HeldPlacement(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        Refresh();
        position = anchoredPosition;
        rotation = anchoredRotation;
        scale = worldScale;
    }

    private void Depend(Transform t)
    {
        dependents ??= new List<Transform>();
        if (!dependents.Contains(t)) dependents.Add(t);
    }

    private void Unfreeze()
    {
        if (anchor == null) return;
        var handler = Unfrozen;
        if (handler != null) handler(this);
        Thaw();
    }

    private void Refresh()
    {
        if (anchor != null)
        {
            anchor.Refresh();
            if (anchorSeen == anchor.version && !worldDirty) return;
            worldRotation = Quaternion.Normalize(anchor.worldRotation * anchoredRotation);
            worldPosition = Vector3.Transform(anchoredPosition, anchor.worldRotation) + anchor.worldPosition;
            anchorSeen = anchor.version;
            worldDirty = false;
            return;
        }
        if (!worldDirty) return;
        if (Parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            Parent.Refresh();
            worldRotation = Quaternion.Normalize(Parent.worldRotation * localRotation);
            worldScale = Parent.worldScale * localScale;
            worldPosition = Vector3.Transform(localPosition * Parent.worldScale, Parent.worldRotation) + Parent.worldPosition;
        }
        worldDirty = false;
    }

    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1e-9f : s.X, s.Y == 0 ? 1e-9f : s.Y, s.Z == 0 ? 1e-9f : s.Z);
}
