using System.Numerics;

namespace Engine;

/// <summary>
/// Scene objects at rest held as one rigid piece that moves with an anchor, the parent of the piece's own object
/// (the piece's object sits on the anchor at the anchor's origin and axes). An object taken in
/// (<see cref="Absorb"/>) keeps its place relative to the anchor and stops costing anything per frame: its
/// transform is frozen (the anchor's motion no longer marks it), its bodies, boxes and joints leave the simulation,
/// its scripts get no per-frame calls, it gets no contact, joint-break or visibility calls (its renderers keep
/// their <see cref="Renderer.IsVisible"/>), and its meshes are drawn in a few merged batches on the piece's object.
/// <see cref="Release"/> gives it back as it was; a write to its transform releases it on the spot.
/// </summary>
/// <remarks>
/// Objects are taken in from the anchor outwards: each one's parent is the anchor or an object already held. A
/// release also releases every object taken in after it, so what is held above a released object never hangs from
/// it frozen. The anchor's scale must stay as it was; if it changes, everything is released.
/// </remarks>
public sealed class RigidPiece : Component
{
    /// <summary>Objects per merged batch: a change redraws one batch, and each batch is one bounds test.</summary>
    public const int ObjectsPerBatch = 128;

    private readonly List<SceneObject> members = new();
    private readonly List<Batch> batches = new();
    private Vector3 anchorScale;
    private Transform? anchor;

    /// <summary>What the piece follows: its object's parent when the piece was made.</summary>
    public Transform Anchor => anchor ?? throw new InvalidOperationException("A rigid piece sits on its anchor: give its object a parent.");

    /// <summary>False once the piece's object was taken off its anchor: it then holds nothing and takes nothing.</summary>
    public bool OnAnchor => anchor != null && Transform.Parent == anchor;

    /// <summary>Objects held, in the order they were taken in.</summary>
    public IReadOnlyList<SceneObject> Members => members;

    /// <summary>The object taken in last, or null.</summary>
    public SceneObject? Top => members.Count > 0 ? members[^1] : null;

    /// <summary>Raised for each object given back, however it came back (a release or a write to its transform).</summary>
    public event Action<SceneObject>? Released;

    /// <summary>Whether the camera sees any of the merged meshes (as of the last visibility pass).</summary>
    public bool AnyInView
    {
        get
        {
            foreach (var b in batches)
                if (b.Renderer.IsVisible) return true;
            return false;
        }
    }

    /// <summary>How many merged meshes the piece draws.</summary>
    public int BatchCount => batches.Count;

    /// <summary>
    /// Takes <paramref name="obj"/> in, if it can be held: a live, active object under the anchor or under an object
    /// held here, whose bodies are all kinematic and touch nothing, that runs no routine and that carries no
    /// renderer but mesh renderers. Returns whether it was taken.
    /// </summary>
    public bool Absorb(SceneObject obj)
    {
        var world = SceneObject.World;
        if (world == null || !OnAnchor || obj.World != world || obj.IsDestroyed || !obj.ActiveInHierarchy || obj.Piece != null) return false;
        var parent = obj.Transform.Parent;
        if (parent == null || (parent != Anchor && parent.SceneObject.Piece != this)) return false;
        FollowAnchorScale();
        foreach (var c in obj.Components)
        {
            if (c is Renderer and not MeshRenderer) return false;
            if (c is Rigidbody { IsSimulated: true } rb && (!rb.IsKinematic || world.Physics.IsTouching(rb))) return false;
            if (world.Routines.HasRunning(c)) return false;
        }

        members.Add(obj);
        obj.Piece = this;
        obj.Transform.Freeze(Anchor);
        obj.Transform.Unfrozen = OnUnfrozen;
        world.Physics.Hold(obj);
        foreach (var c in obj.Components)
        {
            if (c is MeshRenderer mr)
            {
                world.Visibility.Unregister(mr);
                BatchFor(mr).Add(mr);
            }
            world.SuspendUpdates(c);
        }
        return true;
    }

    /// <summary>Gives <paramref name="obj"/> back, with every object taken in after it; nothing happens if it is not held here.</summary>
    public void Release(SceneObject obj)
    {
        int at = members.IndexOf(obj);
        if (at < 0) return;
        for (int i = members.Count - 1; i >= at; i--) ReleaseAt(i);
    }

    /// <summary>Gives every object back.</summary>
    public void ReleaseAll()
    {
        for (int i = members.Count - 1; i >= 0; i--) ReleaseAt(i);
    }

    protected override void Awake()
    {
        anchor = Transform.Parent;
        FollowAnchorScale();
    }

    protected override void LateUpdate()
    {
        FollowAnchorScale();
        foreach (var b in batches)
            if (b.Dirty) b.Rebuild();
    }

    protected override void OnDestroy()
    {
        if (anchor != null && !anchor.SceneObject.IsDestroyed) ReleaseAll();
    }

    /// <summary>A held object is being destroyed: it is dropped from the piece, with nothing given back.</summary>
    internal void Forget(SceneObject obj)
    {
        if (!members.Remove(obj)) return;
        obj.Piece = null;
        obj.Transform.Unfrozen = null;
        foreach (var c in obj.Components)
            if (c is MeshRenderer mr) FindBatch(mr)?.Remove(mr);
    }

    private void ReleaseAt(int i)
    {
        var obj = members[i];
        members.RemoveAt(i);
        obj.Piece = null;
        obj.Transform.Unfrozen = null;
        obj.Transform.Thaw();
        var world = SceneObject.World!;
        world.Physics.Release(obj);
        foreach (var c in obj.Components)
        {
            if (c is MeshRenderer mr)
            {
                FindBatch(mr)?.Remove(mr);
                if (!mr.IsDestroyed) world.Visibility.Register(mr);
            }
            world.ResumeUpdates(c);
        }
        Released?.Invoke(obj);
    }

    private void OnUnfrozen(Transform t) => Release(t.SceneObject);

    /// <summary>Keeps the piece's object at scale 1 in the world, so the batches are laid out in world units along the anchor's axes.</summary>
    private void FollowAnchorScale()
    {
        if (!OnAnchor)
        {
            // Taken off its anchor (the anchor was re-parented away from it, or it from the anchor): what it held goes back.
            if (members.Count > 0) ReleaseAll();
            return;
        }
        var parent = anchor!;
        var scale = parent.LossyScale;
        if (scale == anchorScale) return;
        if (members.Count > 0) ReleaseAll();
        anchorScale = scale;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(Inverse(scale.X), Inverse(scale.Y), Inverse(scale.Z));

        static float Inverse(float s) => s == 0 ? 1 : 1 / s;
    }

    private Batch BatchFor(MeshRenderer mr)
    {
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (b.Takes(mr)) return b;
        }
        var batch = new Batch(this, mr);
        batches.Add(batch);
        return batch;
    }

    private Batch? FindBatch(MeshRenderer mr)
    {
        for (int i = batches.Count - 1; i >= 0; i--)
            if (batches[i].Holds(mr)) return batches[i];
        return null;
    }

    /// <summary>Held meshes of one material and shadow setting, merged into one mesh drawn by one renderer.</summary>
    private sealed class Batch
    {
        private readonly List<MeshRenderer> parts = new();
        private readonly Material? material;
        private readonly bool casts;
        private readonly bool receives;
        private readonly int layer;
        private int vertexCount;

        public Batch(RigidPiece piece, MeshRenderer first)
        {
            material = first.SharedMaterial;
            casts = first.CastShadows;
            receives = first.ReceiveShadows;
            layer = first.SceneObject.Layer;
            var obj = new SceneObject("Batch", piece.Transform) { Layer = layer };
            Renderer = obj.AddComponent<MeshRenderer>();
            Renderer.SharedMaterial = material;
            Renderer.CastShadows = casts;
            Renderer.ReceiveShadows = receives;
            Renderer.Mesh = new Mesh(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<int>(), "Rigid piece");
        }

        public MeshRenderer Renderer { get; }

        public bool Dirty { get; private set; }

        public bool Takes(MeshRenderer mr) =>
            parts.Count < ObjectsPerBatch && ReferenceEquals(mr.SharedMaterial, material) && mr.CastShadows == casts
            && mr.ReceiveShadows == receives && mr.SceneObject.Layer == layer
            && vertexCount + (mr.Mesh?.Vertices.Length ?? 0) <= Mesh.MaxVertices;

        public bool Holds(MeshRenderer mr) => parts.Contains(mr);

        public void Add(MeshRenderer mr)
        {
            parts.Add(mr);
            vertexCount += mr.Mesh?.Vertices.Length ?? 0;
            Dirty = true;
        }

        public void Remove(MeshRenderer mr)
        {
            if (!parts.Remove(mr)) return;
            vertexCount -= mr.Mesh?.Vertices.Length ?? 0;
            Dirty = true;
        }

        /// <summary>Lays every part's mesh out where its object is held, in the piece's space.</summary>
        public void Rebuild()
        {
            Dirty = false;
            int indexCount = 0;
            foreach (var p in parts) indexCount += p.Mesh?.Indices.Length ?? 0;
            var vertices = new Vector3[vertexCount];
            var normals = new Vector3[vertexCount];
            var uvs = new Vector2[vertexCount];
            var indices = new int[indexCount];
            int v = 0, k = 0;
            foreach (var p in parts)
            {
                var mesh = p.Mesh;
                if (mesh == null) continue;
                p.Transform.HeldPlacement(out var position, out var rotation, out var scale);
                var inverseScale = new Vector3(Inverse(scale.X), Inverse(scale.Y), Inverse(scale.Z));
                int first = v;
                for (int i = 0; i < mesh.Vertices.Length; i++, v++)
                {
                    vertices[v] = Vector3.Transform(mesh.Vertices[i] * scale, rotation) + position;
                    var n = mesh.Normals[i] * inverseScale;
                    normals[v] = n == Vector3.Zero ? n : Vector3.Normalize(Vector3.Transform(n, rotation));
                    uvs[v] = mesh.Uvs[i];
                }
                foreach (int index in mesh.Indices) indices[k++] = first + index;
            }
            Renderer.Mesh!.SetData(vertices, normals, uvs, indices);

            static float Inverse(float s) => s == 0 ? 0 : 1 / s;
        }
    }
}
