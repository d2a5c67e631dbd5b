namespace Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. Its local bounds are the mesh's, so colliders
/// size themselves from it.
/// </summary>
/// <remarks>
/// Material sharing: <see cref="SharedMaterial"/> is the asset, shared with every renderer that points at it
/// (copies of a template included). Reading <see cref="Material"/> gives this renderer its own copy the first time,
/// so a script can recolour one block without recolouring the whole tower; a copy of this object starts on the
/// material it was copied with and makes its own copy again on first use.
/// </remarks>
public sealed class MeshRenderer : Renderer, IBoundsSource
{
    /// <summary>Whether this object darkens others at high quality.</summary>
    public bool CastShadows = true;
    /// <summary>Whether shadows fall on this object at high quality.</summary>
    public bool ReceiveShadows = true;

    [SceneField] private Mesh? mesh;
    [SceneField] private Material? sharedMaterial;
    // Not copied: a copy must make its own instance rather than write into this one's.
    private bool ownsMaterial;

    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>The material as assigned, shared with every other user of it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use (a white lit one if there is none).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial == null ? new Material() : new Material(sharedMaterial) { Name = sharedMaterial.Name + " (instance)" };
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    /// <summary>The mesh's box, before the object's scale; empty without a mesh.</summary>
    public Bounds LocalBounds => mesh?.Bounds ?? default;

    public override Bounds WorldBounds => LocalBounds.Transformed(Transform.LocalToWorld);

    public override bool HasContent => mesh != null && mesh.Indices.Length > 0;
}
