using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Each clip is one loaded sound; each voice plays an alias
/// of it (shared samples, its own volume, pitch and position), so a clip can sound many times at
/// once. Raylib sounds do not loop on their own: looping voices restart when they run out.
/// When no audio device opens (CI, a headless box) <see cref="IsAvailable"/> is false and the
/// mixer runs silent instead.
/// </summary>
public sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    readonly List<RaylibClip> clips = new();
    readonly List<RaylibVoice> voices = new();
    bool open;

    public RaylibSoundDevice()
    {
        if (NoAudioReason() is { } reason)
        {
            Log.Info("sound: no audio output: " + reason);
            return;
        }
        RaylibLog.Quiet();
        RL.InitAudioDevice();
        open = RL.IsAudioDeviceReady();
        if (!open) Log.Warning("sound: the audio device did not open");
    }

    /// <summary>
    /// Why no audio can play here, or null. On Linux, without a sound card or a sound server
    /// (CI, containers) the audio libraries only print a page of errors before failing.
    /// </summary>
    internal static string? NoAudioReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return null;
        // A hand-written ALSA setup may route sound anywhere; let it try.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))) return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*").Any()) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return "no sound card and no sound server";
    }

    public bool IsAvailable => open;

    public ISoundClip? CreateClip(float[] samples, int sampleRate, string name)
    {
        if (!open || samples == null || samples.Length == 0 || sampleRate <= 0) return null;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            // Raylib copies the samples into the sound's own buffer (SampleCount is the frame count).
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
            return Keep(RL.LoadSoundFromWave(wave), name, pcm.Length / (float)sampleRate);
        }
    }

    public ISoundClip? LoadClip(string path)
    {
        if (!open || !File.Exists(path)) return null;
        var sound = RL.LoadSound(path);
        if (!RL.IsSoundValid(sound))
        {
            Log.Error($"sound: cannot decode {path}");
            return null;
        }
        float rate = sound.Stream.SampleRate > 0 ? sound.Stream.SampleRate : 44100f;
        return Keep(sound, Path.GetFileName(path), sound.FrameCount / rate);
    }

    RaylibClip? Keep(Sound sound, string name, float length)
    {
        if (!RL.IsSoundValid(sound)) return null;
        var clip = new RaylibClip(sound, name, length);
        clips.Add(clip);
        return clip;
    }

    public ISoundVoice? Play(ISoundClip clip, float volume, float pitch, bool loop)
    {
        if (!open || clip is not RaylibClip c || !clips.Contains(c)) return null;
        var alias = RL.LoadSoundAlias(c.Sound);
        var voice = new RaylibVoice(alias, loop);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        RL.PlaySound(alias);
        voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Tick();
            if (v.IsPlaying) continue;
            v.Release();
            voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var v in voices) v.Release();
        voices.Clear();
        foreach (var c in clips) RL.UnloadSound(c.Sound);
        clips.Clear();
        RL.CloseAudioDevice();
        open = false;
    }

    sealed class RaylibClip : ISoundClip
    {
        public readonly Sound Sound;

        public RaylibClip(Sound sound, string name, float length)
        {
            Sound = sound;
            Name = name;
            Length = length;
        }

        public float Length { get; }
        public string Name { get; }
    }

    sealed class RaylibVoice : ISoundVoice
    {
        readonly Sound alias;
        readonly bool loop;
        bool paused, stopped, released;

        public RaylibVoice(Sound alias, bool loop)
        {
            this.alias = alias;
            this.loop = loop;
        }

        public bool IsPlaying => !stopped && !released && (paused || loop || RL.IsSoundPlaying(alias));

        public void SetVolume(float volume)
        {
            if (!released) RL.SetSoundVolume(alias, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        }

        public void SetPitch(float pitch)
        {
            if (!released) RL.SetSoundPitch(alias, float.IsFinite(pitch) && pitch > 0.01f ? pitch : 0.01f);
        }

        public void Pause()
        {
            if (released || stopped || paused) return;
            paused = true;
            RL.PauseSound(alias);
        }

        public void Resume()
        {
            if (released || stopped || !paused) return;
            paused = false;
            RL.ResumeSound(alias);
        }

        public void Stop()
        {
            if (released || stopped) return;
            stopped = true;
            RL.StopSound(alias);
        }

        /// <summary>Restarts a looping voice that ran out.</summary>
        public void Tick()
        {
            if (loop && !released && !stopped && !paused && !RL.IsSoundPlaying(alias)) RL.PlaySound(alias);
        }

        public void Release()
        {
            if (released) return;
            released = true;
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }
    }
}
