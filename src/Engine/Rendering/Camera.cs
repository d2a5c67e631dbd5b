using System.Numerics;

namespace Engine;

/// <summary>
/// A camera looking down its object's forward axis (+z). Perspective or orthographic; draws the layers in
/// <see cref="CullingMask"/> after clearing to <see cref="ClearColor"/>. Cameras draw in ascending <see cref="Depth"/>,
/// into the game view or, when <see cref="TargetTexture"/> is set, into that texture instead.
/// </summary>
public sealed class Camera : Component
{
    public Color ClearColor = new(0.53f, 0.78f, 0.96f);
    /// <summary>Clear to <see cref="ClearColor"/> first; false keeps what earlier cameras drew and clears only depth.</summary>
    public bool ClearsColor = true;
    public bool Orthographic;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the vertical extent of the view, in world units (orthographic only).</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Bit mask of the layers this camera draws (bit n = layer n); see <see cref="Layers"/>.</summary>
    public int CullingMask = -1;
    public float Depth;
    /// <summary>Draw into this texture instead of the game view (null: the game view).</summary>
    public RenderTexture? TargetTexture;

    private RenderTexture? pendingCapture;


    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            var s = w.GetSystem<VisibilitySystem>();
            if (s != null)
            {
                var list = s.Cameras;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].SceneObject.Tag == "MainCamera" && !list[i].IsDestroyed) return list[i];
            }
            // Cameras enabled this very build (no creation calls yet) are not registered; look them up.
            foreach (var o in w.Objects)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag != "MainCamera") continue;
                var c = o.GetComponent<Camera>();
                if (c is { Enabled: true }) return c;
            }
            return null;
        }
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Width over height of what this camera draws into: its target texture or the game view.</summary>
    public float Aspect => TargetTexture is { } t ? t.Width / (float)t.Height : Screen.Width / (float)Screen.Height;

    /// <summary>This frame's view volume in world space.</summary>
    public Frustum GetFrustum()
    {
        var t = Transform;
        var rot = t.Rotation;
        return Frustum.Create(t.Position, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot),
            Vector3.Transform(Vector3.UnitZ, rot), Orthographic, FieldOfView, OrthographicSize, Aspect, NearClip, FarClip);
    }

    /// <summary>
    /// Draws this camera once more, into <paramref name="target"/>, when this frame renders — besides its usual output,
    /// so the player sees no missing frame. Read the result with <see cref="RenderTexture.ReadPixels"/> from the next frame on.
    /// </summary>
    public void RenderInto(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.CaptureAsked = true;
        pendingCapture = target;
    }

    /// <summary>
    /// Where a world point lands in this camera's view: x and y from 0 (left, bottom) to 1 (right, top), z the distance
    /// in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * local.Z;
        float halfW = halfH * Aspect;
        if (halfH == 0) return new Vector3(0.5f, 0.5f, local.Z);
        return new Vector3(0.5f + local.X / (2 * halfW), 0.5f + local.Y / (2 * halfH), local.Z);
    }

    /// <summary>
    /// For renderers: the texture a <see cref="RenderInto"/> asked for since the last call, or null; null too when the
    /// texture was released since, as nobody is left to read it (drawing it would only make its storage again).
    /// </summary>
    public RenderTexture? TakeCapture()
    {
        var t = pendingCapture;
        pendingCapture = null;
        if (t == null || !t.CaptureAsked) return null;
        t.CaptureAsked = false;
        return t;
    }

    protected override void OnEnable()
    {
        var world = SceneObject.World;
        if (world != null) VisibilitySystem.Of(world).AddCamera(this);
    }

    protected override void OnDisable()
    {
        SceneObject.World?.GetSystem<VisibilitySystem>()?.RemoveCamera(this);
    }
}
