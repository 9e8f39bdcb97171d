namespace Orvanta.Runtime;

/// <summary>
/// A device without output: voices only keep time, so a voice stops playing when its clip would
/// have ended (length divided by pitch). Used headless and whenever no audio device opens.
/// </summary>
public sealed class SilentSoundDevice : ISoundDevice
{
    readonly List<SilentVoice> voices = new();

    public bool IsAvailable => true;

    /// <summary>Voices started and not yet ended or stopped (tests look at them).</summary>
    public IReadOnlyList<SilentVoice> Voices => voices;

    public ISoundClip? CreateClip(float[] samples, int sampleRate, string name)
    {
        if (samples == null || sampleRate <= 0) return null;
        return new SilentClip(name, samples.Length / (float)sampleRate);
    }

    public ISoundClip? LoadClip(string path)
    {
        if (!File.Exists(path)) return null;
        // Without decoding we still need the length, so voices end when the real file would.
        float length = SoundFileInfo.TryReadLength(path, out var seconds) ? seconds : 1f;
        return new SilentClip(Path.GetFileName(path), length);
    }

    public ISoundVoice? Play(ISoundClip clip, float volume, float pitch, bool loop)
    {
        if (clip is not SilentClip c) return null;
        var v = new SilentVoice(c, volume, pitch, loop);
        voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            voices[i].Advance(dt);
            if (!voices[i].IsPlaying) voices.RemoveAt(i);
        }
    }

    public void Dispose() => voices.Clear();

    sealed class SilentClip : ISoundClip
    {
        public SilentClip(string name, float length) { Name = name; Length = length; }
        public float Length { get; }
        public string Name { get; }
    }

    /// <summary>A voice that only counts time.</summary>
    public sealed class SilentVoice : ISoundVoice
    {
        readonly float length;
        bool fresh = true;

        internal SilentVoice(ISoundClip clip, float volume, float pitch, bool loop)
        {
            ClipName = clip.Name;
            length = clip.Length;
            Volume = volume;
            Pitch = pitch;
            Loop = loop;
        }

        public string ClipName { get; }
        public float Volume { get; private set; }
        public float Pitch { get; private set; }
        public bool Loop { get; }
        public bool Paused { get; private set; }
        public bool Stopped { get; private set; }

        /// <summary>Seconds of the clip played so far.</summary>
        public float Position { get; private set; }

        public bool IsPlaying => !Stopped && (Loop || Position < length);

        public void SetVolume(float volume) => Volume = volume;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void Pause() => Paused = true;
        public void Resume() => Paused = false;
        public void Stop() => Stopped = true;

        internal void Advance(float dt)
        {
            // A voice started during a frame has not played any of that frame yet.
            if (fresh) { fresh = false; return; }
            if (Paused || Stopped) return;
            Position += dt * MathF.Max(Pitch, 0f);
            if (Loop && length > 0f && Position >= length) Position %= length;
        }
    }
}
