using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace Marlow;

/// <summary>
/// Every sound of the game, synthesised in memory: effects, the rising note scale of the perfect streak and three
/// music loops. Clips are made once per process and shared by every scene load.
/// </summary>
public static class SoundLibrary
{
    /// <summary>The streak's scale: C major from C5, so each perfect landing climbs a step and the cheer resolves it.</summary>
    public static readonly string[] NoteNames = { "C5", "D5", "E5", "F5", "G5", "A5", "B5", "C6" };

    // Loudness per kind: effects sit above the music, the frequent ones (ticks, thuds) lower still.
    private const float Music = 0.32f;
    private const float Effect = 0.55f;
    private const float Quiet = 0.4f;

    // The music loops' tempi (seconds a beat): a loop lasts sixteen of them.
    private const double LobbyBeat = 60.0 / 92;
    private const double RoundBeat = 60.0 / 116;
    private const double EndBeat = 60.0 / 76;

    private static readonly object Gate = new();
    private static Dictionary<string, AudioClip>? clips;
    private static readonly ConcurrentDictionary<string, double> MadeIn = new();
    private static Task? ahead;

    /// <summary>
    /// Every clip by name. Their lengths are known at once; each clip's samples are synthesised the first time they
    /// are read, or ahead of that by <see cref="MakeAhead"/>: a headless run, which plays nothing, never makes them.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips
    {
        get
        {
            lock (Gate) return clips ??= Announce();
        }
    }

    /// <summary>How long each clip took to synthesise, in milliseconds (every clip is made first).</summary>
    public static IReadOnlyDictionary<string, double> GenerationMilliseconds
    {
        get
        {
            foreach (var clip in Clips.Values) clip.Make();
            return new Dictionary<string, double>(MadeIn);
        }
    }

    /// <summary>
    /// Starts synthesising every clip on other threads, the ones a launch plays first (the lobby's music and clicks)
    /// first, so that they are ready when the game plays them; a clip the game wants sooner is made (or waited for)
    /// right then. Once per process: later calls return the same task.
    /// </summary>
    public static Task MakeAhead()
    {
        lock (Gate)
        {
            return ahead ??= Task.Run(static () =>
            {
                var all = Clips;
                var order = Recipes().Select(r => all[r.Name]).ToArray();
                var total = Stopwatch.StartNew();
                // Each clip is pure arithmetic on its own buffer, so they share the cores; handed out one by one, in order.
                Parallel.ForEach(Partitioner.Create(order, loadBalance: true), static c => c.Make());
                var slowest = MadeIn.MaxBy(p => p.Value);
                Log.Info($"Sounds: {order.Length} clips synthesised in {total.Elapsed.TotalMilliseconds:0} ms (slowest '{slowest.Key}' {slowest.Value:0} ms).");
            });
        }
    }

    /// <summary>
    /// Fills every slot of <paramref name="manager"/> and gives it a music and an effect channel on its own object
    /// when the scene set none. Call it when building the scene, before the manager starts. A duplicate manager
    /// that has already removed itself is left alone.
    /// </summary>
    public static void Fill(SoundManager manager)
    {
        if (manager.IsDestroyed) return;
        var all = Clips;
        var o = manager.SceneObject;
        manager.bgmSource ??= o.AddComponent<AudioChannel>();
        manager.sfxSource ??= o.AddComponent<AudioChannel>();
        manager.bgmSource.Loop = true;

        manager.background = Slot(all["background"]);
        manager.button = Slot(all["button"]);
        manager.gameOver = Slot(all["gameOver"]);
        manager.tick = Slot(all["tick"]);
        manager.rewarded = Slot(all["rewarded"]);
        manager.unlock = Slot(all["unlock"]);
        manager.score = Slot(all["score"]);
        manager.drop = Slot(all["drop"]);
        manager.wrong = Slot(all["wrong"]);
        manager.musicNote = NoteNames.Select(n => Slot(all["note " + n])).ToArray();
        manager.Cheer = Slot(all["Cheer"]);
        manager.count = Slot(all["count"]);
        manager.start = Slot(all["start"]);
        manager.lobby = Slot(all["lobby"]);
        manager.congra = Slot(all["congra"]);
        manager.congra2 = Slot(all["congra2"]);
        manager.end = Slot(all["end"]);
        manager.same = Slot(all["same"]);
    }

    private static Sound Slot(AudioClip clip) => new() { clip = clip };

    /// <summary>One clip's making: its length, whether it loops, the level it is scaled to and what is mixed into it.</summary>
    private readonly record struct Recipe(string Name, double Seconds, bool Loop, float Peak, Action<Track> Mix);

    // In the order a launch needs them: the lobby's music and clicks, the round's music, then the rest, the long
    // music loop after the round among the first of those so it does not run alone at the end.
    private static IEnumerable<Recipe> Recipes()
    {
        yield return new("lobby", 16 * LobbyBeat, true, Music, Lobby);
        yield return new("button", 0.09, false, Quiet, Button);
        yield return new("tick", 0.06, false, 0.3f, Tick);
        yield return new("background", 16 * RoundBeat, true, Music, Background);
        yield return new("end", 16 * EndBeat, true, Music, End);
        yield return new("count", 0.2, false, Quiet, Count);
        yield return new("start", 0.9, false, Effect, StartChime);
        yield return new("drop", 0.2, false, Quiet, Drop);
        yield return new("score", 0.3, false, Quiet, Score);
        yield return new("wrong", 0.42, false, Quiet, Wrong);
        yield return new("same", 0.16, false, Effect, ReviveTick);
        yield return new("rewarded", 0.75, false, Effect, Rewarded);
        yield return new("unlock", 1.3, false, Effect, Unlock);
        yield return new("Cheer", 1.6, false, Effect, Cheer);
        yield return new("congra", 1.4, false, Effect, Congra);
        yield return new("congra2", 1.6, false, Quiet, Congra2);
        yield return new("gameOver", 1.9, false, Effect, GameOver);
        foreach (var note in NoteNames) yield return new("note " + note, 0.7, false, Effect, t => StreakNote(t, note));
    }

    // Every clip with its length, none of them synthesised yet.
    private static Dictionary<string, AudioClip> Announce()
    {
        var result = new Dictionary<string, AudioClip>();
        foreach (var recipe in Recipes())
            result[recipe.Name] = new AudioClip(recipe.Name, Track.SampleCount(recipe.Seconds), Track.Rate, () => Make(recipe));
        return result;
    }

    private static float[] Make(Recipe recipe)
    {
        long t0 = Stopwatch.GetTimestamp();
        var t = new Track(recipe.Seconds, recipe.Loop);
        recipe.Mix(t);
        var samples = t.Finish(recipe.Peak);
        MadeIn[recipe.Name] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return samples;
    }

    // ---- effects ----

    private static void Button(Track t)
    {
        t.Sweep(0, 0.07, s => 900 - 2500 * s, 1, new Timbre(new Partial[] { new(1, 1), new(2, 0.2) }, 0.001, 0.018, 0.01));
        t.Noise(0, 0.012, 0.25, 0.003, 6000, 1500, 1);
    }

    private static void Tick(Track t)
    {
        t.Note(0, 0.05, 1850, 1, new Timbre(new Partial[] { new(1, 1), new(2.7, 0.25, 0.5) }, 0.0008, 0.012, 0.008));
    }

    private static void ReviveTick(Track t)
    {
        // A clock's tock, lower and rounder than the carousel tick so the countdown feels weighty.
        t.Note(0, 0.14, 740, 1, new Timbre(new Partial[] { new(1, 1), new(2.9, 0.35, 0.4), new(5.1, 0.1, 0.2) }, 0.001, 0.035, 0.02));
        t.Noise(0, 0.01, 0.3, 0.003, 5000, 800, 2);
    }

    private static void Drop(Track t)
    {
        t.Sweep(0, 0.19, s => 55 + 75 * Math.Exp(-s / 0.04), 1, new Timbre(new Partial[] { new(1, 1), new(2, 0.25) }, 0.002, 0.06, 0.04));
        t.Noise(0, 0.05, 0.35, 0.012, 900, 60, 3);
    }

    private static void Score(Track t)
    {
        t.Note(0, 0.28, Track.Hz("G5"), 0.7, Timbre.Marimba);
        t.Note(0.05, 0.25, Track.Hz("D6"), 0.45, Timbre.Marimba);
    }

    private static void Wrong(Track t)
    {
        // Two falling low "bu-bum" notes with soft odd harmonics: clearly a mistake, never a harsh buzz.
        var buzz = new Timbre(new Partial[] { new(1, 1), new(3, 0.33), new(5, 0.16), new(7, 0.07) }, 0.006, 0.5, 0.04);
        t.Sweep(0, 0.15, s => 220 - 80 * s, 0.8, buzz);
        t.Sweep(0.17, 0.24, s => 180 - 90 * s, 0.8, buzz);
        t.Sweep(0.17, 0.24, s => (180 - 90 * s) * 1.006, 0.5, buzz); // slight beating, a "wobbly" feel
    }

    private static void Count(Track t)
    {
        t.Note(0, 0.18, Track.Hz("A5"), 1, Timbre.Beep with { Release = 0.08 });
    }

    private static void StartChime(Track t)
    {
        foreach (var (note, at) in new[] { ("A5", 0.0), ("C#6", 0.0), ("E6", 0.0), ("A6", 0.06) })
            t.Note(at, 0.8, Track.Hz(note), 0.5, Timbre.Bell);
        t.Note(0, 0.3, Track.Hz("A6"), 0.4, Timbre.Beep with { Release = 0.2 });
    }

    private static void Rewarded(Track t)
    {
        t.Note(0, 0.1, Track.Hz("B5"), 0.8, Timbre.Bell);
        t.Note(0.08, 0.6, Track.Hz("E6"), 0.8, Timbre.Bell);
        string[] sparkle = { "G6", "B6", "E7" };
        for (int i = 0; i < sparkle.Length; i++) t.Note(0.2 + i * 0.06, 0.45, Track.Hz(sparkle[i]), 0.3, Timbre.Bell);
    }

    private static void Unlock(Track t)
    {
        string[] rise = { "C5", "E5", "G5", "C6", "E6", "G6" };
        for (int i = 0; i < rise.Length; i++) t.Note(i * 0.07, 0.9, Track.Hz(rise[i]), 0.45, Timbre.Bell);
        foreach (var n in new[] { "C5", "G5", "E6" }) t.Note(0.45, 0.8, Track.Hz(n), 0.25, Timbre.Pad with { Attack = 0.05, Release = 0.5 });
    }

    private static void Cheer(Track t)
    {
        // The streak's reward: a bright fanfare chord over a short burst of applause.
        string[] arp = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < arp.Length; i++) t.Note(i * 0.06, 1.2, Track.Hz(arp[i]), 0.35, Timbre.Brass with { Decay = 0.5 });
        t.Note(0.24, 1.2, Track.Hz("E6"), 0.3, Timbre.Bell);
        var random = new Random(11);
        for (int i = 0; i < 70; i++)
        {
            double at = 0.05 + random.NextDouble() * 1.1;
            double fade = 1 - at / 1.3;
            t.Noise(at, 0.04, 0.22 * fade, 0.008, 2500 + random.NextDouble() * 2000, 600, 100 + i);
        }
    }

    private static void Congra(Track t)
    {
        // "Ta-ta-ta-taaa": a short brass fanfare.
        (string Note, double At, double Len)[] line = { ("G4", 0, 0.12), ("G4", 0.15, 0.12), ("G4", 0.3, 0.12), ("C5", 0.45, 0.85) };
        foreach (var (note, at, len) in line)
        {
            t.Note(at, len, Track.Hz(note), 0.6, Timbre.Brass);
            t.Note(at, len, Track.Hz(note) * 1.5, 0.25, Timbre.Brass); // a fifth above, for body
        }
        t.Note(0.45, 0.85, Track.Hz("E5"), 0.3, Timbre.Brass);
    }

    private static void Congra2(Track t)
    {
        // Fireworks: soft pops, each followed by a glittering fall of high bell notes.
        var random = new Random(23);
        string[] glints = { "C7", "G6", "E7", "A6", "D7", "C7", "G6" };
        for (int burst = 0; burst < 3; burst++)
        {
            double at = burst * 0.38;
            t.Noise(at, 0.12, 0.6, 0.03, 700, 60, 200 + burst);
            for (int i = 0; i < 6; i++)
            {
                double g = at + 0.06 + random.NextDouble() * 0.35;
                t.Note(g, 0.4, Track.Hz(glints[(burst * 2 + i) % glints.Length]), 0.18, Timbre.Bell);
            }
        }
    }

    private static void GameOver(Track t)
    {
        // The classic falling "wah-wah-wah-waaah", soft brass with vibrato on the last note.
        var horn = Timbre.Brass with { Decay = 2, Release = 0.06 };
        string[] fall = { "G4", "F#4", "F4" };
        for (int i = 0; i < fall.Length; i++) t.Note(i * 0.32, 0.3, Track.Hz(fall[i]), 0.6, horn);
        double last = Track.Hz("E4");
        t.Sweep(0.96, 0.9, s => last * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * s) - 0.02 * s), 0.6, horn with { Release = 0.35 });
    }

    private static void StreakNote(Track t, string note)
    {
        t.Note(0, 0.68, Track.Hz(note), 1, Timbre.Marimba with { Decay = 0.3 });
        t.Note(0, 0.5, Track.Hz(note) * 2, 0.18, Timbre.Bell);
    }

    // ---- music loops ----

    private static readonly string[][] LobbyChords = { new[] { "C3", "E4", "G4", "C5" }, new[] { "G2", "D4", "G4", "B4" }, new[] { "A2", "C4", "E4", "A4" }, new[] { "F2", "C4", "F4", "A4" } };

    private static void Lobby(Track t)
    {
        // Relaxed I–V–vi–IV at 92 bpm: pad, a bass on the downbeats and a marimba tune with a soft echo.
        string[][] tune =
        {
            new[] { "E5", "G5", "C6", "G5" }, new[] { "D5", "G5", "B5", "G5" },
            new[] { "C5", "E5", "A5", "E5" }, new[] { "C5", "F5", "A5", "G5" },
        };
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 4 * LobbyBeat;
            var chord = LobbyChords[bar];
            t.Note(at, 4 * LobbyBeat, Track.Hz(chord[0]), 0.5, Timbre.Bass with { Decay = 1.2 });
            t.Note(at + 2 * LobbyBeat, 2 * LobbyBeat, Track.Hz(chord[0]), 0.3, Timbre.Bass);
            for (int i = 1; i < chord.Length; i++) t.Note(at, 4 * LobbyBeat, Track.Hz(chord[i]), 0.12, Timbre.Pad);
            for (int i = 0; i < 4; i++)
            {
                t.Note(at + i * LobbyBeat, LobbyBeat * 1.5, Track.Hz(tune[bar][i]), 0.42, Timbre.Marimba);
                t.Note(at + (i + 0.5) * LobbyBeat, LobbyBeat, Track.Hz(tune[bar][i]), 0.12, Timbre.Marimba);
            }
        }
    }

    private static void Background(Track t)
    {
        // The round: brighter I–vi–IV–V at 116 bpm with a pulsing bass, a plucked arpeggio and light percussion.
        string[][] chords = { new[] { "C3", "C5", "E5", "G5" }, new[] { "A2", "A4", "C5", "E5" }, new[] { "F2", "F4", "A4", "C5" }, new[] { "G2", "G4", "B4", "D5" } };
        int[] arp = { 1, 2, 3, 2, 1, 2, 3, 2 };
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 4 * RoundBeat;
            var c = chords[bar];
            double root = Track.Hz(c[0]);
            for (int e = 0; e < 8; e++)
            {
                double when = at + e * RoundBeat / 2;
                t.Note(when, RoundBeat / 2, e % 2 == 0 ? root : root * 2, 0.4, Timbre.Bass with { Decay = 0.2 });
                double up = e >= 4 && bar % 2 == 1 ? 2 : 1; // every other bar the arpeggio climbs an octave at its end
                t.Note(when, RoundBeat, Track.Hz(c[arp[e]]) * up, 0.22, Timbre.Pluck);
                t.Noise(when + RoundBeat / 4, 0.05, e % 2 == 0 ? 0.05 : 0.08, 0.012, 12000, 6000, bar * 8 + e);
            }
            for (int k = 0; k < 4; k += 2)
                t.Sweep(at + k * RoundBeat, 0.18, s => 48 + 60 * Math.Exp(-s / 0.03), 0.55, new Timbre(new Partial[] { new(1, 1) }, 0.002, 0.07, 0.05));
        }
    }

    private static void End(Track t)
    {
        // After the round: slow, wistful Am–F–C–E with a bell arpeggio over a pad.
        string[][] chords = { new[] { "A2", "A4", "C5", "E5" }, new[] { "F2", "F4", "A4", "C5" }, new[] { "C3", "G4", "C5", "E5" }, new[] { "E2", "G#4", "B4", "E5" } };
        int[] arp = { 1, 2, 3, 2 };
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 4 * EndBeat;
            var c = chords[bar];
            t.Note(at, 4 * EndBeat, Track.Hz(c[0]), 0.45, Timbre.Bass with { Decay = 1.6 });
            for (int i = 1; i < c.Length; i++) t.Note(at, 4 * EndBeat, Track.Hz(c[i]) / 2, 0.13, Timbre.Pad);
            for (int i = 0; i < 4; i++) t.Note(at + i * EndBeat, EndBeat * 2, Track.Hz(c[arp[i]]), 0.3, Timbre.Bell);
        }
    }
}
