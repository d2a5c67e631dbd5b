namespace Engine;

/// <summary>
/// Connects a world's audio channels to a backend and advances it once a frame. A world that was given none
/// gets a <see cref="HeadlessAudioBackend"/> the first time a channel needs one.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public IAudioBackend Backend { get; }

    /// <summary>The world's audio system, added with a recording backend if the host set none up.</summary>
    public static AudioSystem Of(World world)
    {
        var system = world.GetSystem<AudioSystem>();
        if (system == null)
        {
            system = new AudioSystem(new HeadlessAudioBackend());
            world.AddSystem(system);
        }
        return system;
    }

    public void FixedStep(float dt)
    {
    }

    public void AfterLateUpdate() => Backend.Update(Time.DeltaTime);

    public void ObjectDestroyed(SceneObject obj)
    {
    }
}
