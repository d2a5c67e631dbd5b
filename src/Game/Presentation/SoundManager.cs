using System.Collections;
using Engine;

namespace Marlow;

/// <summary>The music channel's state as <see cref="SoundManager"/> tracks it.</summary>
public enum PlayingState
{
    Playing = 0,
    Paused = 1,
    Stopped = 2,
}

/// <summary>A named sound slot: its clip and how many copies of it are counted as playing.</summary>
public sealed class Sound
{
#pragma warning disable IDE1006 // given names
    public AudioClip? clip;

    /// <summary>Raised when a copy starts, lowered when its hold (0.7 × the clip's length) ends.</summary>
    public int simultaneousPlayCount;
#pragma warning restore IDE1006
}

/// <summary>
/// The one owner of the game's audio: the music channel, the effect channels, the named sound slots and the two
/// stored switches (music, effects). Every effect is played with <c>PlaySound(slot, false, true, 1.0f)</c>.
/// </summary>
/// <remarks>
/// Registered at creation: the first instance becomes <see cref="Instance"/> and survives scene loads; the copy a
/// scene reload brings destroys its own object, so the slots always come from the first one.
/// </remarks>
public sealed class SoundManager : Component
{
#pragma warning disable IDE1006 // given names
    public delegate void MusicStatusChangedHandler(bool isOn);

    public delegate void SoundStatusChangedHandler(bool isOn);

    public const string MUSIC_PREF_KEY = "MusicPreference";
    public const int MUSIC_ON = 1;
    public const int MUSIC_OFF = 0;
    public const string SOUND_PREF_KEY = "SoundPreference";
    public const int SOUND_ON = 1;
    public const int SOUND_OFF = 0;

    /// <summary>Share of a clip's length after which a copy no longer counts towards the cap.</summary>
    private const float HoldShare = 0.7f;

    /// <summary>The live sound manager; never cleared while it lives.</summary>
    public static SoundManager? Instance => SingleInstance<SoundManager>.Current;

    /// <summary>Raised when the music switch really changes, with the new value.</summary>
    public static event MusicStatusChangedHandler? MusicStatusChanged;

    /// <summary>Raised when the effects switch really changes, with the new value.</summary>
    public static event SoundStatusChangedHandler? SoundStatusChanged;

    /// <summary>Most copies of any one sound counted as playing at once (the count is per sound).</summary>
    public int maxSimultaneousSounds = 7;

    public Sound background = new();
    public Sound button = new();
    public Sound gameOver = new();
    public Sound tick = new();
    public Sound rewarded = new();
    public Sound unlock = new();
    public Sound score = new();
    public Sound drop = new();
    public Sound wrong = new();

    /// <summary>A rising scale; a perfect streak of n plays note n − 1.</summary>
    public Sound[] musicNote = Array.Empty<Sound>();

    public Sound Cheer = new();
    public Sound count = new();
    public Sound start = new();
    public Sound lobby = new();
    public Sound congra = new();
    public Sound congra2 = new();
    public Sound end = new();
    public Sound same = new();

    /// <summary>Plays music, one clip at a time.</summary>
    public AudioChannel? bgmSource;

    /// <summary>Plays effects as overlapping one-shots.</summary>
    public AudioChannel? sfxSource;

    /// <summary>Plays effects flagged as special; may stay empty, and then they go to <see cref="sfxSource"/>.</summary>
    public AudioChannel? specialSfxSource;

    public PlayingState musicState = PlayingState.Stopped;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        if (!SingleInstance<SoundManager>.Claim(this)) return;
    }

    protected override void Start()
    {
        // Applies the stored switches to the channels; the stored values do not change, so no event is raised.
        SetMusicOn(!IsMusicOff());
        SetSoundOn(!IsSoundOff());
    }

    // ---- effects ----

    /// <summary>Plays one copy of <paramref name="sound"/> and holds its count; returns at once.</summary>
    public void PlaySound(Sound sound, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        StartRoutine(CRPlaySound(sound, isSpecialSound, autoScaleVolume, maxVolumeScale));
    }

    /// <summary>
    /// Plays one copy unless <see cref="maxSimultaneousSounds"/> copies of this sound are held; with
    /// <paramref name="autoScaleVolume"/> the copy plays at <paramref name="maxVolumeScale"/> divided by the copies held.
    /// The copy stops counting after 0.7 × its clip's length of game time.
    /// </summary>
    public IEnumerator CRPlaySound(Sound sound, bool isSpecialSound, bool autoScaleVolume, float maxVolumeScale)
    {
        if (sound.simultaneousPlayCount >= maxSimultaneousSounds) yield break;
        sound.simultaneousPlayCount++;
        float volumeScale = autoScaleVolume ? maxVolumeScale / sound.simultaneousPlayCount : maxVolumeScale;
        var channel = isSpecialSound && specialSfxSource != null ? specialSfxSource : sfxSource;
        channel?.PlayOneShot(sound.clip, volumeScale);
        yield return new WaitSeconds((sound.clip?.Length ?? 0f) * HoldShare);
        sound.simultaneousPlayCount--;
    }

    /// <summary>Stops every effect on <see cref="sfxSource"/>; the held counts still end on their own timers.</summary>
    public void StopSound() => sfxSource?.Stop();

    // ---- music ----

    /// <summary>Starts <paramref name="music"/> from its beginning; with music switched off it runs muted.</summary>
    public void PlayMusic(Sound music, bool loop = true)
    {
        if (bgmSource == null) return;
        bgmSource.Clip = music.clip;
        bgmSource.Loop = loop;
        bgmSource.Play();
        musicState = PlayingState.Playing;
    }

    public void PauseMusic()
    {
        if (musicState != PlayingState.Playing) return;
        bgmSource?.Pause();
        musicState = PlayingState.Paused;
    }

    public void ResumeMusic()
    {
        if (musicState != PlayingState.Paused) return;
        bgmSource?.Resume();
        musicState = PlayingState.Playing;
    }

    public void StopMusic()
    {
        bgmSource?.Stop();
        musicState = PlayingState.Stopped;
    }

    // ---- switches ----

    public bool IsMusicOff() => Preferences.GetInt(MUSIC_PREF_KEY, MUSIC_ON, 0, 1) == MUSIC_OFF;

    public bool IsSoundOff() => Preferences.GetInt(SOUND_PREF_KEY, SOUND_ON, 0, 1) == SOUND_OFF;

    /// <summary>Stores the music switch and mutes the music channel when off; raises the event only on a real change.</summary>
    public void SetMusicOn(bool isOn)
    {
        int before = Preferences.GetInt(MUSIC_PREF_KEY, MUSIC_ON, 0, 1);
        int after = isOn ? MUSIC_ON : MUSIC_OFF;
        Preferences.SetInt(MUSIC_PREF_KEY, after);
        if (bgmSource != null) bgmSource.Mute = !isOn;
        if (before != after) MusicStatusChanged?.Invoke(isOn);
    }

    /// <summary>Stores the effects switch and mutes the effect channels when off; raises the event only on a real change.</summary>
    public void SetSoundOn(bool isOn)
    {
        int before = Preferences.GetInt(SOUND_PREF_KEY, SOUND_ON, 0, 1);
        int after = isOn ? SOUND_ON : SOUND_OFF;
        Preferences.SetInt(SOUND_PREF_KEY, after);
        if (sfxSource != null) sfxSource.Mute = !isOn;
        if (specialSfxSource != null) specialSfxSource.Mute = !isOn;
        if (before != after) SoundStatusChanged?.Invoke(isOn);
    }

    /// <summary>Off: mutes and pauses the music. On: unmutes it and carries on from where it paused.</summary>
    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            SetMusicOn(true);
            ResumeMusic();
        }
        else
        {
            SetMusicOn(false);
            PauseMusic();
        }
    }

    public void ToggleSound() => SetSoundOn(IsSoundOff());

    internal static void ResetStatics()
    {
        SingleInstance<SoundManager>.Reset();
        MusicStatusChanged = null;
        SoundStatusChanged = null;
    }
}
