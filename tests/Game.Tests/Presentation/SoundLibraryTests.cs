/*
 * Checks the library's sound clips from two sides: how Fill hands them to a SoundManager's slots,
 * and what their raw samples contain. The sample tests need no scene, as they read
 * SoundLibrary.Clips directly and measure loudness, length, ends and pitch. Clips are shared
 * between managers, while the Sound objects that hold them are not.
 */
using System.Reflection;
using Engine;
using Marlow;
using Xunit.Abstractions;

namespace Game.Tests.Presentation;

public sealed class SoundLibraryTests(ITestOutputHelper output) : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Clips named here must join end to start; the rest are held to the limits for short sounds,
    /// so a new loop has to be added to this list.
    /// </summary>
    private static readonly string[] Loops = { "lobby", "background", "end" };

    public static TheoryData<string> ClipNames() => new(SoundLibrary.Clips.Keys);

    [Fact]
    public void Fill_gives_every_slot_a_clip_and_the_manager_its_channels_and_clips_are_made_once()
    {
        SoundManager first = null!, second = null!;
        world.Build(() =>
        {
            first = new SceneObject("a").AddComponent<SoundManager>();
            SoundLibrary.Fill(first);
        });
        // Reflection picks up each public Sound field, so a new slot is tested without being
        // named, but the count below must then be raised. The musicNote array has another type and
        // is checked separately.
        var slots = typeof(SoundManager).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(Sound)).ToList();
        Assert.Equal(17, slots.Count);
        foreach (var f in slots) Assert.NotNull(((Sound)f.GetValue(first)!).clip);
        Assert.True(first.musicNote.Length >= 7);
        Assert.All(first.musicNote, n => Assert.NotNull(n.clip));
        Assert.NotNull(first.bgmSource);
        Assert.NotNull(first.sfxSource);
        Assert.NotSame(first.bgmSource, first.sfxSource);

        world.Build(() =>
        {
            second = new SceneObject("b").AddComponent<SoundManager>(); // as a reload brings it
            SoundLibrary.Fill(second);
        });
        Assert.Same(first.lobby.clip, second.lobby.clip);
        Assert.NotSame(first.tick, second.tick); // the counts are per manager
        Assert.True(second.IsDestroyed);
        SoundLibrary.Fill(second); // a duplicate that removed itself is left alone

        foreach (var (name, ms) in SoundLibrary.GenerationMilliseconds.OrderByDescending(p => p.Value))
            output.WriteLine($"{name}: {SoundLibrary.Clips[name].Length:0.00} s made in {ms:0.0} ms");
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_clean_and_modest_and_loops_join_without_a_click(string name)
    {
        var clip = SoundLibrary.Clips[name];
        var s = clip.Samples;
        float peak = 0, largestStep = 0;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]));
            peak = Math.Max(peak, Math.Abs(s[i]));
            if (i > 0) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        }
        // The lower bound catches a clip that is silent or nearly so, the upper one a clip that is
        // too loud.
        Assert.InRange(peak, 0.2f, 0.6f);

        if (Loops.Contains(name))
        {
            Assert.InRange(clip.Length, 4f, 16f);
            // The jump from the last sample back to the first is no bigger than the music's own steps.
            Assert.True(Math.Abs(s[^1] - s[0]) <= largestStep * 0.5f, $"{name} jumps {Math.Abs(s[^1] - s[0])} at its loop point");
        }
        else
        {
            Assert.InRange(clip.Length, 0.03f, 2f);
            Assert.Equal(0f, s[0]);
            Assert.True(Math.Abs(s[^2]) < 0.01f, $"{name} ends on {s[^2]}, not on silence");
        }
    }

    [Fact]
    public void The_streak_notes_climb_a_scale()
    {
        var notes = SoundLibrary.NoteNames.Select(n => Pitch(SoundLibrary.Clips["note " + n])).ToArray();
        output.WriteLine(string.Join(", ", notes.Select(f => $"{f:0} Hz")));
        Assert.True(notes.Length >= 7);
        // An equal-tempered half step is a ratio of about 1.059 and a whole step about 1.122, both
        // inside these bounds; a repeated or falling note is not.
        for (int i = 1; i < notes.Length; i++)
            Assert.InRange(notes[i] / notes[i - 1], 1.04, 1.2); // a half or whole step up each time
        Assert.InRange(notes[0], 500, 540); // starts around C5
    }

    /// <summary>The fundamental by autocorrelation over the clip's first 50 ms (the first lag within 10 % of the best).</summary>
    private static double Pitch(AudioClip clip)
    {
        var s = clip.Samples;
        int window = clip.SampleRate / 20;
        // Lags cover 2000 Hz down to 200 Hz. At 44100 samples a second that would be 22 to 220,
        // with a window of 2205. The sums read window plus lag samples, so a clip needs about 55
        // ms.
        int minLag = clip.SampleRate / 2000, maxLag = clip.SampleRate / 200;
        var corr = new double[maxLag + 1];
        for (int lag = minLag; lag <= maxLag; lag++)
            for (int i = 0; i < window; i++) corr[lag] += s[i] * s[i + lag];
        double best = corr.Max();
        // Skip the falling shoulder of lag 0, then take the first peak that is nearly the best.
        int l = minLag;
        while (l < maxLag && corr[l + 1] < corr[l]) l++;
        // Twice the true period correlates almost as well and would read an octave low, so the
        // first peak within 10 % of the best wins over a slightly higher later one.
        for (; l < maxLag; l++)
            if (corr[l] >= 0.9 * best && corr[l] >= corr[l - 1] && corr[l] >= corr[l + 1]) return clip.SampleRate / (double)l;
        throw new InvalidOperationException($"No pitch found in {clip.Name}.");
    }
}
