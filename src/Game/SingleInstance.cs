using Engine;

namespace Marlow;

/// <summary>
/// The "registered at creation" single instance: the first live component of its type becomes the instance and
/// survives scene loads; a later copy (a reloaded scene brings one) destroys its own scene object. A destroyed
/// instance (only after a whole world ended, as in tests) no longer counts.
/// </summary>
public static class SingleInstance<T> where T : Component
{
    public static T? Current { get; private set; }

    /// <summary>Makes <paramref name="self"/> the instance, or destroys its object when another one lives; true when it is the instance.</summary>
    public static bool Claim(T self, bool destroyCopyAtOnce = true)
    {
        if (Component.IsAlive(Current) && Current != self)
        {
            if (destroyCopyAtOnce) SceneObject.DestroyImmediate(self.SceneObject);
            else SceneObject.Destroy(self.SceneObject);
            return false;
        }
        Current = self;
        self.SceneObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>Forgets the instance when it is <paramref name="self"/> (call from its OnDestroy).</summary>
    public static void Release(T self)
    {
        if (Current == self) Current = null;
    }

    /// <summary>Forgets the instance (tests).</summary>
    public static void Reset() => Current = null;
}
