using System.Collections;
using Engine;

namespace Marlow;

/// <summary>
/// A celebration: on its first start it cheers and switches on its effects one every half second, then turns
/// its own object off after five seconds, cutting any effect sound still playing. It never fires again.
/// </summary>
public sealed class Conglatulation : Component
{
    public const float FireInterval = 0.5f;
    public const float Lifetime = 5f;

#pragma warning disable IDE1006 // given name
    /// <summary>The effects to switch on, in order.</summary>
    public SceneObject?[] fire = Array.Empty<SceneObject?>();
#pragma warning restore IDE1006

    protected override void Start()
    {
        StartRoutine(CheckFire());
        StartRoutine(SelfDisable());
    }

    protected override void OnDisable() => SoundManager.Instance?.StopSound();

    private IEnumerator CheckFire()
    {
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.PlaySound(sound.congra, false, true, 1f);
            sound.PlaySound(sound.congra2, false, true, 1f);
        }
        foreach (var effect in fire)
        {
            effect?.SetActive(true);
            yield return new WaitSeconds(FireInterval);
        }
    }

    private IEnumerator SelfDisable()
    {
        yield return new WaitSeconds(Lifetime);
        SceneObject.SetActive(false);
    }
}
