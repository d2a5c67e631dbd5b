using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>
/// Plays the game's audio through raylib. One-shots come from a small pool of sound aliases per clip, so copies of
/// one clip overlap; looping clips are fed to their own stream from the clip's samples, wrapping at the end, so a
/// loop joins without a gap or click. Without an audio device it logs one warning and plays nothing, while voices
/// still advance on game time as the game expects. A loop whose clip is still being made (music is synthesised
/// after the window opens) starts from its beginning once the clip is ready, handed back through the world's
/// dispatcher; a one-shot is made (or waited for) when it is played, so it is never missing.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Copies of one clip that may sound at once; a further copy takes over the oldest.</summary>
    public const int AliasesPerClip = 8;

    /// <summary>Frames per stream buffer (about 93 ms at 44.1 kHz): two of them ride out a slow frame.</summary>
    private const int StreamFrames = 4096;

    private sealed class ClipSounds
    {
        public Raylib_cs.Sound Source;
        public readonly List<(Raylib_cs.Sound Sound, int Owner)> Aliases = new();
    }

    private sealed class LoopStream
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        public int Cursor; // next sample of the clip to send
    }

    private readonly AudioVoices voices = new();
    private readonly Dictionary<AudioClip, ClipSounds> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (ClipSounds Clip, int Alias)> oneShots = new();
    private readonly Dictionary<int, LoopStream> loops = new();
    private readonly float[] chunk = new float[StreamFrames];
    private readonly Dispatcher? mainThread;
    private bool disposed;

    /// <param name="mainThread">Where a loop whose clip was not made yet is started from once it is (none: it is made at once).</param>
    public RaylibAudio(Dispatcher? mainThread = null)
    {
        this.mainThread = mainThread;
        // Raylib's own lines would repeat the warning below; it stays quiet while it looks for a device,
        // and so does ALSA, which otherwise prints a page of probing errors on a machine without sound.
        QuietAlsa();
        RaylibLog.Quietly(Raylib.InitAudioDevice);
        DeviceReady = Raylib.IsAudioDeviceReady();
        if (!DeviceReady)
        {
            Log.Warning("Audio: no output device could be opened; the game runs silent.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    /// <summary>False when no device opened: every call then only keeps the books.</summary>
    public bool DeviceReady { get; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = voices.Start(clip, volume, loop);
        if (!DeviceReady || v.State == AudioVoices.VoiceState.Ended) return v.Id;
        if (loop && !clip.IsReady && mainThread != null) StartWhenMade(v);
        else if (loop) StartLoop(v);
        else StartOneShot(v);
        return v.Id;
    }

    public void Stop(int voice)
    {
        if (!voices.End(voice)) return;
        Release(voice, cut: true);
    }

    public void Pause(int voice)
    {
        if (!voices.Pause(voice)) return;
        if (loops.TryGetValue(voice, out var s)) Raylib.PauseAudioStream(s.Stream);
        else if (OneShotSound(voice) is { } sound) Raylib.PauseSound(sound);
    }

    public void Resume(int voice)
    {
        if (!voices.Resume(voice)) return;
        if (loops.TryGetValue(voice, out var s)) Raylib.ResumeAudioStream(s.Stream);
        else if (OneShotSound(voice) is { } sound) Raylib.ResumeSound(sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.SetVolume(voice, volume) is not { } v) return;
        if (loops.TryGetValue(voice, out var s)) Raylib.SetAudioStreamVolume(s.Stream, v.Volume);
        else if (OneShotSound(voice) is { } sound) Raylib.SetSoundVolume(sound, v.Volume);
    }

    public bool IsPlaying(int voice) => voices.IsPlaying(voice);

    public bool IsPaused(int voice) => voices.IsPaused(voice);

    public float GetTime(int voice) => voices.GetTime(voice);

    public void Update(float deltaTime)
    {
        // A clip that ran its course is left to finish its tail in the mixer (it is a little behind game time).
        foreach (int ended in voices.Advance(deltaTime)) Release(ended, cut: false);
        foreach (var s in loops.Values) Feed(s);
    }

    public void Dispose()
    {
        disposed = true;
        voices.Clear();
        foreach (var s in loops.Values) Raylib.UnloadAudioStream(s.Stream);
        loops.Clear();
        oneShots.Clear();
        foreach (var c in sounds.Values)
        {
            foreach (var (alias, _) in c.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(c.Source);
        }
        sounds.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler is variadic; the trailing arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    private static void QuietAlsa()
    {
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this system: nothing to quieten.
        }
    }

    // ---- one-shots ----

    private void StartOneShot(AudioVoices.Voice v)
    {
        var c = SoundsOf(v.Clip);
        if (!Raylib.IsSoundValid(c.Source)) return;
        int pick = -1;
        for (int i = 0; i < c.Aliases.Count && pick < 0; i++)
            if (voices.Find(c.Aliases[i].Owner) == null) pick = i;
        if (pick < 0 && c.Aliases.Count < AliasesPerClip)
        {
            c.Aliases.Add((Raylib.LoadSoundAlias(c.Source), 0));
            pick = c.Aliases.Count - 1;
        }
        if (pick < 0)
        {
            // Every copy is busy: the oldest gives way (its voice ends early).
            pick = 0;
            for (int i = 1; i < c.Aliases.Count; i++)
                if (c.Aliases[i].Owner < c.Aliases[pick].Owner) pick = i;
            int old = c.Aliases[pick].Owner;
            voices.End(old);
            oneShots.Remove(old);
        }
        var sound = c.Aliases[pick].Sound;
        c.Aliases[pick] = (sound, v.Id);
        oneShots[v.Id] = (c, pick);
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, v.Volume);
        Raylib.PlaySound(sound);
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var c)) return c;
        c = new ClipSounds();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            c.Source = Raylib.LoadSoundFromWave(wave); // raylib copies the samples
        }
        sounds[clip] = c;
        return c;
    }

    private Raylib_cs.Sound? OneShotSound(int voice)
    {
        if (!oneShots.TryGetValue(voice, out var entry)) return null;
        var (sound, owner) = entry.Clip.Aliases[entry.Alias];
        return owner == voice ? sound : null;
    }

    // ---- loops ----

    // The clip is made on another thread (or the one making it already is waited for there); the main thread then
    // starts the voice, unless it was stopped meanwhile. A pause or a volume set meanwhile is kept in the voice.
    private void StartWhenMade(AudioVoices.Voice v)
    {
        var dispatcher = mainThread!;
        int id = v.Id;
        var clip = v.Clip;
        Task.Run(clip.Make).ContinueWith(made => dispatcher.Post(() =>
        {
            if (made.IsFaulted)
            {
                Log.Error($"Audio: the clip '{clip.Name}' could not be made: {made.Exception?.GetBaseException().Message}");
                return;
            }
            if (disposed || voices.Find(id) is not { } voice || loops.ContainsKey(id)) return;
            StartLoop(voice);
            if (voice.State == AudioVoices.VoiceState.Paused && loops.TryGetValue(id, out var s)) Raylib.PauseAudioStream(s.Stream);
        }), TaskScheduler.Default);
    }

    private void StartLoop(AudioVoices.Voice v)
    {
        var s = new LoopStream { Stream = Raylib.LoadAudioStream((uint)v.Clip.SampleRate, 32, 1), Clip = v.Clip };
        if (!Raylib.IsAudioStreamValid(s.Stream)) return;
        Raylib.SetAudioStreamVolume(s.Stream, v.Volume);
        loops[v.Id] = s;
        Feed(s);
        Raylib.PlayAudioStream(s.Stream);
    }

    /// <summary>Refills whichever stream buffers have been played, continuing the clip and wrapping to its start.</summary>
    private void Feed(LoopStream s)
    {
        var samples = s.Clip.Samples;
        while (Raylib.IsAudioStreamProcessed(s.Stream))
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                chunk[i] = samples[s.Cursor];
                if (++s.Cursor == samples.Length) s.Cursor = 0;
            }
            fixed (float* data = chunk) Raylib.UpdateAudioStream(s.Stream, data, StreamFrames);
        }
    }

    private void Release(int voice, bool cut)
    {
        if (loops.Remove(voice, out var s))
        {
            Raylib.StopAudioStream(s.Stream);
            Raylib.UnloadAudioStream(s.Stream);
        }
        else if (oneShots.Remove(voice, out var entry))
        {
            var (sound, owner) = entry.Clip.Aliases[entry.Alias];
            if (cut && owner == voice) Raylib.StopSound(sound);
        }
    }
}
