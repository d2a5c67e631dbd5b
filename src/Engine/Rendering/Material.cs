namespace Engine;

/// <summary>
/// How a surface looks: a colour (multiplied with the texture, when there is one), lit by the scene's directional
/// light or drawn flat, opaque or alpha-blended.
/// </summary>
/// <remarks>
/// A material is an asset shared by every renderer that points at it, including the copies of a template.
/// A script that wants to change one object only asks <see cref="MeshRenderer.Material"/>, which gives that renderer
/// its own copy on first use; <see cref="MeshRenderer.SharedMaterial"/> changes the look of every user.
/// </remarks>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, Texture2D? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    /// <summary>A copy with the same settings (the texture is shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        Lit = source.Lit;
        Transparent = source.Transparent;
    }

    public string Name { get; set; } = "Material";

    /// <summary>Tint, multiplied with the texture; its alpha matters only for <see cref="Transparent"/> materials.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Shaded by the directional light (and shadows at high quality); false draws the colour as it is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Alpha-blended: drawn after every opaque thing, farthest first, without writing depth or casting shadows.</summary>
    public bool Transparent { get; set; }

    public static Material Unlit(Color color, Texture2D? texture = null) => new(color, texture) { Lit = false };

    public override string ToString() => Name;
}
