using System.Numerics;

namespace Engine;

/// <summary>
/// The one shared random generator of the game's rules. Seeded runs repeat exactly, which rounds and tests rely
/// on. What is drawn only for looks (a shake, a twinkle, a drifting cloud, a particle) comes from
/// <see cref="Looks"/> instead, so how a round plays out never depends on what was shown, or on how long a
/// screen before it was animated.
/// </summary>
public static class SharedRandom
{
    private static readonly RandomSequence Rules = new(Environment.TickCount);

    /// <summary>The generator of looks: never read by a rule. <see cref="Seed"/> seeds it too.</summary>
    public static RandomSequence Looks { get; } = new(Environment.TickCount ^ LooksSalt);

    // Spreads the looks' sequence away from the rules' one when both come from the same seed.
    private const int LooksSalt = 0x5A17E5;

    public static void Seed(int seed)
    {
        Rules.Seed(seed);
        Looks.Seed(seed ^ LooksSalt);
    }

    /// <summary>
    /// Starts the looks' generator again from the rules' state (without drawing from it): from here on the looks
    /// follow from the rules' state alone, so a round played again from its start shows the same shakes and clouds.
    /// </summary>
    public static void RestartLooks()
    {
        var (a, b, c, d) = Rules.State;
        Looks.Seed(unchecked((int)(a ^ BitOperations.RotateLeft(b, 8) ^ BitOperations.RotateLeft(c, 16) ^ BitOperations.RotateLeft(d, 24))) ^ LooksSalt);
    }

    /// <summary>
    /// The generator's whole state: taken when a round begins and put back to play that round again exactly.
    /// An all-zero state, which the generator cannot leave, is put back as a seed does it.
    /// </summary>
    public static (uint, uint, uint, uint) State
    {
        get => Rules.State;
        set => Rules.State = value;
    }

    /// <summary>An integer in [min, max): the maximum is excluded; returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => Rules.Range(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Rules.Range(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Rules.Value;

    /// <summary>A point inside (or on) the unit sphere.</summary>
    public static Vector3 InsideUnitSphere => Rules.InsideUnitSphere;

    public static uint NextUInt() => Rules.NextUInt();
}

/// <summary>One random sequence (xoshiro128**): the same seed or state always gives the same draws.</summary>
public sealed class RandomSequence
{
    private uint s0, s1, s2, s3;

    public RandomSequence(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // SplitMix32 spreads the seed over the four words of state.
        uint x = unchecked((uint)seed);
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>The whole state; an all-zero state, which the generator cannot leave, is put back as a seed does it.</summary>
    public (uint, uint, uint, uint) State
    {
        get => (s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = value;
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    /// <summary>An integer in [min, max): the maximum is excluded; returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => NextUInt() / (float)uint.MaxValue;

    /// <summary>A point inside (or on) the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    private static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }
}
