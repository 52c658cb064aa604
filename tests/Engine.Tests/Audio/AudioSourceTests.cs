/*
 * Checks how an AudioSource keeps time, mixes its volume and follows the life of its object and
 * scene, without producing sound. Most tests take an AudioFixture, create sources inside a scene
 * load, and then step the headless host by 50 ms frames, so that playback times and stopping
 * frames can be worked out exactly. The frame in which a source is first heard adds no time, which
 * is why n steps after Play give (n - 1) * 0.05 s at pitch 1. Listener and backend settings are
 * static and shared, so each test must leave them reset, through the fixture or its own finally
 * block.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tests.Storage;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    // A clip played before a frame is first heard in that frame and counts from the next one,
    // so a clip of L seconds at pitch p stops after 1 + L / p / frame frames.
    [Theory]
    [InlineData(1.0f, 1f, 21)]
    [InlineData(1.0f, 2f, 11)]
    [InlineData(1.0f, 0.5f, 41)]
    [InlineData(0.3f, 1f, 7)]
    public void A_clip_that_does_not_loop_stops_at_its_end_scaled_by_pitch(float length, float pitch, int frames)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Clip(length));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(frames, f.FramesUntilStopped(s));
        // Reaching the end rewinds the source, so Time reads 0 here and not the clip's length.
        Assert.Equal(0f, s.Time);
        Assert.False(s.IsSounding);
    }

    [Fact]
    public void A_looping_clip_wraps_and_stops_at_the_end_once_looping_is_switched_off()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Clip(0.5f), loop: true);
        s.Play();
        f.Host.Step(1 + 13); // 0.65 s of playback
        Assert.True(s.IsPlaying);
        // Fourteen steps count thirteen frames, 0.65 s; taking off one full pass of 0.5 s leaves
        // 0.15.
        Assert.Equal(0.15f, s.Time, 3);

        s.Loop = false;
        // No extra first frame is added this time, because the source is already being heard: 0.35
        // / 0.05 is exactly 7.
        Assert.Equal(7, f.FramesUntilStopped(s)); // 0.35 s left of this pass
    }

    [Fact]
    public void Pitch_is_clamped_and_a_NaN_pitch_keeps_the_last_one()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Clip(1f));
        s.Pitch = 1.5f;
        // NaN fails every ordered comparison, so a plain clamp would not reliably catch it; the
        // setter has to leave the earlier 1.5 in place.
        s.Pitch = float.NaN; // a zero entry in a gear table divides by zero
        Assert.Equal(1.5f, s.Pitch);
        s.Pitch = 10f;
        Assert.Equal(AudioSource.MaxPitch, s.Pitch);
        s.Pitch = -1f;
        Assert.Equal(0f, s.Pitch);

        s.Play();
        f.Host.Step(20);
        Assert.True(s.IsPlaying); // pitch 0 holds the clip still
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void One_shots_ring_over_the_clip_without_touching_it_and_stop_stops_them()
    {
        using var f = new AudioFixture();
        var main = AudioFixture.Clip(5f, "main");
        var click = AudioFixture.Clip(0.2f, "click");
        var s = f.Source(main);

        s.PlayOneShot(click, 0.5f);
        // A one-shot counts towards IsSounding but not IsPlaying, which speaks for the main clip
        // alone. The clip assigned to the source must also stay as it was.
        Assert.False(s.IsPlaying);
        Assert.True(s.IsSounding);
        Assert.Same(main, s.Clip);
        Assert.Equal(0.5f, s.GetOneShot(0).VolumeScale);
        f.Host.Step(1 + 4); // 0.2 s after it was first heard
        Assert.Equal(0, s.OneShotCount);

        s.Loop = true; // one-shots never loop
        s.Play();
        s.PlayOneShot(click);
        s.PlayOneShot(click);
        f.Host.Step(2);
        // Two steps put both clicks just 0.05 s into their 0.2 s, so they are still ringing when
        // Stop is called and the zero count below is Stop's doing.
        Assert.Equal(2, s.OneShotCount);
        int stops = s.StopVersion;
        s.Stop();
        Assert.Equal(0, s.OneShotCount);
        Assert.False(s.IsPlaying);
        // StopVersion has to change on Stop, so that code comparing it with a remembered value can
        // notice the stop even if the source has been started again since.
        Assert.NotEqual(stops, s.StopVersion);
    }

    [Fact]
    public void A_source_keeps_a_bounded_number_of_one_shots_dropping_the_oldest()
    {
        using var f = new AudioFixture();
        var s = f.Source(null);
        var clips = Enumerable.Range(0, AudioSource.MaxOneShots + 3).Select(i => AudioFixture.Clip(1f, $"c{i}")).ToArray();
        foreach (var c in clips) s.PlayOneShot(c);
        Assert.Equal(AudioSource.MaxOneShots, s.OneShotCount);
        // Three more clips than the limit are played, so c0, c1 and c2 are pushed out. Index 0 is
        // the oldest survivor and the last index the newest, with play order kept between them.
        Assert.Equal("c3", s.GetOneShot(0).Clip.Name);
        Assert.Equal($"c{clips.Length - 1}", s.GetOneShot(AudioSource.MaxOneShots - 1).Clip.Name);
    }

    [Theory]
    [InlineData(1f, false, 1f, 1f)]
    [InlineData(0.5f, false, 1f, 0.5f)]
    [InlineData(0.5f, false, 0.4f, 0.2f)]
    [InlineData(0.8f, true, 1f, 0f)]
    [InlineData(1f, false, 0f, 0f)]
    [InlineData(2f, false, 3f, 1f)] // both clamp to 1
    public void Mute_and_volume_combine_with_the_master_volume(float volume, bool mute, float master, float heard)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Clip(1f));
        s.Volume = volume;
        s.Mute = mute;
        AudioListener.Volume = master;
        // Volume and master are each clamped to 0..1 before they are multiplied: 0.5 * 0.4 gives
        // 0.2, while 2 and 3 give 1 and not 6. Mute forces 0 whatever the rest.
        Assert.Equal(heard, s.EffectiveVolume, 5);

        // A muted source still plays underneath: unmuting mid-clip resumes where it would be.
        s.Play();
        f.Host.Step(3);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 4);
    }

    [Theory]
    [InlineData(0f, 4f, 1f)]
    [InlineData(1f, 0.5f, 1f)]    // inside the minimum distance
    [InlineData(1f, 4f, 0.25f)]
    [InlineData(0.5f, 4f, 0.625f)]
    [InlineData(1f, 900f, 0.002f)] // no quieter past the maximum distance (500)
    public void A_spatial_source_fades_with_distance_to_the_listener(float blend, float distance, float gain)
    {
        using var f = new AudioFixture();
        AudioSource? s = null;
        f.Host.Load("Street", scene =>
        {
            var ears = scene.CreateObject("Camera");
            // The listener stands away from the origin and differs from the car in Z alone, so the
            // distance parameter is the true distance, and a gain measured from the origin would
            // not match.
            ears.Node.Position = new Vector3(10, 2, 0);
            AudioListener.Node = ears.Node;
            var car = scene.CreateObject("Car");
            car.Node.Position = new Vector3(10, 2, distance);
            s = car.AddComponent<AudioSource>();
            s.SpatialBlend = blend;
        });
        // The expected gain blends from 1 towards minimum distance / distance. At distance 4 the
        // faded part is 1 / 4, so a blend of 0.5 gives 0.5 + 0.5 * 0.25 = 0.625; past 500 it stays
        // at 1 / 500 = 0.002.
        Assert.Equal(gain, s!.EffectiveVolume, 4);
    }

    [Fact]
    public void The_listener_pause_holds_every_source_but_those_that_ignore_it()
    {
        using var f = new AudioFixture();
        AudioSource? music = null, ui = null;
        f.Host.Load("Menu", scene =>
        {
            music = scene.CreateObject("Music").AddComponent<AudioSource>();
            ui = scene.CreateObject("Clicks").AddComponent<AudioSource>();
            ui.IgnoreListenerPause = true;
            music.Clip = ui.Clip = AudioFixture.Clip(10f);
        });
        music!.Play();
        ui!.Play();
        f.Host.Step(3);
        AudioListener.Pause = true;
        f.Host.Step(10);
        Assert.True(music.IsPlaying); // held, not stopped
        Assert.True(music.IsHeld);
        Assert.Equal(0.1f, music.Time, 4);
        // Both sources stood at 0.1 s when the listener paused; the one that ignores it gains ten
        // more frames, 0.5 s, and the other none.
        Assert.Equal(0.6f, ui.Time, 4);

        AudioListener.Pause = false;
        // The source's own pause is set before the listener's release reaches a frame, so no time
        // slips in between. Unlike the listener's hold, it makes IsPlaying false.
        music.Pause();
        f.Host.Step(4);
        Assert.False(music.IsPlaying);
        Assert.True(music.IsPaused);
        Assert.Equal(0.1f, music.Time, 4);
        music.UnPause();
        f.Host.Step(2);
        // Both frames after UnPause count, 0.1 + 2 * 0.05, because resuming does not repeat the
        // uncounted first frame of a fresh Play.
        Assert.Equal(0.2f, music.Time, 4);
    }

    [Fact]
    public void Audio_runs_on_real_time_so_a_stopped_game_clock_does_not_freeze_it()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Clip(1f));
        f.Host.Clock.TimeScale = 0f;
        s.Play();
        // The count is the same 21 frames as for a one second clip at normal time scale.
        Assert.Equal(21, f.FramesUntilStopped(s));
    }

    [Fact]
    public void Play_on_start_plays_when_enabled_and_switching_the_object_off_and_on_restarts_it()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Clip(10f), playOnAwake: true, loop: true);
        Assert.True(s.IsPlaying);
        f.Host.Step(5);
        Assert.True(s.Time > 0f);

        s.SceneObject.SetActive(false); // a parked car's "All Audio Sources" object
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.PlayOnAwake = false;
        s.Enabled = false;
        s.Enabled = true;
        // Disabling stopped the source, and enabling starts it again only while PlayOnAwake is
        // set.
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_or_a_template_does_not_play_and_says_why()
    {
        using var f = new AudioFixture();
        using var log = new LogCapture();
        var s = f.Source(AudioFixture.Clip(1f));
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(AudioFixture.Clip(1f));
        Assert.False(s.IsSounding);

        var template = new SceneObject("Ragdoll");
        var onTemplate = template.AddComponent<AudioSource>();
        onTemplate.Clip = AudioFixture.Clip(1f);
        onTemplate.Play();
        Assert.False(onTemplate.IsPlaying);
        // One warning is due for each refused call: Play and PlayOneShot on the disabled source,
        // and Play on the template, which belongs to no scene.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("cannot play a disabled audio source")));
    }

    [Fact]
    public void Copies_of_a_template_share_its_clip_and_play_on_their_own()
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Clip(1f);
        var template = new SceneObject("Car");
        var t = template.AddComponent<AudioSource>();
        t.Clip = clip;
        t.Loop = true;

        AudioSource? a = null, b = null;
        f.Host.Load("Street", scene =>
        {
            a = SceneObject.Instantiate(template, scene).GetComponent<AudioSource>();
            b = SceneObject.Instantiate(template, scene).GetComponent<AudioSource>();
        });
        Assert.Same(clip, a!.Clip);
        // Nothing here calls Play or sets PlayOnAwake, so the copies start by the default setting
        // when they enter the scene, while the template outside it stays silent.
        Assert.True(a.IsPlaying && b!.IsPlaying);
        Assert.False(t.IsPlaying);
        f.Host.Step(3);
        b.Stop();

        // A copy of a playing source starts on its own clock, in its own registry slot.
        var c = SceneObject.Instantiate(a.SceneObject, f.Host.Scene).GetComponent<AudioSource>()!;
        Assert.Equal(0f, c.Time);
        // The count covers a, the stopped b and c: stopping a source does not take it out of the
        // registry, and the template is not in it.
        Assert.Equal(3, AudioSourceRegistry.Of(f.Host.Scene).Count);
        f.Host.Step(2);
        // The new copy spends its first frame uncounted and so reaches 0.05, while its original,
        // which was at 0.1, gains both frames and stands at 0.2.
        Assert.Equal(0.05f, c.Time, 4);
        Assert.Equal(0.2f, a.Time, 4);
        Assert.False(b.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_source_kept_across_scene_loads_keeps_playing_and_the_old_scene_s_sources_are_released(bool frameBeforeLoad)
    {
        var backend = new RecordingBackend();
        AudioSource? music = null, street = null;
        var menu = new SceneDefinition("MenuScene", scene =>
        {
            music = scene.CreateObject("SoundManager").AddComponent<AudioSource>();
            music.Clip = AudioFixture.Clip(60f);
            music.Loop = true;
            street = scene.CreateObject("Traffic").AddComponent<AudioSource>();
            street.Clip = AudioFixture.Clip(60f);
        });
        var gameplay = new SceneDefinition("GamePlay", _ => { });
        AudioListener.Reset();
        using var host = new HeadlessHost(menu, gameplay) { FrameTime = AudioFixture.Frame };
        AudioSystem.Backend = backend;
        try
        {
            host.LoadScene("MenuScene");
            host.Step(2);
            Assert.True(music!.IsPlaying);
            Assert.True(street!.IsPlaying);

            // Kept after it started playing in the menu's registry; the load may come in the same frame.
            SceneObject.DontDestroyOnLoad(music.SceneObject);
            // This extra step is the whole difference between the two expected times, 0.4 and
            // 0.35. Without it, the move to the persistent scene and the load fall between the
            // same two steps.
            if (frameBeforeLoad) host.Step();
            host.LoadScene("GamePlay");
            host.Step(4);
            Assert.True(music.IsPlaying);
            Assert.False(street.IsPlaying);
            // The source left behind must be released so that a backend can drop what it holds for
            // it; releasing the kept one would cut the music.
            Assert.Contains(street, backend.Released);
            Assert.DoesNotContain(music, backend.Released);
            var kept = AudioSourceRegistry.Find(host.Scenes.PersistentScene);
            Assert.Equal(1, kept?.Count);
            Assert.Same(music, kept![0]);
            Assert.Equal(frameBeforeLoad ? 0.4f : 0.35f, music.Time, 4);

            // The window hands the backend what each source should sound like.
            AudioListener.Volume = 0.5f;
            AudioListener.Pause = true;
            // Sync is called directly, without a step, so the mix must reflect the listener values
            // just set: master volume 0.5 times the source's 1, with the pause flag on.
            AudioSystem.For(host.Loop).Sync();
            Assert.Equal(new AudioMix(0.5f, 1f, true), backend.LastMix[music]);
        }
        finally { AudioSystem.Backend = NullAudioBackend.Instance; AudioListener.Reset(); }
    }

    /// <summary>
    /// Stands in for an audio device and records what it is told. LastMix keeps just the latest mix
    /// for each source, while Released keeps every release in order, repeats included.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly Dictionary<AudioSource, AudioMix> LastMix = new();
        public readonly List<AudioSource> Released = new();
        public bool IsAvailable => true;
        public void Sync(AudioSource source, in AudioMix mix) => LastMix[source] = mix;
        public void Release(AudioSource source) => Released.Add(source);
    }
}
