using Engine;

namespace Marlow;

/// <summary>
/// On a particle burst: with reduced motion on, the burst throws out about a third as many particles, slower and
/// for a shorter while; with it off, what the scene gave it. Follows the switch while it is shown.
/// </summary>
public sealed class GentleParticles : Component
{
    private ParticleBurst? burst;
    private int count;
    private float speed;
    private float lifetime;

    protected override void Awake()
    {
        burst = GetComponent<ParticleBurst>();
        if (burst == null) return;
        count = burst.Count;
        speed = burst.StartSpeed;
        lifetime = burst.Lifetime;
        Apply();
    }

    protected override void OnEnable()
    {
        Accessibility.Changed += Apply;
        Apply();
    }

    protected override void OnDisable() => Accessibility.Changed -= Apply;

    private void Apply()
    {
        if (burst == null) return;
        float share = Accessibility.ParticleShare;
        burst.Count = Math.Max(1, (int)MathF.Round(count * share));
        burst.StartSpeed = speed * (share < 1 ? 0.6f : 1f);
        burst.Lifetime = lifetime * (share < 1 ? 0.8f : 1f);
    }
}
