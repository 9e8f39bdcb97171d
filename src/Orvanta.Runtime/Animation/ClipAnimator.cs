using System.Collections;

namespace Orvanta.Runtime;

/// <summary>A clip under a name, as a clip animator keeps it (serialised, so clones get the same set).</summary>
[Serializable]
public sealed class NamedClip
{
    public string name = "";
    public AnimationClip? clip;
}

/// <summary>
/// Plays clips by name on the object and the bones below it (found by path): play, cross-fade,
/// queue, stop, per-state speed, wrap mode, weight and layer. Poses are blended per property
/// (positions and scales lerped, rotations by normalised lerp) and written as absolute local
/// values at the animation stage, before <c>onLateFrame</c>.
/// Play and CrossFade drop clips still waiting in the queue of their layer. Switching the object
/// off stops every clip; switching it on plays the default clip again when <see cref="playAutomatically"/>.
/// </summary>
public sealed class ClipAnimator : AnimatedComponent, IEnumerable<ClipState>
{
    /// <summary>The default clip, played on enable when <see cref="playAutomatically"/> is set.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    /// <summary>Kept and copied only; this runtime always animates in the frame.</summary>
    public bool animatePhysics;
    public AnimationCullingType cullingType = AnimationCullingType.AlwaysAnimate;

    [Serialized] WrapMode m_WrapMode = WrapMode.Default;
    [Serialized] List<NamedClip> m_Clips = new();

    [NonSerialized] ClipMixer? mixer;
    [NonSerialized] bool statesBuilt;

    ClipMixer Mixer
    {
        get
        {
            mixer ??= new ClipMixer(this) { defaultWrap = m_WrapMode };
            if (!statesBuilt)
            {
                statesBuilt = true;
                foreach (var e in m_Clips)
                    if (e.clip != null) mixer.Add(e.clip, string.IsNullOrEmpty(e.name) ? e.clip.name : e.name);
                if (clip != null && mixer.Find(clip.name) == null)
                {
                    mixer.Add(clip, clip.name);
                    m_Clips.Add(new NamedClip { name = clip.name, clip = clip });
                }
            }
            return mixer;
        }
    }

    /// <summary>The wrap mode of clips that have none of their own; setting it sets every state's.</summary>
    public WrapMode wrapMode
    {
        get => m_WrapMode;
        set
        {
            m_WrapMode = value;
            var m = Mixer;
            m.defaultWrap = value;
            foreach (var s in m.states) s.wrapMode = value;
        }
    }

    protected internal override void onEnable()
    {
        base.onEnable();
        if (playAutomatically && clip != null)
        {
            var m = Mixer;
            if (m.Find(clip.name) == null) AddClip(clip, clip.name);
            Play(clip.name);
        }
    }

    protected internal override void onDisable()
    {
        base.onDisable();
        mixer?.StopAll();
    }

    internal override void Step(float dt) => Mixer.Update(dt);

    // ---- the clip set ---------------------------------------------------------------------

    /// <summary>Adds a clip under a name (replacing a state of that name); states keep the order of adding.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        if (clip == null)
        {
            Log.Warning("ClipAnimator.AddClip on " + Path + ": no clip for \"" + newName + "\"");
            return;
        }
        if (string.IsNullOrEmpty(newName)) newName = clip.name;
        var m = Mixer;
        m_Clips.RemoveAll(e => e.name == newName);
        m_Clips.Add(new NamedClip { name = newName, clip = clip });
        var s = m.Add(clip, newName);
        if (m_WrapMode != WrapMode.Default && clip.wrapMode == WrapMode.Default) s.wrapMode = m_WrapMode;
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.name);

    public void RemoveClip(string clipName)
    {
        var s = Mixer.Find(clipName);
        if (s != null) Mixer.Remove(s);
        m_Clips.RemoveAll(e => e.name == clipName);
    }

    public void RemoveClip(AnimationClip clip)
    {
        foreach (var s in Mixer.states.ToArray())
            if (s.cloneOf == null && ReferenceEquals(s.clip, clip)) Mixer.Remove(s);
        m_Clips.RemoveAll(e => ReferenceEquals(e.clip, clip));
    }

    public AnimationClip? GetClip(string clipName) => Mixer.Find(clipName)?.clip;

    public int GetClipCount() => m_Clips.Count;

    /// <summary>The state of a clip by name, or null.</summary>
    public ClipState? this[string clipName] => Mixer.Find(clipName);

    /// <summary>Every state in the order the clips were added (queued copies at the end while they exist).</summary>
    public IReadOnlyList<ClipState> States => Mixer.states;

    public IEnumerator<ClipState> GetEnumerator() => ((IEnumerable<ClipState>)Mixer.states.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Copies wrap mode, play automatically, animate physics, culling type, the default clip and
    /// the clip set onto another animator (one made fresh to replace this one).
    /// </summary>
    public void CopySettingsTo(ClipAnimator fresh)
    {
        if (fresh == null || ReferenceEquals(fresh, this)) return;
        fresh.playAutomatically = playAutomatically;
        fresh.animatePhysics = animatePhysics;
        fresh.cullingType = cullingType;
        fresh.clip = clip;
        fresh.wrapMode = m_WrapMode;
        foreach (var s in Mixer.states)
            if (s.cloneOf == null) fresh.AddClip(s.clip, s.name);
    }

    // ---- playback -------------------------------------------------------------------------

    ClipState? Require(string clipName, string op)
    {
        var s = Mixer.Find(clipName);
        if (s == null)
            Log.Once(LogLevel.Warning, "clipanimator-missing\n" + Path + "\n" + clipName,
                "ClipAnimator." + op + " on " + Path + ": no clip named \"" + clipName + "\"");
        return s;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (clip == null) return false;
        if (Mixer.Find(clip.name) == null) AddClip(clip, clip.name);
        return Play(clip.name, mode);
    }

    /// <summary>Plays a clip at full weight at once, stopping the others of its layer; a playing clip goes on from where it is.</summary>
    public bool Play(string clipName, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Require(clipName, "Play");
        if (s == null) return false;
        Mixer.CrossFade(s, 0f, mode);
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others of its layer fade out.</summary>
    public void CrossFade(string clipName, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Require(clipName, "CrossFade");
        if (s != null) Mixer.CrossFade(s, MathF.Max(0f, fadeLength), mode);
    }

    /// <summary>Fades one clip towards a weight, leaving the others alone.</summary>
    public void Blend(string clipName, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = Require(clipName, "Blend");
        if (s != null) Mixer.Blend(s, targetWeight, fadeLength);
    }

    /// <summary>
    /// Cross-fades to a copy of the clip once the others of its layer have finished their pass
    /// (the current loop of a looping clip), or at once with <see cref="QueueMode.PlayNow"/>.
    /// </summary>
    public ClipState? CrossFadeQueued(string clipName, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers)
    {
        var s = Require(clipName, "CrossFadeQueued");
        return s == null ? null : Mixer.Queue(s, MathF.Max(0f, fadeLength), queue);
    }

    public ClipState? PlayQueued(string clipName, QueueMode queue = QueueMode.CompleteOthers) => CrossFadeQueued(clipName, 0f, queue);

    /// <summary>Stops every clip (rewinding them) and empties the queue; the pose stays as it was last written.</summary>
    public void Stop() => Mixer.StopAll();

    public void Stop(string clipName)
    {
        var s = Mixer.Find(clipName);
        if (s != null) Mixer.Stop(s);
    }

    public void Rewind()
    {
        foreach (var s in Mixer.states) s.time = 0f;
    }

    public void Rewind(string clipName)
    {
        var s = Mixer.Find(clipName);
        if (s != null) s.time = 0f;
    }

    /// <summary>True while that clip (or a queued copy of it) plays; a Once clip stops at its end.</summary>
    public bool IsPlaying(string clipName)
    {
        var s = Mixer.Find(clipName);
        return s != null && Mixer.IsPlaying(s);
    }

    public bool isPlaying => Mixer.AnyPlaying;

    /// <summary>Writes the pose of the current states now, without moving time or firing events.</summary>
    public void Sample() => Mixer.Apply();

    /// <summary>Binds again to the objects below (after bones were added or replaced).</summary>
    public void Rebind() => Mixer.Rebind();
}
