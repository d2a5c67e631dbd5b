namespace Engine;

/// <summary>Axes (world space) along which a dynamic body may not move or turn. Kinematic bodies ignore them.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free motion: "remove all constraints".</summary>
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
