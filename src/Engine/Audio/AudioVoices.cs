namespace Engine;

/// <summary>
/// The bookkeeping every backend shares: which voices exist, their clip, loop flag, volume, state and play position,
/// advanced on game time so a voice ends when its clip would.
/// </summary>
public sealed class AudioVoices
{
    public enum VoiceState
    {
        Playing,
        Paused,
        Ended,
    }

    public sealed class Voice
    {
        internal Voice(int id, AudioClip clip, float volume, bool loop)
        {
            Id = id;
            Clip = clip;
            Volume = volume;
            Loop = loop;
        }

        public int Id { get; }

        public AudioClip Clip { get; }

        public bool Loop { get; }

        public float Volume { get; internal set; }

        public VoiceState State { get; internal set; }

        /// <summary>Seconds into the clip.</summary>
        public float Position { get; internal set; }

        /// <summary>Whether it was started during the current frame (it starts advancing on the next one).</summary>
        internal bool Fresh { get; set; } = true;
    }

    private readonly Dictionary<int, Voice> live = new();
    private readonly List<int> ended = new();
    private int nextId = 1;

    /// <summary>Voices that are playing or paused.</summary>
    public IReadOnlyCollection<Voice> Live => live.Values;

    public Voice Start(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice(nextId++, clip, Math.Clamp(volume, 0f, 1f), loop);
        if (clip.SampleCount == 0 && !loop) v.State = VoiceState.Ended;
        else live.Add(v.Id, v);
        return v;
    }

    public Voice? Find(int voice) => live.GetValueOrDefault(voice);

    /// <summary>Holds a playing voice; false when it was not playing.</summary>
    public bool Pause(int voice)
    {
        if (Find(voice) is not { State: VoiceState.Playing } v) return false;
        v.State = VoiceState.Paused;
        return true;
    }

    /// <summary>Carries on a paused voice; false when it was not paused.</summary>
    public bool Resume(int voice)
    {
        if (Find(voice) is not { State: VoiceState.Paused } v) return false;
        v.State = VoiceState.Playing;
        return true;
    }

    /// <summary>Sets a live voice's volume (clamped to 0–1) and returns it; null when it has ended.</summary>
    public Voice? SetVolume(int voice, float volume)
    {
        if (Find(voice) is not { } v) return null;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        return v;
    }

    public bool IsPlaying(int voice) => Find(voice)?.State == VoiceState.Playing;

    public bool IsPaused(int voice) => Find(voice)?.State == VoiceState.Paused;

    public float GetTime(int voice) => Find(voice)?.Position ?? 0f;

    public bool End(int voice)
    {
        if (!live.Remove(voice, out var v)) return false;
        v.State = VoiceState.Ended;
        return true;
    }

    /// <summary>Advances playing voices; returns the handles of those that reached their end this frame.</summary>
    public IReadOnlyList<int> Advance(float deltaTime)
    {
        ended.Clear();
        foreach (var v in live.Values)
        {
            if (v.Fresh)
            {
                v.Fresh = false;
                continue;
            }
            if (v.State != VoiceState.Playing) continue;
            float length = v.Clip.Length;
            float pos = v.Position + deltaTime;
            if (pos >= length)
            {
                if (v.Loop && length > 0f) pos %= length;
                else
                {
                    ended.Add(v.Id);
                    pos = length;
                }
            }
            v.Position = pos;
        }
        foreach (var id in ended) End(id);
        return ended;
    }

    public void Clear()
    {
        foreach (var v in live.Values) v.State = VoiceState.Ended;
        live.Clear();
    }
}
