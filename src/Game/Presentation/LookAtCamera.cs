using Engine;

namespace Marlow;

/// <summary>A billboard: turns its forward axis towards a camera (the main one unless set), once or every frame.</summary>
public sealed class LookAtCamera : Component
{
#pragma warning disable IDE1006 // given names
    public Camera? lookAtCamera;
    /// <summary>Face the camera once when starting instead of every frame.</summary>
    public bool lookOnlyOnAwake;
#pragma warning restore IDE1006

    protected override void Start()
    {
        if (!IsAlive(lookAtCamera)) lookAtCamera = Camera.Main;
        if (lookOnlyOnAwake) LookCamera();
    }

    protected override void Update()
    {
        if (!lookOnlyOnAwake) LookCamera();
    }

    /// <summary>Turns to face the camera now.</summary>
    public void LookCamera()
    {
        if (IsAlive(lookAtCamera)) Transform.LookAt(lookAtCamera!.Transform.Position);
    }
}
