namespace Engine;

/// <summary>
/// Connects a world's audio channels to a backend and advances it once a frame. Every world starts with a
/// <see cref="HeadlessAudioBackend"/>; a host with a sound device hands its own over before the first scene loads.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public IAudioBackend Backend { get; private set; }

    /// <summary>Plays through <paramref name="backend"/> from now on (hosts call it before loading a scene).</summary>
    public void UseBackend(IAudioBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The world's audio system.</summary>
    public static AudioSystem Of(World world) => world.Audio;

    public void FixedStep(float dt)
    {
    }

    public void AfterLateUpdate() => Backend.Update(Time.DeltaTime);

    public void ObjectDestroyed(SceneObject obj)
    {
    }
}
