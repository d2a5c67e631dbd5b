using System.Numerics;

namespace Engine;

/// <summary>One live particle of a <see cref="ParticleBurst"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Size at emission, world units.</summary>
    public float Size;
    /// <summary>Angle of the billboard, degrees.</summary>
    public float Rotation;

    /// <summary>0 at emission, 1 at the end of its life.</summary>
    public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Throws out a burst of camera-facing particles from its object's position: score bursts, sparkles, explosions.
/// Particles live in world space once emitted (moving the object later does not drag them), fall with gravity,
/// shrink and fade by their colour ramp. Speeds and sizes scale with the object's world x scale, so a copy
/// scaled by 8 bursts 8 times as big. Simulated by the engine each frame, so it runs headless too.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    /// <summary>Particles per <see cref="Play"/>.</summary>
    public int Count = 24;
    /// <summary>Size of a particle at emission, world units (times the object's world x scale).</summary>
    public float StartSize = 0.4f;
    /// <summary>Size at the end of its life as a fraction of its start size.</summary>
    public float EndSizeFactor = 0.2f;
    /// <summary>Mean speed at emission, world units a second (times the object's world x scale).</summary>
    public float StartSpeed = 5f;
    /// <summary>Each particle's speed is the mean times a factor drawn from 1 ± this.</summary>
    public float SpeedVariation = 0.5f;
    /// <summary>Seconds a particle lives (each one 0.7 … 1 times this).</summary>
    public float Lifetime = 0.8f;
    /// <summary>Multiplier of world gravity (9.81 a second squared, downwards); 0 floats.</summary>
    public float GravityModifier = 1f;
    /// <summary>Half-angle of the cone of directions around the object's up axis, degrees; 180 throws all round.</summary>
    public float SpreadAngle = 180f;
    public Color StartColor = Color.White;
    /// <summary>Colour at the end of a particle's life (transparent white fades out).</summary>
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>The particle's picture; null draws a soft round dot.</summary>
    public Texture2D? Texture;
    /// <summary>Play once when the object is created or activated.</summary>
    public bool PlayOnAwake;

    private const float Gravity = 9.81f;
    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private Vector3 boundsMin, boundsMax;

    /// <summary>The live particles, valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    public int AliveCount => alive;

    /// <summary>True while any particle lives.</summary>
    public bool IsPlaying => alive > 0;

    public override bool HasContent => alive > 0;

    public override Bounds WorldBounds => alive > 0 ? Bounds.FromMinMax(boundsMin, boundsMax) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Emits <see cref="Count"/> particles now (earlier ones keep flying).</summary>
    public void Play() => Emit(Count);

    public void Emit(int count)
    {
        if (count <= 0) return;
        if (alive + count > particles.Length) Array.Resize(ref particles, Math.Max(alive + count, particles.Length * 2));
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        float scale = MathF.Abs(t.LossyScale.X);
        float cosMax = MathF.Cos(MathX.Clamp(SpreadAngle, 0f, 180f) * MathX.Deg2Rad);
        for (int i = 0; i < count; i++)
        {
            // Uniform over the spherical cap around +y: cos θ uniform in [cosMax, 1].
            float cos = 1f - SharedRandom.Looks.Value * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = SharedRandom.Looks.Value * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rot);
            float speed = StartSpeed * scale * (1f + SpeedVariation * (2f * SharedRandom.Looks.Value - 1f));
            particles[alive++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Lifetime = Lifetime * (0.7f + 0.3f * SharedRandom.Looks.Value),
                Size = StartSize * scale,
                Rotation = SharedRandom.Looks.Value * 360f,
            };
        }
        RecomputeBounds();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => alive = 0;

    /// <summary>Colour of a particle at a point of its life, from <see cref="StartColor"/> to <see cref="EndColor"/>.</summary>
    public Color ColorAt(float progress) => Color.Lerp(StartColor, EndColor, progress);

    /// <summary>Size of a particle at a point of its life.</summary>
    public float SizeAt(in Particle p) => p.Size * MathX.LerpUnclamped(1f, EndSizeFactor, MathX.Clamp01(p.Progress));

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (alive == 0) return;
        float dt = Time.DeltaTime;
        var fall = new Vector3(0, -Gravity * GravityModifier * dt, 0);
        int kept = 0;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            particles[kept++] = p;
        }
        alive = kept;
        RecomputeBounds();
    }

    private void RecomputeBounds()
    {
        if (alive == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float size = 0f;
        for (int i = 0; i < alive; i++)
        {
            min = Vector3.Min(min, particles[i].Position);
            max = Vector3.Max(max, particles[i].Position);
            size = MathF.Max(size, particles[i].Size);
        }
        var pad = new Vector3(size * 0.5f);
        boundsMin = min - pad;
        boundsMax = max + pad;
    }
}
