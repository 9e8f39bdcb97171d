namespace Orvanta.Runtime;

/// <summary>How a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>When every other clip of its layer has finished its pass (a loop: the current loop).</summary>
    CompleteOthers = 0,
    /// <summary>At once, on a copy of the state, so a clip can overlap itself.</summary>
    PlayNow = 5,
}

/// <summary>Which other clips a play or cross-fade stops.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

/// <summary>Stored for copying settings only: this runtime never skips animators it cannot see.</summary>
public enum AnimationCullingType
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}

/// <summary>
/// The playback of one clip inside an animator: time, speed, wrap mode, weight and layer.
/// <see cref="time"/> keeps growing on loops, so <see cref="normalizedTime"/> counts passes.
/// </summary>
public sealed class ClipState
{
    internal readonly ClipMixer mixer;
    internal readonly ClipState? cloneOf;

    internal double t;
    internal double eventCursor;
    internal bool active;        // in the mix
    internal bool finished;      // a Once clip at its end: sampled there, then it stops (or holds while fading out)
    internal bool fresh;         // started since the last update: sampled at its start time first
    internal bool fadeFresh;     // a fade set since the last update: it moves from the next one
    internal bool stopAfterFade; // leaves the mix when its fade out reaches 0
    internal bool passEnded;     // reached its end or a loop boundary in this update
    internal float targetWeight;
    internal float fadeRate;     // weight per second
    float m_Weight;

    internal ClipState(ClipMixer mixer, AnimationClip clip, string name, ClipState? cloneOf = null)
    {
        this.mixer = mixer;
        this.clip = clip;
        this.name = name;
        this.cloneOf = cloneOf;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    public float length => clip.length;

    public float speed { get; set; } = 1f;

    public WrapMode wrapMode { get; set; }

    public int layer { get; set; }

    /// <summary>True for the copy a queued play made; it leaves the animator when it stops.</summary>
    public bool isQueuedCopy => cloneOf != null;

    /// <summary>Setting the weight stops any fade of this state.</summary>
    public float weight
    {
        get => m_Weight;
        set
        {
            m_Weight = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            targetWeight = m_Weight;
            fadeRate = 0f;
            stopAfterFade = false;
        }
    }

    internal void SetWeightRaw(float w) => m_Weight = w;

    /// <summary>Seconds since the start; jumping here fires no events on the way.</summary>
    public float time
    {
        get => (float)t;
        set
        {
            t = float.IsFinite(value) ? value : 0f;
            eventCursor = t;
            if (finished && t < length) finished = false;
        }
    }

    public float normalizedTime
    {
        get => length > 0f ? (float)(t / length) : 0f;
        set => time = value * length;
    }

    /// <summary>Playing: in the mix and not a finished Once clip. Setting true plays it at its weight.</summary>
    public bool enabled
    {
        get => active && !finished;
        set
        {
            if (value) mixer.Enable(this);
            else mixer.Deactivate(this);
        }
    }

    internal WrapMode EffectiveWrap
    {
        get
        {
            var w = wrapMode != WrapMode.Default ? wrapMode : mixer.defaultWrap;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }

    /// <summary>The clip time the pose is taken at.</summary>
    internal float SampleTime()
    {
        double len = length;
        if (len <= 0) return 0f;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                return (float)System.Math.Clamp(t - System.Math.Floor(t / len) * len, 0, len);
            case WrapMode.PingPong:
            {
                double r = t - System.Math.Floor(t / (2 * len)) * 2 * len;
                return (float)(len - System.Math.Abs(r - len));
            }
            default:
                return (float)System.Math.Clamp(t, 0, len);
        }
    }

    public override string ToString() => name + " t=" + time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " w=" + weight.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
