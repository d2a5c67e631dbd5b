/*
 * Checks the sound manager against a headless audio backend that records each voice it is asked to
 * start. The constructor opens a preferences folder of its own, gives the backend to a fresh world
 * and registers a scene that builds the manager. A test then stores any preferences it needs and
 * calls Start, which loads the scene and takes the manager from its static Instance. Stepping the
 * world moves the hold timers and the playback positions, so results depend on frames and not on
 * the wall clock. Both static switch events write to one list, which keeps them in the order
 * raised.
 */
using Engine;
using Marlow;

namespace Game.Tests.Presentation;

public sealed class SoundManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A new name for each instance, and xUnit makes one instance per test, so no test reads
    /// switches stored by another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zephra-tests", Guid.NewGuid().ToString("N"));
    private readonly World world;
    private readonly HeadlessAudioBackend backend = new();
    private readonly List<(string Switch, bool IsOn)> events = new();
    /// <summary>
    /// Null until Start has run, which leaves a test room to store preferences before the manager
    /// exists.
    /// </summary>
    private SoundManager manager = null!;

    public SoundManagerTests()
    {
        Log.WriteToConsole = false;
        Directory.CreateDirectory(dir);
        Preferences.Open(dir);
        world = new World();
        world.Audio.UseBackend(backend);
        // Only registered here; Build runs when Start loads the scene, by which time the
        // preferences and the backend are in place.
        world.RegisterScene("Game", 0, _ => Build());
        SoundManager.MusicStatusChanged += OnMusic;
        SoundManager.SoundStatusChanged += OnSound;
    }

    /// <summary>
    /// The events are static and outlive the test, so a handler left behind would go on filling
    /// this instance's list.
    /// </summary>
    public void Dispose()
    {
        SoundManager.MusicStatusChanged -= OnMusic;
        SoundManager.SoundStatusChanged -= OnSound;
        world.Dispose();
        // Preferences is static too and still points into this test's folder, so it is moved off
        // the file there before the folder is deleted.
        Preferences.Open(Path.Combine(dir, "unused"));
        Directory.Delete(dir, true);
    }

    private void OnMusic(bool isOn) => events.Add(("music", isOn));

    private void OnSound(bool isOn) => events.Add(("sound", isOn));

    /// <summary>
    /// A silent clip at 1000 samples a second, so its length follows from the sample count: 8 s is
    /// 8000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>Builds the sound manager as the game scene does: channels on its object, slots filled.</summary>
    private SoundManager Build()
    {
        var o = new SceneObject("SoundManager");
        var sm = o.AddComponent<SoundManager>();
        sm.bgmSource = o.AddComponent<AudioChannel>();
        // The special channel is left unset, so special sounds have only this one until a test
        // adds another.
        sm.sfxSource = o.AddComponent<AudioChannel>();
        sm.tick = new Sound { clip = Clip("tick", 1f) };
        sm.drop = new Sound { clip = Clip("drop", 1f) };
        sm.lobby = new Sound { clip = Clip("lobby", 8f) };
        sm.background = new Sound { clip = Clip("background", 8f) };
        return sm;
    }

    /// <summary>
    /// Loads the scene and steps one frame, so that assertions see a manager that has started.
    /// Switches meant to be read at start must be stored before this call.
    /// </summary>
    private void Start()
    {
        world.LoadSceneNow("Game");
        manager = SoundManager.Instance!;
        Step();
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame, InputFrame.Idle);
    }

    /// <summary>
    /// Rounds up to whole frames. The small allowance keeps float error from adding one: 0.1 s
    /// comes to about 6 frames, and a quotient a hair above 6 must not become 7.
    /// </summary>
    private void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>
    /// A lazy query over the backend's history, in the order the voices were started; each use
    /// reads the history as it stands then.
    /// </summary>
    private IEnumerable<float> VolumesOf(string clip) => backend.History.Where(p => p.Clip.Name == clip).Select(p => p.Volume);

    [Fact]
    public void Seven_copies_play_at_divided_volumes_an_eighth_is_dropped_and_a_hold_frees_a_place()
    {
        Start();
        manager.PlaySound(manager.tick, false, true, 1.0f); // the first hold starts 0.1 s before the others
        StepSeconds(0.1f);
        for (int i = 0; i < 7; i++) manager.PlaySound(manager.tick, false, true, 1.0f);

        // The nth copy held at once plays at 1/n of the requested scale: 1, 0.5, 0.333 and so on
        // to 1/7. Eight requests have been made by now, and the last left no voice.
        var expected = Enumerable.Range(1, 7).Select(n => 1f / n).ToArray();
        Assert.Equal(expected, VolumesOf("tick"), (a, b) => Math.Abs(a - b) < 1e-6f);
        Assert.Equal(7, manager.tick.simultaneousPlayCount);

        StepSeconds(0.55f); // 0.65 s after the first: still held
        manager.PlaySound(manager.tick, false, true, 1.0f);
        Assert.Equal(7, VolumesOf("tick").Count());

        // Now at 0.75 s: the hold begun at 0 s ended at 0.7 s, while the six begun at 0.1 s last
        // until 0.8 s. The next request is therefore the seventh again and plays at 1/7.
        StepSeconds(0.1f); // the first hold (0.7 × 1 s) has ended
        Assert.Equal(6, manager.tick.simultaneousPlayCount);
        manager.PlaySound(manager.tick, false, true, 1.0f);
        Assert.Equal(8, VolumesOf("tick").Count());
        Assert.Equal(1f / 7, VolumesOf("tick").Last(), 1e-6f);

        // Longer than one hold, so the copy started last, at 0.75 s, has been released as well.
        StepSeconds(0.8f);
        Assert.Equal(0, manager.tick.simultaneousPlayCount);
    }

    /// <summary>
    /// With tick at its limit of seven, the first drop still plays at full volume, as its own count
    /// starts from nothing. The second passes false for the division, so it keeps 0.6 instead of
    /// being halved to 0.3, yet it is still counted.
    /// </summary>
    [Fact]
    public void Different_sounds_keep_their_own_counts_and_a_flat_request_keeps_its_scale()
    {
        Start();
        for (int i = 0; i < 7; i++) manager.PlaySound(manager.tick, false, true, 1.0f);
        manager.PlaySound(manager.drop, false, true, 1.0f);
        manager.PlaySound(manager.drop, false, false, 0.6f);

        Assert.Equal(new[] { 1f, 0.6f }, VolumesOf("drop"));
        Assert.Equal(2, manager.drop.simultaneousPlayCount);
    }

    [Fact]
    public void Special_sounds_fall_back_to_the_effect_channel_and_go_to_their_own_when_it_exists()
    {
        Start();
        manager.PlaySound(manager.tick, true, true, 1.0f);
        Assert.Equal(1, manager.sfxSource!.OneShotCount);

        // Added after start, and used by the very next request. The effect channel's count staying
        // at 1 shows that the sound moved and was not played on both.
        manager.specialSfxSource = manager.SceneObject.AddComponent<AudioChannel>();
        manager.PlaySound(manager.drop, true, true, 1.0f);
        Assert.Equal(1, manager.specialSfxSource.OneShotCount);
        Assert.Equal(1, manager.sfxSource.OneShotCount);
    }

    /// <summary>
    /// The count follows the 0.7 s hold and not the voice: both ticks are silent at once but stay
    /// counted until 0.75 s of stepping has passed their holds.
    /// </summary>
    [Fact]
    public void StopSound_silences_effects_but_leaves_the_counts_to_their_timers()
    {
        Start();
        manager.PlaySound(manager.tick, false, true, 1.0f);
        manager.PlaySound(manager.tick, false, true, 1.0f);
        manager.StopSound();
        Assert.Empty(backend.Live);
        Assert.Equal(2, manager.tick.simultaneousPlayCount);
        StepSeconds(0.75f);
        Assert.Equal(0, manager.tick.simultaneousPlayCount);
    }

    [Fact]
    public void With_nothing_stored_both_switches_read_on_and_start_raises_no_event()
    {
        Start();
        Assert.False(manager.IsMusicOff());
        Assert.False(manager.IsSoundOff());
        Assert.False(manager.bgmSource!.Mute);
        Assert.False(manager.sfxSource!.Mute);
        Assert.Empty(events);
    }

    [Fact]
    public void Stored_switches_are_applied_to_the_channels_at_start_without_events()
    {
        Preferences.SetInt(SoundManager.MUSIC_PREF_KEY, SoundManager.MUSIC_OFF);
        Preferences.SetInt(SoundManager.SOUND_PREF_KEY, SoundManager.SOUND_OFF);
        Start();
        Assert.True(manager.bgmSource!.Mute);
        Assert.True(manager.sfxSource!.Mute);
        Assert.Empty(events);
    }

    /// <summary>
    /// 99 is held to 1, which is on, and -5 to 0, which is off. The sound switch is a valid 0 in
    /// both cases, so it mutes the effects and adds no warning.
    /// </summary>
    [Theory]
    [InlineData(99, 1, false)]
    [InlineData(-5, 0, true)]
    public void A_stored_switch_outside_on_and_off_is_held_to_the_nearer_with_one_warning_naming_it(int found, int used, bool muted)
    {
        // Written straight to the file and opened again, so the value comes from disk and does not
        // pass through SetInt.
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), $$"""{"MusicPreference": {{found}}, "SoundPreference": 0}""");
        Preferences.Open(dir);
        using var log = Log.Capture();
        Start();
        StepSeconds(1f); // the settings' switches and the music read them again and again

        Assert.Equal((muted, true), (manager.bgmSource!.Mute, manager.sfxSource!.Mute));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.EndsWith($"prefs.json: \"MusicPreference\" is {found}, outside 0 to 1; {used} is used.", warning.Text);
        Preferences.Open(dir); // the next launch finds the switch as it stands
        Assert.Equal(used, Preferences.GetInt(SoundManager.MUSIC_PREF_KEY, -1));
    }

    /// <summary>
    /// Null means nothing stored, which counts as on: switching on is then no change, and switching
    /// off is one.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(null, false, true)]
    [InlineData(1, true, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    public void Switches_persist_and_raise_their_event_only_on_a_real_change(int? stored, bool isOn, bool raised)
    {
        Start();
        if (stored is int s)
        {
            // Stored after Start, so the channels are still unmuted. With 0 stored and off
            // requested, no event is raised, yet the channels must end up muted: the setter
            // applies the mute even when the value is unchanged.
            Preferences.SetInt(SoundManager.MUSIC_PREF_KEY, s);
            Preferences.SetInt(SoundManager.SOUND_PREF_KEY, s);
        }

        manager.SetMusicOn(isOn);
        manager.SetSoundOn(isOn);

        var expected = raised ? new[] { ("music", isOn), ("sound", isOn) } : Array.Empty<(string, bool)>();
        Assert.Equal(expected, events);
        Assert.Equal(!isOn, manager.bgmSource!.Mute);
        Assert.Equal(!isOn, manager.sfxSource!.Mute);
        Preferences.Open(dir); // as the next launch reads them
        // The default of -1 would expose a missing key, so a switch is written even when setting
        // it raised no event.
        Assert.Equal(isOn ? 1 : 0, Preferences.GetInt(SoundManager.MUSIC_PREF_KEY, -1));
        Assert.Equal(isOn ? 1 : 0, Preferences.GetInt(SoundManager.SOUND_PREF_KEY, -1));
    }

    [Fact]
    public void ToggleSound_flips_the_effects_switch_and_mutes_every_effect_channel()
    {
        Start();
        manager.specialSfxSource = manager.SceneObject.AddComponent<AudioChannel>();
        manager.ToggleSound();
        Assert.True(manager.IsSoundOff());
        Assert.True(manager.sfxSource!.Mute);
        Assert.True(manager.specialSfxSource.Mute);
        manager.ToggleSound();
        Assert.False(manager.sfxSource.Mute || manager.specialSfxSource.Mute);
        // One event for each toggle, although two channels change.
        Assert.Equal(new[] { ("sound", false), ("sound", true) }, events);
    }

    [Fact]
    public void Toggling_music_off_pauses_the_track_and_on_resumes_it_where_it_was()
    {
        Start();
        manager.PlayMusic(manager.lobby, true);
        StepSeconds(1f);
        manager.ToggleMusic();
        Assert.Equal(PlayingState.Paused, manager.musicState);
        Assert.True(manager.bgmSource!.Mute);
        Assert.True(manager.bgmSource.IsPaused);
        // Read once paused; the two seconds stepped next must not move it, and the single lobby
        // voice in the history shows that resuming starts no new one.
        float at = manager.bgmSource.PlaybackTime;

        StepSeconds(2f);
        manager.ToggleMusic();
        Assert.Equal(PlayingState.Playing, manager.musicState);
        Assert.False(manager.bgmSource.Mute);
        Assert.True(manager.bgmSource.IsPlaying);
        Assert.Equal(at, manager.bgmSource.PlaybackTime);
        Assert.Single(backend.History, p => p.Clip.Name == "lobby");
    }

    /// <summary>
    /// Unlike switching off during a track, which pauses it, starting with music off lets the track
    /// run at volume 0. Switching on two seconds later is therefore heard about two seconds in, on
    /// the same voice.
    /// </summary>
    [Fact]
    public void With_music_off_a_track_starts_muted_and_switching_on_makes_it_heard_mid_track()
    {
        Preferences.SetInt(SoundManager.MUSIC_PREF_KEY, SoundManager.MUSIC_OFF);
        Start();
        manager.PlayMusic(manager.background, true);
        Assert.Equal(PlayingState.Playing, manager.musicState);
        var voice = Assert.Single(backend.History);
        Assert.Equal(0f, voice.Volume);
        Assert.True(voice.Loop);

        StepSeconds(2f);
        manager.ToggleMusic();
        Assert.Equal(1f, backend.VolumeOf(voice.Voice));
        Assert.InRange(manager.bgmSource!.PlaybackTime, 1.9f, 2.1f);
        Assert.Single(backend.History);
    }

    /// <summary>
    /// Switching off pauses the track, but StopMusic then ends it, so switching on finds nothing to
    /// resume. Resume and pause also leave a stopped manager stopped.
    /// </summary>
    [Fact]
    public void After_StopMusic_switching_music_on_unmutes_but_restarts_nothing()
    {
        Start();
        manager.PlayMusic(manager.lobby, true);
        manager.ToggleMusic();
        manager.StopMusic();
        Assert.Equal(PlayingState.Stopped, manager.musicState);
        Assert.Empty(backend.Live);

        manager.ToggleMusic();
        Assert.Equal(PlayingState.Stopped, manager.musicState);
        Assert.False(manager.bgmSource!.Mute);
        Assert.Empty(backend.Live);
        manager.ResumeMusic();
        manager.PauseMusic();
        Assert.Equal(PlayingState.Stopped, manager.musicState);
    }

    [Fact]
    public void PlayMusic_restarts_from_the_beginning_and_replaces_the_previous_track()
    {
        Start();
        manager.PlayMusic(manager.lobby, true);
        StepSeconds(1f);
        manager.PlayMusic(manager.background, true);
        var live = Assert.Single(backend.Live);
        Assert.Equal("background", live.Clip.Name);
        // No frame has been stepped since the second PlayMusic, so the position is exactly zero.
        Assert.Equal(0f, live.Position);
    }

    [Fact]
    public void A_reload_keeps_the_first_manager_and_its_fresh_copy_removes_its_own_object()
    {
        Start();
        var first = manager;
        manager.PlayMusic(manager.lobby, true);
        manager.PlaySound(manager.tick, false, true, 1.0f);

        // The load takes effect during the next step, when Build runs again and makes a second
        // manager beside the surviving one.
        world.LoadScene("Game");
        Step();

        Assert.Same(first, SoundManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(world.FindAll<SoundManager>());
        Assert.Single(world.Objects, o => o.Name == "SoundManager" && !o.IsDestroyed);
        Assert.True(first.bgmSource!.IsPlaying); // the music carried on through the reload
        StepSeconds(0.75f);
        Assert.Equal(0, first.tick.simultaneousPlayCount); // the hold finished across the reload
    }
}
