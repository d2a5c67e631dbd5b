using Engine;

namespace Marlow;

/// <summary>
/// Keeps its object alive across scene loads. It does not look for copies, so it belongs only on objects of a
/// scene that is loaded once.
/// </summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => SceneObject.DontDestroyOnLoad();
}
