namespace Orvanta.Runtime;

/// <summary>Sound data a device has loaded: PCM samples or a decoded file.</summary>
public interface ISoundClip
{
    /// <summary>Length in seconds at pitch 1.</summary>
    float Length { get; }

    string Name { get; }
}

/// <summary>One playing instance of a clip on a device.</summary>
public interface ISoundVoice
{
    /// <summary>False once the voice has ended or was stopped (a paused voice still counts as playing).</summary>
    bool IsPlaying { get; }

    /// <summary>Final linear gain, 0..1 (the mixer has already applied group, fade and master volumes).</summary>
    void SetVolume(float volume);

    /// <summary>Playback rate; 2 plays an octave higher and twice as fast.</summary>
    void SetPitch(float pitch);

    void Pause();
    void Resume();
    void Stop();
}

/// <summary>
/// The audio output behind <see cref="SoundMixer"/>. The Raylib backend implements it with the
/// machine's audio device; <see cref="SilentSoundDevice"/> stands in when there is none.
/// </summary>
public interface ISoundDevice : IDisposable
{
    /// <summary>False when no output could be opened; the mixer then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Takes mono float samples (-1..1) at a sample rate; null when the device cannot hold them.</summary>
    ISoundClip? CreateClip(float[] samples, int sampleRate, string name);

    /// <summary>Loads a .wav or .ogg file by absolute path; null when it cannot be read.</summary>
    ISoundClip? LoadClip(string path);

    /// <summary>Starts a voice of a clip created by this device; null when it cannot play.</summary>
    ISoundVoice? Play(ISoundClip clip, float volume, float pitch, bool loop);

    /// <summary>Called once per frame with the unscaled frame time (streams refill, silent voices age).</summary>
    void Update(float unscaledDeltaTime);
}
