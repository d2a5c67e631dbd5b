using Engine;

namespace Marlow;

/// <summary>Destroys its object a fixed time after it appears (explosions and other one-off effects).</summary>
public sealed class TimedDestroy : Component
{
#pragma warning disable IDE1006 // scene value
    public float seconds = 1f;
#pragma warning restore IDE1006

    protected override void Start() => SceneObject.Destroy(SceneObject, seconds);
}
