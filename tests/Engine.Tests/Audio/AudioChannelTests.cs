/*
 * Checks what an AudioChannel asks of its backend, using HeadlessAudioBackend, which records
 * requests instead of sounding them. Each test gets a fresh world, backend and channel; it starts
 * clips, steps simulated time and inspects the result. History lists the play requests in order
 * with their starting volumes, while Live holds the voices still playing. VolumeOf gives a voice's
 * present volume, which may differ from the one it started with.
 */
using Engine;

namespace Engine.Tests.Audio;

public sealed class AudioChannelTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly HeadlessAudioBackend backend = new();
    private readonly AudioChannel channel;

    public AudioChannelTests()
    {
        // Installed before the channel exists, so all its requests are recorded by this backend.
        t.World.Audio.UseBackend(backend);
        channel = new SceneObject("speaker").AddComponent<AudioChannel>();
    }

    public void Dispose() => t.Dispose();

    /// <summary>A silent clip of <paramref name="seconds"/> at 1 kHz, so lengths are exact.</summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void One_shots_overlap_each_at_its_own_scale_and_end_with_their_clips()
    {
        channel.Volume = 0.5f;
        var shortClip = Clip("short", 0.1f);
        var longClip = Clip("long", 0.5f);

        channel.PlayOneShot(shortClip, 1f);
        channel.PlayOneShot(shortClip, 0.5f);
        channel.PlayOneShot(longClip, 2f);

        Assert.Equal(3, channel.OneShotCount);
        // Channel volume times scale: 0.5 x 1, 0.5 x 0.5 and 0.5 x 2. A scale above 1 is allowed.
        Assert.Equal(new[] { 0.5f, 0.25f, 1f }, backend.History.Select(p => p.Volume));
        Assert.All(backend.History, p => Assert.False(p.Loop));

        t.StepSeconds(0.2f);
        Assert.Equal(1, channel.OneShotCount); // the short copies ended, the long one still sounds
        Assert.Equal("long", Assert.Single(backend.Live).Clip.Name);

        // Now 0.6 s in all, past the long clip's 0.5 s.
        t.StepSeconds(0.4f);
        Assert.Equal(0, channel.OneShotCount);
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void Mute_silences_what_plays_and_what_starts_and_unmute_restores_the_volumes()
    {
        channel.Volume = 0.8f;
        channel.Clip = Clip("music", 10f);
        channel.Play();
        channel.PlayOneShot(Clip("fx", 5f), 0.5f);
        // Voice handles are taken by request order: Play came first, the one-shot second.
        var (music, fx) = (backend.History[0].Voice, backend.History[1].Voice);

        channel.Mute = true;
        Assert.Equal(0f, backend.VolumeOf(music));
        Assert.Equal(0f, backend.VolumeOf(fx));
        // A one-shot begun under mute is still started, at volume 0, and its scale is remembered:
        // unmuting below brings it to 0.8 x 1.
        channel.PlayOneShot(Clip("muted", 5f), 1f);
        Assert.Equal(0f, backend.History[2].Volume);

        t.StepSeconds(1f);
        Assert.True(channel.IsPlaying); // muted, not stopped: it keeps its place
        Assert.InRange(channel.PlaybackTime, 0.95f, 1.05f);

        channel.Mute = false;
        Assert.Equal(0.8f, backend.VolumeOf(music));
        // Channel volume 0.8 times the one-shot's scale 0.5.
        Assert.Equal(0.4f, backend.VolumeOf(fx));
        Assert.Equal(0.8f, backend.VolumeOf(backend.History[2].Voice));
    }

    [Fact]
    public void Play_ends_with_the_clip_unless_looping_and_pause_holds_the_position()
    {
        channel.Clip = Clip("sting", 0.5f);
        channel.Play();
        Assert.True(channel.IsPlaying);
        t.StepSeconds(0.25f);
        channel.Pause();
        Assert.False(channel.IsPlaying);
        Assert.True(channel.IsPaused);
        float held = channel.PlaybackTime;
        t.StepSeconds(1f);
        Assert.Equal(held, channel.PlaybackTime);

        channel.Resume();
        // Played time is now 0.25 + 0.2 = 0.45 s, just short of the 0.5 s clip; the paused second
        // does not count. Another 0.1 s passes the end.
        t.StepSeconds(0.2f);
        Assert.True(channel.IsPlaying);
        t.StepSeconds(0.1f);
        Assert.False(channel.IsPlaying);

        channel.Loop = true;
        channel.Play();
        // 1.2 s less two full passes of 0.5 s leaves about 0.2 s.
        t.StepSeconds(1.2f);
        Assert.True(channel.IsPlaying);
        Assert.InRange(channel.PlaybackTime, 0.15f, 0.25f); // wrapped twice
    }

    [Fact]
    public void Stop_changing_the_clip_and_disabling_each_silence_the_channel()
    {
        channel.Clip = Clip("a", 5f);
        channel.Play();
        channel.PlayOneShot(Clip("fx", 5f), 1f);
        // Stop ends the one-shots along with the main clip.
        channel.Stop();
        Assert.Empty(backend.Live);
        Assert.False(channel.IsPlaying);

        channel.Play();
        // Assigning another clip silences the old one and starts nothing; the new clip needs its
        // own Play.
        channel.Clip = Clip("b", 5f);
        Assert.Empty(backend.Live);

        channel.Play();
        channel.PlayOneShot(Clip("fx", 5f), 1f);
        channel.Enabled = false;
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void An_inactive_channel_plays_nothing_and_says_so()
    {
        channel.Clip = Clip("a", 1f);
        channel.SceneObject.SetActive(false);
        // Capture must begin before the calls, as each of the two is expected to log one warning.
        using var log = Log.Capture();
        channel.Play();
        channel.PlayOneShot(channel.Clip, 1f);
        Assert.Empty(backend.History);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_world_without_a_backend_gets_a_recording_one()
    {
        // The speaker made next joins this newer world, not the fixture's, as the recording found
        // in its audio system shows.
        using var other = new TestWorld();
        var c = new SceneObject("speaker").AddComponent<AudioChannel>();
        c.PlayOneShot(Clip("fx", 0.1f), 1f);
        var system = other.World.GetSystem<AudioSystem>();
        Assert.NotNull(system);
        Assert.Single(Assert.IsType<HeadlessAudioBackend>(system.Backend).History);
    }

    [Fact]
    public void The_recording_keeps_only_the_latest_requests_so_a_long_run_does_not_grow()
    {
        var short3 = new HeadlessAudioBackend(historyLimit: 3);
        t.World.Audio.UseBackend(short3);
        var clips = Enumerable.Range(0, 5).Select(i => Clip("fx" + i, 0.1f)).ToList();
        foreach (var clip in clips) channel.PlayOneShot(clip, 1f);

        // With a limit of 3, the five requests fx0 to fx4 leave fx2, fx3 and fx4.
        Assert.Equal(clips.Skip(2), short3.History.Select(p => p.Clip));
        Assert.Equal(5, short3.Live.Count); // the voices themselves all play
    }
}
