namespace Engine;

/// <summary>
/// A camera looking down its object's forward axis (+z). Perspective or orthographic; draws the layers in
/// <see cref="CullingMask"/> after clearing to <see cref="ClearColor"/>. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public Color ClearColor = new(0.53f, 0.78f, 0.96f);
    public bool ClearsColor = true;
    public bool Orthographic;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the vertical extent of the view, in world units (orthographic only).</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Bit mask of the layers this camera draws (bit n = layer n).</summary>
    public int CullingMask = -1;
    public float Depth;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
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

    /// <summary>Width over height of the view this camera draws into.</summary>
    public float Aspect => Screen.Width / (float)Screen.Height;
}
