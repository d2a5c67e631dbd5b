/*
 * Checks that an AudioClip announces its length from the sample count and rate alone, and runs its
 * maker only when samples are needed. The makers here block, return too few samples or throw, so a
 * call too early, too often or with a wrong result shows.
 */
using Engine;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public async Task A_clip_made_on_demand_knows_its_length_at_once_and_is_made_once_however_many_threads_ask()
    {
        int made = 0;
        // Holds the maker open, so the clip can't become ready before Set however the threads are
        // scheduled.
        using var release = new ManualResetEventSlim();
        var clip = new AudioClip("slow", 500, 1000, () =>
        {
            Interlocked.Increment(ref made);
            release.Wait();
            return Enumerable.Range(0, 500).Select(i => i / 500f).ToArray();
        });
        // 500 samples at 1000 a second.
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(500, clip.SampleCount);
        Assert.False(clip.IsReady);

        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(clip.Make)).ToArray();
        Assert.False(clip.IsReady);
        release.Set();
        await Task.WhenAll(readers);

        Assert.True(clip.IsReady);
        Assert.Equal(1, made);
        Assert.Equal(0.5f, clip.Samples[250]);
    }

    [Fact]
    public void A_clip_that_comes_out_another_length_than_it_announced_is_refused()
    {
        var clip = new AudioClip("short", 100, 1000, () => new float[99]);
        // Reading Samples runs the maker, and its 99 samples don't match the announced 100.
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples.Length);
        Assert.Contains("short", e.Message);
    }

    [Fact]
    public void Playing_without_a_device_keeps_the_books_on_the_announced_length_and_makes_nothing()
    {
        using var t = new TestWorld();
        var backend = new HeadlessAudioBackend();
        t.World.Audio.UseBackend(backend);
        var clip = new AudioClip("never heard", 300, 1000, () => throw new InvalidOperationException("made"));
        var channel = new SceneObject("speaker").AddComponent<AudioChannel>();

        channel.PlayOneShot(clip);
        // The clip lasts 0.3 s: still counted at 0.2 s, gone by 0.4 s.
        t.StepSeconds(0.2f);
        Assert.Equal(1, channel.OneShotCount);
        t.StepSeconds(0.2f);
        Assert.Equal(0, channel.OneShotCount); // ended with its length

        Assert.False(clip.IsReady);
    }
}
