namespace Orvanta.Runtime;

/// <summary>
/// The game's sound: groups played by name as tracked voices, group fades, music playlists with
/// cross-fades, pause of all sound and the stored music and effects volumes. Fades and playlists
/// step in unscaled time, once per frame (a frame system at <see cref="FrameStage.Animate"/>, or
/// <see cref="Update"/> called by hand). Reach it through <see cref="SoundService"/>.
/// </summary>
public sealed class SoundMixer : IFrameSystem, IDisposable
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    /// <summary>Most voices at once; the oldest effect gives way to a new one.</summary>
    public const int MaxVoices = 48;

    readonly ISoundDevice device;
    readonly Dictionary<SoundVariation, ISoundClip?> clips = new(ReferenceEqualityComparer.Instance);
    // Samples of the next playlist track, rendered on a worker while the current one plays: a
    // synthesised track is over a megabyte of samples, too much to make inside a frame.
    readonly Dictionary<SoundVariation, Task<float[]>> rendering = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, ISoundClip?> fileClips = new(StringComparer.Ordinal);
    readonly List<Voice> voices = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    Random random;
    SoundLibrary library = new();
    GameRuntime? registeredWith;
    bool disposed;

    // Music: one playlist controller, as the game has one music player.
    SoundPlaylist? playlist;
    int trackIndex;
    Voice? track;
    float controllerVolume = 1f;
    float controllerFadeFrom, controllerFadeTo, controllerFadeTime, controllerFadeElapsed;
    bool controllerFading;
    // A track waiting for its samples (with StartTracksWhenRendered), started by Update once they are there.
    SoundVariation? waitingFor;
    float waitingFadeIn;

    /// <param name="device">The output; null or an unavailable one runs silent (logged once).</param>
    public SoundMixer(ISoundDevice? device = null, SoundLibrary? library = null, int seed = 0)
    {
        if (device == null || !device.IsAvailable)
        {
            Log.Once(LogLevel.Info, "SoundService.silent", "SoundService: no audio device, running silent");
            device?.Dispose();
            device = new SilentSoundDevice();
        }
        this.device = device;
        if (library != null) this.library = library;
        random = seed != 0 ? new Random(seed) : new Random();
    }

    public ISoundDevice Device => device;

    /// <summary>
    /// When true, a playlist track whose samples are not rendered yet is rendered on a worker and
    /// starts (with its fade-in) on the first frame after they are ready; the music is silent until
    /// then, and no frame waits for it. When false (the default, so a run's timeline is the same
    /// on every machine), the track's samples are made at once on this thread. The desktop turns it on.
    /// </summary>
    public bool StartTracksWhenRendered { get; set; }

    /// <summary>Renders a synthesised track's samples off this thread (tests replace it to decide when it ends).</summary>
    internal Func<SynthEffect, Task<float[]>> RenderAhead { get; set; } = fx => Task.Run(() => SoundSynth.Render(fx));

    /// <summary>True while a playlist track waits for its samples.</summary>
    public bool IsTrackWaitingForSamples => waitingFor != null;

    /// <summary>The groups and playlists; replacing it drops the clips made from the old one.</summary>
    public SoundLibrary Library
    {
        get => library;
        set
        {
            library = value ?? new SoundLibrary();
            clips.Clear();
            fileClips.Clear();
            warned.Clear();
        }
    }

    /// <summary>Seeds the variation and pitch picks (tests).</summary>
    public void Seed(int seed) => random = new Random(seed);

    // Groups

    public bool GroupExists(string? name) => library.GetGroup(name) != null;

    /// <summary>
    /// Plays a group once: a random variation at the group's volume times <paramref name="volume"/>,
    /// at a random pitch of the group's range times <paramref name="pitch"/>. An unknown group is
    /// logged once and gives null. Sounds started while all sound is paused still play.
    /// </summary>
    public SoundHandle? Play(string group, float volume = 1f, float pitch = 1f) => Start(group, volume, pitch, forceLoop: false);

    /// <summary>Plays a group as a loop until its handle is stopped.</summary>
    public SoundHandle? PlayLooped(string group, float volume = 1f, float pitch = 1f) => Start(group, volume, pitch, forceLoop: true);

    SoundHandle? Start(string group, float volume, float pitch, bool forceLoop)
    {
        EnsureRegistered();
        var g = library.GetGroup(group);
        if (g == null)
        {
            if (warned.Add("group:" + group)) Log.Warning($"SoundService: no sound group \"{group}\"");
            return null;
        }
        var variation = g.variations[g.variations.Count == 1 ? 0 : random.Next(g.variations.Count)];
        var clip = ClipOf(variation, g.name);
        if (clip == null) return null;
        float pitchFactor = g.pitchMin == g.pitchMax ? g.pitchMin : g.pitchMin + (float)random.NextDouble() * (g.pitchMax - g.pitchMin);
        var v = new Voice(g.name, music: false, clip.Length, forceLoop || g.loop)
        {
            playVolume = Sanitize(volume, 1f, 0f, 4f),
            gain = g.volume * variation.volume,
            pitchFactor = pitchFactor,
            userPitch = Sanitize(pitch, 1f, 0.01f, 8f),
        };
        return Launch(v, clip) ? new SoundHandle(this, v) : null;
    }

    /// <summary>Fades every voice of a group to silence over the time, then stops it; 0 stops at once.</summary>
    public void FadeOutGroup(string group, float seconds)
    {
        EnsureRegistered();
        foreach (var v in voices)
            if (!v.music && v.group == group) v.FadeTo(0f, seconds, stopAtSilence: true);
    }

    public void StopGroup(string group)
    {
        foreach (var v in voices.ToArray())
            if (!v.music && v.group == group) StopVoice(v);
    }

    /// <summary>Voices of a group still playing (tests and debugging).</summary>
    public int CountPlaying(string group) => voices.Count(v => !v.stopped && v.group == group && v.dev!.IsPlaying);

    // Music

    /// <summary>The playlist being played, or null.</summary>
    public string? CurrentPlaylist => playlist?.name;

    public bool PlaylistExists(string? name) => library.GetPlaylist(name) != null;

    /// <summary>True when the content has any playlist, i.e. there is a music player to address.</summary>
    public bool HasPlaylists => library.Playlists.Count > 0;

    /// <summary>
    /// Switches the music to a playlist by name, cross-fading from what plays now over the new
    /// playlist's cross-fade time. The playlist already playing goes on undisturbed.
    /// </summary>
    public bool PlayPlaylist(string name)
    {
        EnsureRegistered();
        var p = library.GetPlaylist(name);
        if (p == null)
        {
            if (warned.Add("playlist:" + name)) Log.Warning($"SoundService: no playlist \"{name}\"");
            return false;
        }
        if (playlist == p && (track != null || waitingFor != null)) return true;
        foreach (var v in voices)
            if (v.music) v.FadeTo(0f, p.crossFade, stopAtSilence: true);
        playlist = p;
        trackIndex = 0;
        track = null;
        waitingFor = null;
        StartTrack(p.crossFade);
        return true;
    }

    /// <summary>Stops the music, fading it out over the time (0: at once).</summary>
    public void StopPlaylist(float fadeSeconds = 0f)
    {
        playlist = null;
        track = null;
        waitingFor = null;
        foreach (var v in voices.ToArray())
            if (v.music) v.FadeTo(0f, fadeSeconds, stopAtSilence: true);
        RemoveStopped();
    }

    /// <summary>The playlist controller's own volume (under the stored music volume), set at once.</summary>
    public float playlistVolume
    {
        get => controllerVolume;
        set
        {
            controllerVolume = Sanitize(value, controllerVolume, 0f, 1f);
            controllerFading = false;
            ApplyVolumes();
        }
    }

    /// <summary>Fades the playlist controller's volume to a target over a time (0: at once).</summary>
    public void FadePlaylistVolume(float target, float seconds)
    {
        EnsureRegistered();
        target = Sanitize(target, controllerVolume, 0f, 1f);
        if (!(seconds > 0f))
        {
            playlistVolume = target;
            return;
        }
        controllerFadeFrom = controllerVolume;
        controllerFadeTo = target;
        controllerFadeTime = seconds;
        controllerFadeElapsed = 0f;
        controllerFading = true;
    }

    // Pause and volumes

    public bool IsPaused { get; private set; }

    /// <summary>Pauses every voice playing now, music included (the game's pause).</summary>
    public void PauseAll()
    {
        EnsureRegistered();
        IsPaused = true;
        foreach (var v in voices)
        {
            if (v.stopped || v.paused) continue;
            v.paused = true;
            v.dev!.Pause();
        }
    }

    public void ResumeAll()
    {
        IsPaused = false;
        foreach (var v in voices)
        {
            if (!v.paused) continue;
            v.paused = false;
            v.dev!.Resume();
        }
    }

    /// <summary>Stored music volume 0..1 ("MusicVolume", 1 when nothing is stored).</summary>
    public float musicVolume
    {
        get => ReadVolume(MusicVolumeKey);
        set => WriteVolume(MusicVolumeKey, value);
    }

    /// <summary>Stored effects volume 0..1 ("EffectsVolume", 1 when nothing is stored).</summary>
    public float effectsVolume
    {
        get => ReadVolume(EffectsVolumeKey);
        set => WriteVolume(EffectsVolumeKey, value);
    }

    static float ReadVolume(string key)
    {
        float v = StoredSettings.Current.GetFloat(key, 1f);
        return float.IsFinite(v) ? FMath.Clamp01(v) : 1f;
    }

    void WriteVolume(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"SoundService: ignoring volume {value} for {key}");
            return;
        }
        StoredSettings.Current.SetFloat(key, FMath.Clamp01(value));
        ApplyVolumes();
    }

    // Stepping

    /// <summary>Registers the mixer with the running game (once per runtime) so it steps every frame.</summary>
    public void EnsureRegistered(GameRuntime? runtime = null)
    {
        runtime ??= GameRuntime.Current;
        if (runtime == null || runtime == registeredWith) return;
        registeredWith?.RemoveSystem(FrameStage.Animate, this);
        registeredWith = runtime;
        runtime.AddSystem(FrameStage.Animate, this);
    }

    void IFrameSystem.Run(GameRuntime runtime, FrameStage stage, float dt) => Update(runtime.Clock.unscaledDeltaTime);

    /// <summary>Advances voices, fades and the playlist by unscaled seconds.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (disposed) return;
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        device.Update(dt);

        if (controllerFading)
        {
            controllerFadeElapsed += dt;
            float t = FMath.Clamp01(controllerFadeElapsed / controllerFadeTime);
            controllerVolume = FMath.LerpUnclamped(controllerFadeFrom, controllerFadeTo, t);
            if (t >= 1f) controllerFading = false;
        }

        foreach (var v in voices)
        {
            if (v.stopped) continue;
            if (v.fresh) { v.fresh = false; continue; }
            if (v.paused) continue;
            v.elapsed += dt * v.Pitch;
            if (v.fade != v.fadeTarget)
            {
                float step = v.fadeSpeed * dt;
                v.fade = v.fade < v.fadeTarget ? MathF.Min(v.fadeTarget, v.fade + step) : MathF.Max(v.fadeTarget, v.fade - step);
            }
            if (v.stopAtSilence && v.fade <= 0f) StopDevice(v);
            else if (!v.dev!.IsPlaying) v.stopped = true;
        }

        StepPlaylist();
        RemoveStopped();
        ApplyVolumes();
    }

    void StepPlaylist()
    {
        if (playlist == null || IsPaused) return;
        if (waitingFor != null)
        {
            if (rendering.TryGetValue(waitingFor, out var job) && !job.IsCompleted) return;
            var chosen = waitingFor;
            waitingFor = null;
            StartTrack(waitingFadeIn, chosen);
            return;
        }
        if (track == null || track.stopped)
        {
            // The track ended without a cross-fade (or could not start): go on with the next.
            if (!NextTrack()) return;
            StartTrack(0f);
            return;
        }
        if (track.loop || track.advanced) return;
        float cross = MathF.Min(playlist.crossFade, track.length * 0.5f);
        float remaining = (track.length - track.elapsed) / MathF.Max(track.Pitch, 0.01f);
        if (remaining > cross) return;
        track.advanced = true;
        var old = track;
        if (!NextTrack())
        {
            track = old; // the last track plays out; the playlist ends with it
            return;
        }
        old.FadeTo(0f, MathF.Max(remaining, 0f), stopAtSilence: true);
        StartTrack(cross);
    }

    bool NextTrack()
    {
        if (playlist == null) return false;
        trackIndex++;
        if (trackIndex >= playlist.tracks.Count)
        {
            if (!playlist.loop)
            {
                if (track == null || track.stopped) { playlist = null; track = null; }
                return false;
            }
            trackIndex = 0;
        }
        return true;
    }

    void StartTrack(float fadeIn, SoundVariation? chosen = null)
    {
        if (playlist == null) return;
        string name = playlist.tracks[trackIndex];
        ISoundClip? clip;
        float gain = playlist.volume;
        bool loop = false;
        var g = library.GetGroup(name);
        if (g != null)
        {
            var variation = chosen ?? g.variations[g.variations.Count == 1 ? 0 : random.Next(g.variations.Count)];
            if (StartTracksWhenRendered && variation.synth is { } fx && !clips.ContainsKey(variation))
            {
                if (!rendering.TryGetValue(variation, out var job)) rendering[variation] = job = RenderAhead(fx);
                if (!job.IsCompleted)
                {
                    track = null;
                    waitingFor = variation;
                    waitingFadeIn = fadeIn;
                    return;
                }
            }
            clip = ClipOf(variation, g.name);
            gain *= g.volume * variation.volume;
            loop = g.loop;
        }
        else if (SoundLibrary.IsFileName(name)) clip = FileClip(name, name);
        else
        {
            if (warned.Add("track:" + name)) Log.Warning($"SoundService: playlist \"{playlist.name}\" track \"{name}\" is neither a group nor a sound file");
            clip = null;
        }
        if (clip == null)
        {
            track = null;
            // A playlist without one playable track would retry every frame; stop it instead.
            if (!AnyTrackPlayable(playlist)) playlist = null;
            return;
        }
        var v = new Voice(name, music: true, clip.Length, loop) { gain = gain };
        if (fadeIn > 0f)
        {
            v.fade = 0f;
            v.FadeTo(1f, fadeIn, stopAtSilence: false);
        }
        track = Launch(v, clip) ? v : null;
        if (track != null) PrefetchNextTrack();
    }

    /// <summary>Playlist tracks being rendered on a worker now (tests).</summary>
    internal int TracksRenderingAhead => rendering.Count;

    void PrefetchNextTrack()
    {
        if (playlist == null || playlist.tracks.Count < 2) return;
        var g = library.GetGroup(playlist.tracks[(trackIndex + 1) % playlist.tracks.Count]);
        if (g == null) return;
        foreach (var variation in g.variations)
        {
            var fx = variation.synth;
            if (fx == null || clips.ContainsKey(variation) || rendering.ContainsKey(variation)) continue;
            // Rendering is a pure function of the effect; only the clip is made on this thread.
            rendering[variation] = RenderAhead(fx);
        }
    }

    float[] Samples(SoundVariation variation, SynthEffect fx)
    {
        if (rendering.Remove(variation, out var task))
        {
            try { return task.GetAwaiter().GetResult(); }
            catch (Exception e) { Log.Warning($"SoundService: rendering {variation} ahead failed ({e.Message}); rendering it now"); }
        }
        return SoundSynth.Render(fx);
    }

    bool AnyTrackPlayable(SoundPlaylist p)
    {
        foreach (var t in p.tracks)
        {
            var g = library.GetGroup(t);
            if (g != null && g.variations.Any(x => ClipOf(x, g.name) != null)) return true;
            if (g == null && SoundLibrary.IsFileName(t) && FileClip(t, t) != null) return true;
        }
        return false;
    }

    // Voices

    bool Launch(Voice v, ISoundClip clip)
    {
        if (voices.Count(x => !x.stopped) >= MaxVoices)
        {
            var oldest = voices.FirstOrDefault(x => !x.stopped && !x.music) ?? voices.First(x => !x.stopped);
            StopVoice(oldest);
        }
        var dev = device.Play(clip, EffectiveVolume(v, musicVolume, effectsVolume), v.Pitch, v.loop);
        if (dev == null)
        {
            if (warned.Add("play:" + v.group)) Log.Warning($"SoundService: the device could not play \"{v.group}\"");
            return false;
        }
        v.dev = dev;
        voices.Add(v);
        return true;
    }

    internal void StopVoice(Voice v)
    {
        StopDevice(v);
        if (v == track) track = null;
        RemoveStopped();
    }

    static void StopDevice(Voice v)
    {
        if (v.stopped) return;
        v.stopped = true;
        v.dev?.Stop();
    }

    void RemoveStopped()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].stopped) voices.RemoveAt(i);
    }

    internal void ApplyVolumes()
    {
        float music = musicVolume, effects = effectsVolume;
        foreach (var v in voices)
            if (!v.stopped) v.dev!.SetVolume(EffectiveVolume(v, music, effects));
    }

    float EffectiveVolume(Voice v, float music, float effects) =>
        FMath.Clamp01(v.playVolume * v.gain * v.fade * (v.music ? controllerVolume * music : effects));

    ISoundClip? ClipOf(SoundVariation variation, string groupName)
    {
        if (clips.TryGetValue(variation, out var clip)) return clip;
        if (variation.synth != null)
            clip = device.CreateClip(Samples(variation, variation.synth), SoundSynth.SampleRate, groupName);
        else if (variation.file != null)
            clip = FileClip(variation.file, groupName);
        if (clip == null && warned.Add("clip:" + groupName + "/" + variation))
            Log.Warning($"SoundService: group \"{groupName}\": cannot load {variation}");
        clips[variation] = clip;
        return clip;
    }

    ISoundClip? FileClip(string relative, string owner)
    {
        if (fileClips.TryGetValue(relative, out var clip)) return clip;
        string? path = library.ResolveFile(relative);
        if (path == null)
        {
            if (warned.Add("file:" + relative)) Log.Error($"SoundService: \"{relative}\" ({owner}) is not a path inside the content folder");
        }
        else
        {
            clip = device.LoadClip(path);
            if (clip == null && warned.Add("file:" + relative)) Log.Warning($"SoundService: cannot load {path} ({owner})");
        }
        fileClips[relative] = clip;
        return clip;
    }

    static float Sanitize(float value, float fallback, float min, float max) =>
        float.IsFinite(value) ? FMath.Clamp(value, min, max) : fallback;

    /// <summary>Stops everything and releases the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices) StopDevice(v);
        voices.Clear();
        playlist = null;
        track = null;
        waitingFor = null;
        registeredWith?.RemoveSystem(FrameStage.Animate, this);
        registeredWith = null;
        disposed = true;
        device.Dispose();
    }

    internal sealed class Voice
    {
        public readonly string group;
        public readonly bool music;
        public readonly float length;
        public readonly bool loop;
        public ISoundVoice? dev;
        public float playVolume = 1f;
        public float gain = 1f;
        public float pitchFactor = 1f;
        public float userPitch = 1f;
        public float fade = 1f, fadeTarget = 1f, fadeSpeed;
        public bool stopAtSilence;
        public float elapsed;
        public bool fresh = true;
        public bool paused;
        public bool stopped;
        public bool advanced;

        public Voice(string group, bool music, float length, bool loop)
        {
            this.group = group;
            this.music = music;
            this.length = length;
            this.loop = loop;
        }

        public float Pitch => pitchFactor * userPitch;

        public void FadeTo(float target, float seconds, bool stopAtSilence)
        {
            fadeTarget = target;
            this.stopAtSilence = stopAtSilence;
            if (!(seconds > 0f))
            {
                fade = target;
                if (stopAtSilence && target <= 0f) StopDevice(this);
                return;
            }
            fadeSpeed = MathF.Max(MathF.Abs(fade - target), 1e-4f) / seconds;
        }
    }
}

/// <summary>A tracked voice: ask whether it still plays, change its volume and pitch, stop it.</summary>
public sealed class SoundHandle
{
    readonly SoundMixer mixer;
    readonly SoundMixer.Voice voice;

    internal SoundHandle(SoundMixer mixer, SoundMixer.Voice voice)
    {
        this.mixer = mixer;
        this.voice = voice;
    }

    public string group => voice.group;

    public bool isLooping => voice.loop;

    /// <summary>True until the sound has ended or was stopped; a paused voice still counts.</summary>
    public bool IsPlaying => !voice.stopped && voice.dev != null && voice.dev.IsPlaying;

    /// <summary>Seconds of the sound played so far (at its pitch).</summary>
    public float time => voice.elapsed;

    /// <summary>The volume it was played at (before group and effects volume).</summary>
    public float volume
    {
        get => voice.playVolume;
        set
        {
            if (!float.IsFinite(value)) return;
            voice.playVolume = FMath.Clamp(value, 0f, 4f);
            mixer.ApplyVolumes();
        }
    }

    /// <summary>Pitch on top of the group's random pick; 1 is the sound as made.</summary>
    public float pitch
    {
        get => voice.userPitch;
        set
        {
            if (!float.IsFinite(value)) return;
            voice.userPitch = FMath.Clamp(value, 0.01f, 8f);
            if (!voice.stopped) voice.dev?.SetPitch(voice.Pitch);
        }
    }

    public void Stop() => mixer.StopVoice(voice);

    /// <summary>Fades to silence over the time, then stops.</summary>
    public void FadeOut(float seconds) => voice.FadeTo(0f, seconds, stopAtSilence: true);
}
