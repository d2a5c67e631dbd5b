using System.Numerics;

namespace Engine;

/// <summary>What a contact call tells a component about the touch. Valid only during the call.</summary>
public sealed class Contact
{
    /// <summary>The other object of the pair.</summary>
    public SceneObject Other { get; internal set; } = null!;

    /// <summary>A world point of the touch (the first contact point of the pair).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>This body's velocity minus the other's, in units per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
