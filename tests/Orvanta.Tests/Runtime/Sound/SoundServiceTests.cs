/*
 * Tests the static sound service inside a running headless game. The base class builds the host,
 * an in-memory settings store and a mixer over a silent device, then installs that mixer as
 * SoundService.Current. Tests start sounds or playlists through the service, step the host's
 * frames to let time pass, and read volume, pitch and the paused or stopped state from the
 * device's voices. The service and the settings are static state, so Dispose clears both after
 * each test case. Expected times and volumes follow from the two JSON texts in the base class.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Sound;

/// <summary>A running headless game with a silent mixer over a small sound library.</summary>
public abstract class SoundTestBase : IDisposable
{
    /// <summary>
    /// The timing tests count on these durations. Music/A and Music/B last 2 s, so with a 0.5 s
    /// cross-fade the next track is due at 1.5 s. Music/C lasts 6 s, longer than any test here
    /// plays it, so its volume can be checked without a track change getting in the way.
    /// </summary>
    protected const string Groups = """
    { "groups": {
        "Test/Half": { "synth": "tone", "frequency": 440, "duration": 0.5 },
        "Test/Loop": { "loop": true, "variations": [ { "synth": "noise", "duration": 0.3 } ] },
        "Test/Quiet": { "volume": 0.5, "variations": [ { "synth": "tone", "frequency": 300, "duration": 2 } ] },
        "Test/Wobbly": { "pitch": [0.9, 1.1], "variations": [ { "synth": "sweep", "frequencies": [300, 600], "duration": 1 } ] },
        "Music/A": { "synth": "chord", "frequencies": [220, 330], "duration": 2 },
        "Music/B": { "synth": "chord", "frequencies": [247, 370], "duration": 2 },
        "Music/C": { "synth": "chord", "frequencies": [262, 392], "duration": 6 }
    } }
    """;

    /// <summary>
    /// The cross-fade time is also the fade-in of a playlist's first track, so tests that expect
    /// full volume wait 0.6 s for "First" and 1.1 s for "Second". "Once" has no fade, which puts
    /// its end at exactly 2 + 2 = 4 s.
    /// </summary>
    protected const string Playlists = """
    { "playlists": {
        "First": { "tracks": ["Music/A", "Music/B"], "loop": true, "crossFade": 0.5 },
        "Second": { "tracks": ["Music/C"], "loop": true, "crossFade": 1 },
        "Once": { "tracks": ["Music/A", "Music/B"], "loop": false, "crossFade": 0 }
    } }
    """;

    protected readonly HeadlessHost host;
    protected readonly CapturingLogSink log;
    protected readonly SilentSoundDevice device;
    protected readonly SoundMixer mixer;

    protected SoundTestBase()
    {
        log = new CapturingLogSink();
        host = new HeadlessHost();
        // The fresh in-memory store goes in before the mixer is built, so each test starts from
        // the default volumes of 1 and values set by one test do not reach the next.
        StoredSettings.Current = StoredSettings.InMemory();
        device = new SilentSoundDevice();
        // The fixed seed makes the mixer's random picks the same from run to run.
        mixer = new SoundMixer(device, SoundLibrary.FromText(Groups, Playlists), seed: 7);
        SoundService.Current = mixer;
    }

    /// <summary>
    /// Single throws when no voice, or more than one, has this clip name, so use it just where
    /// exactly one such voice is expected.
    /// </summary>
    protected SilentSoundDevice.SilentVoice VoiceOf(string clipName) => device.Voices.Single(v => v.ClipName == clipName);

    /// <summary>
    /// xUnit calls this after each test case. The statics are cleared before the host goes, and the
    /// log sink is closed last so that it still captures what the shutdown writes.
    /// </summary>
    public virtual void Dispose()
    {
        SoundService.Current = null;
        StoredSettings.Current = null;
        host.Dispose();
        log.Dispose();
    }
}

public class SoundServiceTests : SoundTestBase
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void AVoiceEndsWhenItsLengthAtItsPitchHasPlayed(float pitch, float expectedSeconds)
    {
        // The 0.5 s clip lasts 0.5 divided by the pitch: 0.25 s at pitch 2 and 1 s at pitch 0.5.
        var handle = SoundService.Play("Test/Half", 1f, pitch);
        Assert.NotNull(handle);
        float start = host.Clock.unscaledTime;
        Assert.True(host.StepUntil(() => !handle!.IsPlaying, 600));
        float played = host.Clock.unscaledTime - start;
        // The end of a voice is noticed on a frame, so up to two and a half frames of 1/60 s late
        // is accepted; ending early is not.
        Assert.InRange(played, expectedSeconds, expectedSeconds + 2.5f / 60f);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void FadeOutGroupFadesOnlyThatGroupAndStopsItsVoicesAtSilence()
    {
        var a1 = SoundService.Play("Test/Loop")!;
        var a2 = SoundService.Play("Test/Loop", 0.5f)!;
        var other = SoundService.Play("Test/Quiet")!;
        host.Step();
        SoundService.FadeOutGroup("Test/Loop", 1f);
        host.Step(31); // about half of the fade
        // The two loops fade from 1 and 0.5, so the louder one is measured. After 31 of 60 frames
        // it stands near 1 - 31/60 = 0.48.
        var loud = device.Voices.Where(v => v.ClipName == "Test/Loop").Max(v => v.Volume);
        Assert.InRange(loud, 0.42f, 0.55f);
        host.StepSeconds(0.6f);
        Assert.False(a1.IsPlaying);
        Assert.False(a2.IsPlaying);
        Assert.True(other.IsPlaying);
        // 0.5 is this group's own volume, which shows that the fade did not touch it.
        Assert.Equal(0.5f, VoiceOf("Test/Quiet").Volume, 3);
    }

    [Fact]
    public void StopEndsAVoiceAtOnceAndALoopPlaysUntilStopped()
    {
        var loop = SoundService.Play("Test/Loop")!;
        Assert.True(loop.isLooping);
        host.StepSeconds(2f);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        // No frame has run since Stop, so the check allows a stopped voice that is still listed
        // instead of asking for an empty list.
        Assert.DoesNotContain(device.Voices, v => !v.Stopped);

        // Test/Half is a 0.5 s one-shot in the library; still playing after 1.5 s proves that
        // PlayLooped overrides that.
        var looped = SoundService.PlayLooped("Test/Half")!;
        host.StepSeconds(1.5f);
        Assert.True(looped.IsPlaying);
        SoundService.StopGroup("Test/Half");
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void PitchMultipliesTheGroupsRandomPick()
    {
        // The pitch is a random pick from the group's range, so one try would prove little.
        for (int i = 0; i < 20; i++)
        {
            var h = SoundService.Play("Test/Wobbly")!;
            var v = device.Voices[^1];
            Assert.InRange(v.Pitch, 0.9f, 1.1f);
            float picked = v.Pitch;
            // The handle's pitch is a factor on top of the pick and reads back as set: with a pick
            // of 1.05 the voice runs at 2.1 while the handle still says 2.
            h.pitch = 2f;
            Assert.Equal(2f, h.pitch);
            Assert.Equal(picked * 2f, v.Pitch, 4);
            h.Stop();
        }
        var plain = SoundService.Play("Test/Half")!;
        plain.pitch = float.NaN; // bad input keeps the old pitch
        Assert.Equal(1f, plain.pitch);
    }

    [Fact]
    public void AnUnknownGroupGivesNullAndIsLoggedOnce()
    {
        Assert.Null(SoundService.Play("Test/Missing"));
        Assert.Null(SoundService.Play("Test/Missing"));
        Assert.False(SoundService.GroupExists("Test/Missing"));
        Assert.True(SoundService.GroupExists("Test/Half"));
        // Two failed plays must leave one warning, so a sound requested on every frame cannot
        // flood the log.
        Assert.Single(log.Warnings, w => w.Contains("\"Test/Missing\""));
        Assert.False(SoundService.PlayPlaylist("Nope"));
        Assert.Null(SoundService.CurrentPlaylist);
    }

    [Fact]
    public void SwitchingPlaylistsCrossFadesAndTheSamePlaylistGoesOn()
    {
        Assert.True(SoundService.PlayPlaylist("First"));
        host.StepSeconds(0.6f); // past the first track's fade-in
        var a = VoiceOf("Music/A");
        Assert.Equal(1f, a.Volume, 3);
        Assert.True(SoundService.PlayPlaylist("First"));
        Assert.Single(device.Voices); // not restarted

        Assert.True(SoundService.PlayPlaylist("Second"));
        Assert.Equal("Second", SoundService.CurrentPlaylist);
        // The switch takes the new playlist's 1 s fade: after 31 frames the old track is near 0.48
        // and the new one near 0.52. With the old list's 0.5 s the first track would already be
        // silent.
        host.Step(31);
        var c = VoiceOf("Music/C");
        Assert.InRange(a.Volume, 0.42f, 0.55f);
        Assert.InRange(c.Volume, 0.45f, 0.58f);
        host.StepSeconds(0.6f);
        Assert.True(a.Stopped);
        Assert.Equal(1f, c.Volume, 3);
    }

    [Fact]
    public void APlaylistCrossFadesIntoItsNextTrackAndLoops()
    {
        SoundService.PlayPlaylist("First"); // two 2 s tracks, 0.5 s cross-fade
        // Stops just short of 1.5 s, where Music/B is due. At 1.6 s both tracks sound, and at 2.1
        // s Music/A has ended.
        host.StepSeconds(1.4f);
        Assert.Single(device.Voices);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "Music/A", "Music/B" }, device.Voices.Select(v => v.ClipName).ToArray());
        host.StepSeconds(0.5f);
        Assert.Equal("Music/B", Assert.Single(device.Voices).ClipName);
        // Music/B began at 1.5 s, so its own cross-fade is due at 3 s; this step reaches 3.6 s.
        host.StepSeconds(1.5f); // B's own cross-fade back to A
        Assert.Contains(device.Voices, v => v.ClipName == "Music/A");
        Assert.Equal("First", SoundService.CurrentPlaylist);
    }

    [Fact]
    public void TheNextSynthesisedTrackIsRenderedAheadAndPlaysItsWholeLength()
    {
        SoundService.PlayPlaylist("Once");   // A then B, 2 s each, no cross-fade
        // Checked before any frame has run: starting the playlist is itself what queues the second
        // track's rendering.
        Assert.Equal(1, mixer.TracksRenderingAhead);   // B, while A plays
        host.StepSeconds(2.1f);
        Assert.Equal(0, mixer.TracksRenderingAhead);
        Assert.Equal("Music/B", Assert.Single(device.Voices).ClipName);
        // Reaches 3.9 s of the 4 s total, so Music/B must still be playing; the last step goes to
        // 4.2 s. Together they show that the track is neither cut short nor drawn out.
        host.StepSeconds(1.8f);
        Assert.Equal("Music/B", Assert.Single(device.Voices).ClipName);
        host.StepSeconds(0.3f);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void APlaylistWithoutLoopEndsAfterItsLastTrack()
    {
        SoundService.PlayPlaylist("Once");
        host.StepSeconds(2.1f);
        Assert.Equal("Music/B", Assert.Single(device.Voices).ClipName);
        host.StepSeconds(2.1f);
        Assert.Empty(device.Voices);
        Assert.Null(SoundService.CurrentPlaylist);
    }

    [Fact]
    public void StopPlaylistFadesTheMusicOutAndFadePlaylistVolumeMovesTheController()
    {
        SoundService.PlayPlaylist("Second");
        // Waits out the 1 s fade-in, so that from here the voice's volume equals the playlist
        // volume alone.
        host.StepSeconds(1.1f);
        SoundService.FadePlaylistVolume(0f, 1f);
        host.Step(30);
        Assert.InRange(SoundService.playlistVolume, 0.45f, 0.55f);
        Assert.Equal(SoundService.playlistVolume, VoiceOf("Music/C").Volume, 3);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, SoundService.playlistVolume);
        SoundService.playlistVolume = 1f;
        // No frame runs between the assignment and this check, so setting the volume must reach
        // the playing voice at once.
        Assert.Equal(1f, VoiceOf("Music/C").Volume, 3);

        SoundService.StopPlaylist(0.5f);
        // The playlist counts as gone as soon as the stop is requested, although its music is
        // still fading for another half second.
        Assert.Null(SoundService.CurrentPlaylist);
        host.StepSeconds(0.6f);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void PauseAllFreezesWhatPlaysAndSoundsStartedDuringThePausePlay()
    {
        var effect = SoundService.Play("Test/Half")!;
        SoundService.PlayPlaylist("Second");
        host.Step();
        SoundService.PauseAll();
        Assert.True(SoundService.IsPaused);
        Assert.All(device.Voices, v => Assert.True(v.Paused));
        // Six times the length of the paused effect, so it would have ended long ago if paused
        // time counted.
        host.StepSeconds(3f);
        Assert.True(effect.IsPlaying); // paused, not ended
        var click = SoundService.Play("Test/Half")!;
        Assert.False(device.Voices[^1].Paused);
        host.StepSeconds(0.6f);
        Assert.False(click.IsPlaying);

        SoundService.ResumeAll();
        Assert.All(device.Voices, v => Assert.False(v.Paused));
        // The effect had played a single frame before the pause, so 0.6 s covers the rest of its
        // 0.5 s.
        host.StepSeconds(0.6f);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void VolumesAreStoredAndScaleTheirVoices()
    {
        Assert.Equal(1f, SoundService.musicVolume);
        Assert.Equal(1f, SoundService.effectsVolume);
        var quiet = SoundService.Play("Test/Quiet", 0.8f)!;
        SoundService.PlayPlaylist("Second");
        host.StepSeconds(1.1f);

        SoundService.effectsVolume = 0.5f;
        SoundService.musicVolume = 0.25f;
        Assert.Equal(0.5f, StoredSettings.Current.GetFloat(SoundMixer.EffectsVolumeKey), 5);
        Assert.Equal(0.25f, StoredSettings.Current.GetFloat(SoundMixer.MusicVolumeKey), 5);
        // Volumes multiply: 0.8 from the play call, 0.5 from the group and 0.5 from the effects
        // setting give 0.2. The music voice follows the music setting alone.
        Assert.Equal(0.8f * 0.5f * 0.5f, VoiceOf("Test/Quiet").Volume, 4);
        Assert.Equal(0.25f, VoiceOf("Music/C").Volume, 4);

        quiet.volume = 1f;
        Assert.Equal(0.5f * 0.5f, VoiceOf("Test/Quiet").Volume, 4);

        // A number above the range is clamped to 1, whereas NaN is refused with a warning and the
        // earlier 0.5 is kept.
        SoundService.musicVolume = 3f;
        Assert.Equal(1f, SoundService.musicVolume);
        SoundService.effectsVolume = float.NaN;
        Assert.Equal(0.5f, SoundService.effectsVolume);
        Assert.Contains(log.Warnings, w => w.Contains("EffectsVolume"));
    }

    [Theory]
    [InlineData("First", 0.5f)]   // the first track of a playlist, fading in
    [InlineData("Second", 1f)]
    public void WithTracksStartedWhenRenderedTheMusicIsSilentUntilItsSamplesAreThere(string list, float fadeIn)
    {
        var pending = new Dictionary<SynthEffect, TaskCompletionSource<float[]>>();
        // Replaces rendering with tasks the test completes by hand, so the music can be kept
        // waiting for as long as the test needs.
        mixer.RenderAhead = fx => (pending[fx] = new TaskCompletionSource<float[]>()).Task;
        mixer.StartTracksWhenRendered = true;

        Assert.True(SoundService.PlayPlaylist(list));
        host.StepSeconds(1.5f);
        Assert.Empty(device.Voices);
        Assert.True(mixer.IsTrackWaitingForSamples);
        Assert.True(SoundService.PlayPlaylist(list)); // asked again while waiting: still one job
        // One entry also means that a playlist's second track is not requested while the first is
        // still waiting.
        Assert.Single(pending);

        var (fx, job) = pending.Single();
        // Completing the task starts no sound by itself; the test gives the mixer one frame to
        // pick up the samples.
        job.SetResult(SoundSynth.Render(fx));
        host.Step();
        var voice = Assert.Single(device.Voices);
        Assert.False(mixer.IsTrackWaitingForSamples);
        // The track starts from its beginning with the playlist's fade-in, then plays at full volume.
        host.StepSeconds(fadeIn + 0.1f);
        Assert.Equal(1f, voice.Volume, 3);
        Assert.Equal(list, SoundService.CurrentPlaylist);
    }

    [Fact]
    public void A_steady_frame_of_the_mixer_allocates_nothing()
    {
        SoundService.PlayPlaylist("Second");
        SoundService.PlayLooped("Test/Loop");
        // Lets the start-up allocations happen before measuring. The music's 1 s fade-in is then
        // half done, so the measured frames cover a running fade as well as steady playing.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the mixer directly to keep the host's own allocations out of the count, which
        // covers this thread alone.
        for (int i = 0; i < 120; i++) mixer.Update(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheDefaultMixerRunsSilentWithTheGamesContentAndSaysSoOnce()
    {
        // With no mixer installed, the next use of the service has to set up a default one.
        // ResetOnce lets a message already logged once in this process appear again, so that this
        // sink can see it.
        SoundService.Current = null;
        Log.ResetOnce();
        Assert.NotNull(SoundService.Play("GUI/DialogButtonClicked")); // the content next to the tests
        Assert.True(SoundService.PlaylistExists("Map playlist"));
        SoundService.Current = new SoundMixer(new UnavailableDevice());
        // The mixer swaps a device that reports itself unavailable for the silent one, so callers
        // still get a working mixer.
        Assert.IsType<SilentSoundDevice>(SoundService.Current.Device);
        Assert.Single(log.Lines, l => l.Message == "SoundService: no audio device, running silent");
        Assert.Null(SoundService.Play("GUI/DialogButtonClicked")); // this one has no content
    }

    /// <summary>
    /// Reports that it cannot be used; the other members do nothing or return null because the
    /// mixer is expected to replace it.
    /// </summary>
    sealed class UnavailableDevice : ISoundDevice
    {
        public bool IsAvailable => false;
        public ISoundClip? CreateClip(float[] samples, int sampleRate, string name) => null;
        public ISoundClip? LoadClip(string path) => null;
        public ISoundVoice? Play(ISoundClip clip, float volume, float pitch, bool loop) => null;
        public void Update(float unscaledDeltaTime) { }
        public void Dispose() { }
    }
}
