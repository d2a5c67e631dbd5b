using System.Collections;
using Engine;

namespace Marlow;

/// <summary>Hides its own object two seconds after each showing; hiding it earlier cancels the wait.</summary>
public sealed class ObjectDisable : Component
{
    public const float Delay = 2f;

    protected override void OnEnable() => StartRoutine(SelfDisable());

    private IEnumerator SelfDisable()
    {
        yield return new WaitSeconds(Delay);
        SceneObject.SetActive(false);
    }
}
