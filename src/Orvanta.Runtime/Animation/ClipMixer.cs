/*
 * Plays any number of clips on one object tree by keeping a list of states, each with its own
 * time, weight and layer, and blending them into absolute values once per update. Update first
 * moves times, then lets the caller and the queue start states, moves fades, writes the pose
 * through Apply and fires the collected events last. Clips reach the scene through bindings,
 * cached per clip and version, whose curves feed channels shared by path and property, so several
 * clips can mix on one value. Commands such as CrossFade only change state fields; the next Update
 * or Apply makes them visible.
 */
namespace Orvanta.Runtime;

/// <summary>
/// The playback engine under both animators: clip states with weights, fades and a play queue,
/// bound to the objects below the owner by path, sampled and blended into absolute values.
/// A state or fade started between two updates is sampled at its start by the next update and
/// moves on from the one after, wherever the command came from.
/// </summary>
internal sealed class ClipMixer
{
    /// <summary>
    /// Limits the events collected in one update. A looping clip of 0.001 s with one event would
    /// cross 10000 passes in a 10 s step; collecting stops at 256 and the rest are dropped.
    /// </summary>
    const int MaxEventsPerUpdate = 256;

    readonly SceneComponent owner;
    internal readonly List<ClipState> states = new();
    /// <summary>
    /// Copies waiting to start, in the order asked for. Each waiting copy is also in states,
    /// inactive, so whatever drops an entry here has to take it out of both lists.
    /// </summary>
    readonly List<(ClipState copy, float fade)> queue = new();
    /// <summary>
    /// Keyed by path, a line break and the property. A null value records a property that could not
    /// be bound, so the lookup is not tried again until Rebind; channelList holds just the channels
    /// that exist.
    /// </summary>
    readonly Dictionary<string, AnimChannel?> channels = new(StringComparer.Ordinal);
    readonly List<AnimChannel> channelList = new();
    /// <summary>
    /// Clips are told apart by reference, so two clips with equal names or contents keep separate
    /// bindings.
    /// </summary>
    readonly Dictionary<AnimationClip, ClipBinding> bindings = new(ReferenceEqualityComparer.Instance);
    readonly List<(ClipState state, AnimationEvent ev)> pendingEvents = new();
    readonly List<ClipState> mix = new();
    /// <summary>
    /// Working copy filled by Snapshot. Update fills it twice, and is done with it before events go
    /// out, so a receiver that steps the mixer again cannot disturb a running loop.
    /// </summary>
    readonly List<ClipState> scratch = new();
    readonly List<(ClipState state, AnimationEvent ev)> dispatching = new();
    readonly List<int> queueLayers = new();
    int dispatchDepth;

    internal WrapMode defaultWrap = WrapMode.Default;
    /// <summary>Write every bound property every frame, rest values where no state animates it.</summary>
    internal bool writeDefaults;
    bool pastAdvance; // inside Update, after time advanced: new states take their start at once
    long samples;     // counts samples, so channels know whether they were written in the last one

    public ClipMixer(SceneComponent owner) => this.owner = owner;

    // ---- states ---------------------------------------------------------------------------

    public ClipState? Find(string name)
    {
        // Queued copies are passed over, so a name leads to the state that was added under it and
        // never to a short-lived copy.
        foreach (var s in states) if (s.cloneOf == null && s.name == name) return s;
        return null;
    }

    public ClipState Add(AnimationClip clip, string name)
    {
        // An older state of the same name goes together with its queued copies. The new state is
        // appended, which also decides its place among states of the same layer when they are
        // blended.
        var old = Find(name);
        if (old != null) Remove(old);
        var s = new ClipState(this, clip, name);
        states.Add(s);
        return s;
    }

    public void Remove(ClipState s)
    {
        // Walks backwards so that removing an entry does not shift one that is still to be
        // visited.
        for (int i = states.Count - 1; i >= 0; i--)
            if (states[i] == s || states[i].cloneOf == s) states.RemoveAt(i);
        // Without this, RunQueue could later start a copy that is no longer in states and so would
        // never be advanced or sampled.
        queue.RemoveAll(q => q.copy == s || q.copy.cloneOf == s);
    }

    public bool AnyPlaying
    {
        get
        {
            foreach (var s in states) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(ClipState s)
    {
        foreach (var x in states) if ((x == s || x.cloneOf == s) && x.enabled) return true;
        return false;
    }

    internal void Enable(ClipState s)
    {
        // A state that is already running keeps its time. A finished one restarts from 0, while a
        // stopped one starts from whatever time it holds, so a time set beforehand is respected.
        if (s.active && !s.finished) return;
        if (s.finished) { s.t = 0; s.eventCursor = 0; }
        s.finished = false;
        s.active = true;
        StartFresh(s);
    }

    /// <summary>
    /// The fresh flag makes the next Advance take the start instead of moving time. After this
    /// update's advance has run, the start is taken here; otherwise the state would stand at its
    /// start for one update too many.
    /// </summary>
    void StartFresh(ClipState s)
    {
        s.fresh = true;
        if (pastAdvance) TakeStart(s);
    }

    /// <summary>
    /// Clears position, weight and fade together so that a later start inherits nothing. A queued
    /// copy also leaves states here, as it is meant to play once; callers therefore loop over a
    /// copy of the list.
    /// </summary>
    internal void Deactivate(ClipState s)
    {
        s.active = false;
        s.finished = false;
        s.fresh = false;
        s.fadeFresh = false;
        s.stopAfterFade = false;
        s.t = 0;
        s.eventCursor = 0;
        s.SetWeightRaw(0f);
        s.targetWeight = 0f;
        s.fadeRate = 0f;
        if (s.cloneOf != null) states.Remove(s);
    }

    public void StopAll()
    {
        foreach (var (copy, _) in queue) states.Remove(copy);
        queue.Clear();
        foreach (var s in states.ToArray()) Deactivate(s);
    }

    public void Stop(ClipState s)
    {
        foreach (var x in states.ToArray()) if (x == s || x.cloneOf == s) Deactivate(x);
        // Waiting copies were taken out of states by Deactivate just above, so their queue entries
        // must go as well.
        queue.RemoveAll(q => q.copy.cloneOf == s);
    }

    /// <summary>Fades this state to full weight and the others of its layer (or all) out; a fade of 0 cuts.</summary>
    public void CrossFade(ClipState s, float fade, PlayMode mode, bool keepQueue = false)
    {
        // Null drops the waiting copies of every layer. The queue passes keepQueue when it starts
        // a copy itself, since the ones waiting behind it must survive.
        if (!keepQueue) DropQueue(mode == PlayMode.StopAll ? (int?)null : s.layer);
        foreach (var o in states.ToArray())
        {
            if (o == s || !o.active) continue;
            if (mode == PlayMode.StopSameLayer && o.layer != s.layer) continue;
            if (fade <= 0f)
            {
                Deactivate(o);
            }
            else
            {
                // The rate is in weight per second and applies from the present weight. With a
                // fade of 0.3 s the rate is about 3.33, so a state at weight 0.5 is gone after
                // 0.15 s, not 0.3 s.
                o.targetWeight = 0f;
                o.fadeRate = 1f / fade;
                o.stopAfterFade = true;
                o.fadeFresh = true;
            }
        }
        // Read before the flags change. A state that is still playing keeps its time and weight
        // and merely heads for full weight; a stopped or finished one begins at weight 0 when
        // there is a fade.
        bool start = !s.active || s.finished;
        if (start)
        {
            if (s.finished) { s.t = 0; s.eventCursor = 0; }
            s.finished = false;
            s.active = true;
            s.SetWeightRaw(fade <= 0f ? 1f : 0f);
        }
        // The state may have been fading out; left set, this flag belongs to that older fade and
        // not to the new one.
        s.stopAfterFade = false;
        if (fade <= 0f)
        {
            s.weight = 1f;
        }
        else
        {
            s.targetWeight = 1f;
            s.fadeRate = 1f / fade;
            s.fadeFresh = true;
        }
        if (start) StartFresh(s);
    }

    /// <summary>Fades one state towards a weight without touching the others.</summary>
    public void Blend(ClipState s, float targetWeight, float fade)
    {
        if (!s.active || s.finished)
        {
            if (s.finished) { s.t = 0; s.eventCursor = 0; }
            s.finished = false;
            s.active = true;
            s.SetWeightRaw(0f);
            StartFresh(s);
        }
        // Negative targets count as 0; there is no upper limit here.
        targetWeight = MathF.Max(0f, targetWeight);
        if (fade <= 0f)
        {
            s.weight = targetWeight;
        }
        else
        {
            s.targetWeight = targetWeight;
            s.fadeRate = 1f / fade;
            s.fadeFresh = true;
            // Reaching weight 0 through this fade leaves the state active with its time running,
            // unlike the fade-out of CrossFade, which ends in Deactivate.
            s.stopAfterFade = false;
        }
    }

    /// <summary>Plays a copy of the state after the others of its layer finish, or at once.</summary>
    public ClipState Queue(ClipState s, float fade, QueueMode mode)
    {
        // The copy has its own time and weight, so a clip can be queued behind itself. Speed, wrap
        // mode and layer are taken over at the moment of queueing.
        var copy = new ClipState(this, s.clip, s.name + " - Queued Clone", s)
        {
            speed = s.speed,
            wrapMode = s.wrapMode,
            layer = s.layer,
        };
        states.Add(copy);
        if (mode == QueueMode.PlayNow) CrossFade(copy, fade, PlayMode.StopSameLayer, keepQueue: true);
        else queue.Add((copy, fade));
        return copy;
    }

    void DropQueue(int? layer)
    {
        for (int i = queue.Count - 1; i >= 0; i--)
        {
            if (layer != null && queue[i].copy.layer != layer.Value) continue;
            states.Remove(queue[i].copy);
            queue.RemoveAt(i);
        }
    }

    // ---- the update -----------------------------------------------------------------------

    /// <summary>Advances times, starts due queued clips, moves fades, writes the pose, then fires events.</summary>
    /// <param name="afterAdvance">Runs once times have moved, before fades and sampling (state machine transitions).</param>
    public void Update(float dt, Action? afterAdvance = null)
    {
        // Written as a negated comparison so that NaN is caught too. Negative, NaN and infinite
        // steps become 0, which still takes the start of fresh states, writes the pose and fires
        // events.
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        pendingEvents.Clear();

        Snapshot();
        foreach (var s in scratch) Advance(s, dt);

        // From here until the pose is written, a started state takes its start at once, because
        // Advance has already gone by. The finally block resets the flag before events are sent,
        // so states started by receivers wait for the next update.
        pastAdvance = true;
        try
        {
            afterAdvance?.Invoke();
            RunQueue();

            // A second copy is needed because the callback or the queue may have added or started
            // states since the first.
            Snapshot();
            foreach (var s in scratch)
            {
                if (!s.active) continue;
                // The first update after a fade is ordered leaves the weight alone. A 0.25 s
                // fade-in at steps of 0.05 s shows 0, then 0.2, 0.4 and so on, reaching 1 at the
                // sixth update.
                if (s.fadeFresh) s.fadeFresh = false;
                else if (s.fadeRate > 0f)
                {
                    float w = FMath.MoveTowards(s.weight, s.targetWeight, s.fadeRate * dt);
                    s.SetWeightRaw(w);
                    if (w == s.targetWeight) s.fadeRate = 0f;
                }
                // Runs before Apply, so a state that has faded away takes no part in this pose.
                if (s.stopAfterFade && s.weight <= 0f && s.targetWeight <= 0f) Deactivate(s);
            }

            Apply();

            // A Once clip that reached its end was sampled there; now it stops (rewound) and the
            // pose stays as it left it. One that is fading out holds its end pose until it is gone.
            foreach (var s in scratch)
                if (s.active && s.finished && !(s.stopAfterFade && s.targetWeight <= 0f)) Deactivate(s);
        }
        finally
        {
            pastAdvance = false;
        }
        DispatchEvents();
    }

    // States may come and go while they are stepped (fades ending, events): step a copy of the list.
    void Snapshot()
    {
        scratch.Clear();
        scratch.AddRange(states);
    }

    /// <summary>
    /// Copies of one layer start strictly one after another. With A and B waiting on layer 0 and C
    /// on layer 1, A and C are tested and B is passed over, even if A starts now.
    /// </summary>
    void RunQueue()
    {
        if (queue.Count == 0) return;
        // The first waiting copy of each layer starts when nothing else of that layer still plays its pass.
        var seenLayers = queueLayers;
        seenLayers.Clear();
        for (int i = 0; i < queue.Count; i++)
        {
            var (copy, fade) = queue[i];
            if (seenLayers.Contains(copy.layer)) continue;
            seenLayers.Add(copy.layer);
            if (Blocked(copy)) continue;
            queue.RemoveAt(i);
            // Removal moves the next entry into this index, so the index steps back to avoid
            // missing it.
            i--;
            CrossFade(copy, fade, PlayMode.StopSameLayer, keepQueue: true);
        }
    }

    /// <summary>
    /// Tells whether some other state of the layer still has a pass to finish. Finished states and
    /// those heading for weight 0 do not hold the queue up, nor does a ClampForever clip resting on
    /// its end.
    /// </summary>
    bool Blocked(ClipState copy)
    {
        foreach (var s in states)
        {
            if (s == copy || !s.active || s.finished || s.layer != copy.layer || s.targetWeight <= 0f) continue;
            // For a loop this is true just in the update that crossed the end of a pass, so a
            // waiting copy starts there or waits for another pass.
            if (s.passEnded) continue;
            if (s.EffectiveWrap == WrapMode.ClampForever && s.t >= s.length) continue;
            return true;
        }
        return false;
    }

    /// <summary>A state started after this update's advance: take its start now (events at the start time).</summary>
    void TakeStart(ClipState s)
    {
        s.fresh = false;
        s.passEnded = false;
        // The ranges used by the other event methods leave out their lower bound, so an event
        // lying exactly on the start time has to be fired here.
        FireAtStart(s);
        if (s.length <= 0f) EndAtZeroLength(s);
    }

    void Advance(ClipState s, float dt)
    {
        if (!s.active || s.finished)
        {
            // A finished state can still be active while it fades out holding its end pose; it
            // counts as past its pass.
            s.passEnded = s.finished;
            return;
        }
        if (s.fresh)
        {
            TakeStart(s);
            return;
        }
        s.passEnded = false;
        double len = s.length;
        double step = (double)dt * s.speed;
        double prev = s.t;
        double next = prev + step;
        if (len <= 0)
        {
            s.t = next;
            EndAtZeroLength(s);
            return;
        }
        var wrap = s.EffectiveWrap;
        if (step < 0)
        {
            // Backwards: no events; a clamped clip stops at its start.
            if (wrap is WrapMode.Once or WrapMode.ClampForever && next <= 0)
            {
                next = 0;
                s.passEnded = true;
                if (wrap == WrapMode.Once) s.finished = true;
            }
            s.t = next;
            // The cursor follows backwards play, so that events passed in reverse fire again once
            // the clip runs forwards.
            s.eventCursor = next;
            return;
        }
        switch (wrap)
        {
            case WrapMode.Loop:
            case WrapMode.PingPong:
                FireRepeating(s, s.eventCursor, next, len, wrap == WrapMode.PingPong);
                // Compares whole clip lengths: with length 1, going from 0.9 to 1.1 moves the
                // floor from 0 to 1 and ends a pass. For ping-pong, the way out and the way back
                // each count as one. Time itself is not folded and keeps growing.
                s.passEnded = System.Math.Floor(next / len) > System.Math.Floor(prev / len);
                s.t = next;
                break;
            case WrapMode.ClampForever:
                // Events stop at the clip length while time runs on past it. The next range then
                // begins beyond the end, so the last events do not repeat.
                FireClamped(s, s.eventCursor, System.Math.Min(next, len));
                s.passEnded = next >= len;
                s.t = next;
                break;
            default: // Once
                if (next >= len)
                {
                    FireClamped(s, s.eventCursor, len);
                    // Time is pinned to the end so that Apply samples the last pose; Update
                    // deactivates the state only after that.
                    s.t = len;
                    s.finished = true;
                    s.passEnded = true;
                }
                else
                {
                    FireClamped(s, s.eventCursor, next);
                    s.t = next;
                }
                break;
        }
        // The next range starts exactly where this one ended, so an event on the border fires in
        // one of them and not in both.
        s.eventCursor = s.t;
    }

    /// <summary>
    /// A clip without length ends its pass at once, so it cannot block the queue. With Once it also
    /// finishes; in other wrap modes it stays active and holds its pose.
    /// </summary>
    static void EndAtZeroLength(ClipState s)
    {
        s.passEnded = true;
        if (s.EffectiveWrap == WrapMode.Once)
        {
            s.t = 0;
            s.finished = true;
        }
        s.eventCursor = s.t;
    }

    // ---- events ---------------------------------------------------------------------------

    void FireAtStart(ClipState s)
    {
        double start = s.t;
        double len = s.length;
        double local = start;
        if (len > 0)
        {
            var wrap = s.EffectiveWrap;
            // Folds the start into the clip: with length 2 and start 5, floor(2.5) is 2, which
            // leaves 1. The cursor set below keeps the unfolded start, as FireRepeating counts in
            // unfolded time.
            if (wrap == WrapMode.Loop) local = start - System.Math.Floor(start / len) * len;
            else if (wrap == WrapMode.PingPong) local = s.SampleTime();
            else local = System.Math.Clamp(start, 0, len);
        }
        var events = s.clip.Events;
        for (int i = 0; i < events.Count; i++)
            if (System.Math.Abs(events[i].time - local) < 1e-6) Queue(s, events[i]);
        s.eventCursor = start;
    }

    void FireClamped(ClipState s, double from, double to)
    {
        if (to <= from) return;
        var events = s.clip.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].time > from && events[i].time <= to) Queue(s, events[i]);
    }

    /// <summary>Each event once per pass crossed in (from, to]; a ping-pong pass goes out and back.</summary>
    void FireRepeating(ClipState s, double from, double to, double len, bool pingPong)
    {
        if (to <= from) return;
        var events = s.clip.Events;
        if (events.Count == 0) return;
        double period = pingPong ? 2 * len : len;
        // With length 1, a step from 0.9 to 2.2 and an event at 0.5, passes 0 to 2 are tried at
        // 0.5, 1.5 and 2.5, and just 1.5 lies in the range.
        long firstPass = (long)System.Math.Floor(from / period);
        long lastPass = (long)System.Math.Floor(to / period);
        for (long k = firstPass; k <= lastPass && pendingEvents.Count < MaxEventsPerUpdate; k++)
        {
            double baseTime = k * period;
            // Forward part of the pass in time order, then (ping-pong) the way back.
            for (int i = 0; i < events.Count; i++)
            {
                double at = baseTime + System.Math.Clamp(events[i].time, 0, len);
                if (at > from && at <= to) Queue(s, events[i]);
            }
            if (!pingPong) continue;
            for (int i = events.Count - 1; i >= 0; i--)
            {
                var e = events[i];
                if (e.time <= 0 || e.time >= len) continue; // the turning points fire once, on the way out
                // The way back mirrors the event time: with length 1, an event at 0.25 fires at
                // 0.25 and again at 1.75 of a 2 s period.
                double at = baseTime + 2 * len - e.time;
                if (at > from && at <= to) Queue(s, e);
            }
        }
    }

    void Queue(ClipState s, AnimationEvent e)
    {
        if (pendingEvents.Count < MaxEventsPerUpdate) pendingEvents.Add((s, e));
    }

    void DispatchEvents()
    {
        if (pendingEvents.Count == 0) return;
        // A receiver may step this mixer again; the events it raises then go in a list of their own.
        var list = dispatchDepth == 0 ? dispatching : new List<(ClipState state, AnimationEvent ev)>();
        // Events are moved out before any receiver runs, because a nested Update clears and
        // refills pendingEvents.
        list.AddRange(pendingEvents);
        pendingEvents.Clear();
        dispatchDepth++;
        try
        {
            foreach (var (state, ev) in list)
            {
                // A receiver may destroy the owner; the remaining events are then dropped, and the
                // finally block still restores the depth and empties the list.
                if (owner.IsDestroyed) return;
                AnimationEvents.Dispatch(owner.sceneObject, ev, state.clip);
            }
        }
        finally
        {
            dispatchDepth--;
            list.Clear();
        }
    }

    // ---- sampling -------------------------------------------------------------------------

    /// <summary>Writes the current pose without moving time.</summary>
    public void Apply()
    {
        // Counted even when nothing is mixed below, so a lastWrite of stamp - 1 really means that
        // the channel was written by the sample just before this one.
        long stamp = ++samples;
        mix.Clear();
        foreach (var s in states)
            if (s.active && s.weight > 0f) mix.Add(s);
        // With no weighted state the objects are left untouched and keep their last pose, unless
        // defaults have to be written.
        if (mix.Count == 0 && !writeDefaults) return;
        // Higher layers take their weight first; the list order stays within a layer.
        if (mix.Count > 1) StableSortByLayerDescending(mix);

        // Bind first: a clip bound now adds channels, and every channel must start the sample clean.
        foreach (var s in mix) Bind(s.clip);
        // A channel not written by the previous sample may have been changed by other code since,
        // so it is asked to read its base again. With writeDefaults the base is kept, since it is
        // the rest value to return to.
        foreach (var ch in channelList) ch.Begin(!writeDefaults && ch.lastWrite != stamp - 1);

        int i = 0;
        while (i < mix.Count)
        {
            // States of equal layer are gathered as one group, and each touched channel closes
            // that group before a lower layer adds to it.
            int layer = mix[i].layer;
            for (; i < mix.Count && mix[i].layer == layer; i++)
            {
                var s = mix[i];
                var b = Bind(s.clip);
                float at = s.SampleTime();
                float w = s.weight;
                foreach (var f in b.floats) f.ch.Add(w, f.curve.Evaluate(at));
                foreach (var r in b.rotations) r.ch.Add(w, r.Evaluate(at));
                foreach (var a in b.actives) a.ch.Add(w, a.curve.Evaluate(at));
            }
            foreach (var ch in channelList) if (ch.layerTouched) ch.EndLayer();
        }

        // Writing an active flag can wake or put to sleep other components: do it last.
        foreach (var ch in channelList)
            if ((ch.touched || writeDefaults) && ch is not ActiveChannel) { ch.Write(); ch.lastWrite = stamp; }
        foreach (var ch in channelList)
            if ((ch.touched || writeDefaults) && ch is ActiveChannel) { ch.Write(); ch.lastWrite = stamp; }
    }

    /// <summary>
    /// Insertion sort, because List.Sort does not keep equal items in order. The strict comparison
    /// moves an item past lower layers only: layers 0a, 1, 0b become 1, 0a, 0b.
    /// </summary>
    static void StableSortByLayerDescending(List<ClipState> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].layer < x.layer)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    /// <summary>Forgets bindings and rest values; the next sample binds afresh to the tree as it is now.</summary>
    public void Rebind()
    {
        // All three go together: a binding left behind would feed channels that are no longer in
        // channelList and so would never be written.
        bindings.Clear();
        channels.Clear();
        channelList.Clear();
    }

    /// <summary>Binds a clip ahead of playing (state machines bind all their clips to write defaults).</summary>
    public void Prebind(AnimationClip clip) => Bind(clip);

    ClipBinding Bind(AnimationClip clip)
    {
        // A changed clip version makes the curves bind again, while channels that are still alive
        // are reused through GetChannel. Objects not found stay skipped until such a rebuild or
        // Rebind.
        if (bindings.TryGetValue(clip, out var b) && b.version == clip.version) return b;
        b = ClipBinding.Build(clip, this);
        bindings[clip] = b;
        return b;
    }

    internal SceneTransform? FindTarget(string path)
    {
        var root = owner.transform;
        return string.IsNullOrEmpty(path) ? root : root.Find(path);
    }

    internal T? GetChannel<T>(string key, Func<T?> create) where T : AnimChannel
    {
        if (channels.TryGetValue(key, out var existing))
        {
            // A null entry is a remembered failure and is returned as it is. A channel whose
            // target is gone falls through and is replaced by a new one under the same key.
            if (existing == null || existing.IsAlive) return existing as T;
            channelList.Remove(existing);
        }
        var ch = create();
        channels[key] = ch;
        if (ch != null)
        {
            ch.Begin(false);
            ch.lastWrite = samples - 1; // its base was just read: no recapture in this sample
            channelList.Add(ch);
        }
        return ch;
    }

    internal string OwnerPath => owner.Path;
}

/// <summary>A clip's curves tied to the channels of one animator.</summary>
internal sealed class ClipBinding
{
    public int version;
    public (AnimationCurve curve, FloatChannel ch)[] floats = Array.Empty<(AnimationCurve, FloatChannel)>();
    public RotationBinding[] rotations = Array.Empty<RotationBinding>();
    public (AnimationCurve curve, ActiveChannel ch)[] actives = Array.Empty<(AnimationCurve, ActiveChannel)>();

    /// <summary>
    /// Sorts each curve by its property: transform parts first, then the active flag, then members
    /// of components. A curve that cannot be bound is skipped and the rest of the clip still plays.
    /// </summary>
    public static ClipBinding Build(AnimationClip clip, ClipMixer mixer)
    {
        var floats = new List<(AnimationCurve, FloatChannel)>();
        var actives = new List<(AnimationCurve, ActiveChannel)>();
        // Rotation curves are collected by path, since up to four separate curves must be
        // evaluated together to give one rotation.
        var rotations = new Dictionary<string, RotationBinding>(StringComparer.Ordinal);

        foreach (var c in clip.Curves)
        {
            var target = mixer.FindTarget(c.path);
            if (target == null)
            {
                Log.Once(LogLevel.Warning, "anim-path\n" + clip.name + "\n" + c.path,
                    "Animation clip \"" + clip.name + "\": no object \"" + c.path + "\" under " + mixer.OwnerPath + "; its curves are skipped");
                continue;
            }
            var prop = c.property ?? "";
            if (AnimationProperty.TryTransform(prop, out var kind, out int axis))
            {
                if (kind is TransformPart.Euler or TransformPart.Rotation)
                {
                    if (!rotations.TryGetValue(c.path, out var rb))
                    {
                        // Euler and quaternion curves use the same key, so clips written in either
                        // form blend on one rotation channel.
                        var ch = mixer.GetChannel(c.path + "\nrotation", () => new RotationChannel(target));
                        if (ch == null) continue;
                        rb = new RotationBinding(ch);
                        rotations[c.path] = rb;
                    }
                    rb.Set(kind == TransformPart.Rotation, axis, c.curve);
                }
                else
                {
                    var ch = mixer.GetChannel(c.path + "\n" + prop, () => AnimationProperty.TransformChannel(target, kind, axis));
                    if (ch != null) floats.Add((c.curve, ch));
                }
                continue;
            }
            if (prop is "active" or "activeSelf" or "m_IsActive")
            {
                // The accepted spellings share one key, so clips that use different ones still
                // drive the same channel.
                var ch = mixer.GetChannel(c.path + "\nactive", () => new ActiveChannel(target.sceneObject));
                if (ch != null) actives.Add((c.curve, ch));
                continue;
            }
            var member = mixer.GetChannel(c.path + "\n" + prop, () => AnimationProperty.MemberChannel(target, prop, clip.name));
            if (member != null) floats.Add((c.curve, member));
        }

        return new ClipBinding
        {
            version = clip.version,
            floats = floats.ToArray(),
            actives = actives.ToArray(),
            rotations = rotations.Values.ToArray(),
        };
    }
}

/// <summary>Euler or quaternion curves of one transform's rotation; missing parts come from its base rotation.</summary>
internal sealed class RotationBinding
{
    public readonly RotationChannel ch;
    readonly AnimationCurve?[] euler = new AnimationCurve?[3];
    readonly AnimationCurve?[] quat = new AnimationCurve?[4];
    bool useQuat;

    public RotationBinding(RotationChannel ch) => this.ch = ch;

    /// <summary>
    /// A later curve for the same axis replaces the earlier one. A single quaternion curve switches
    /// the whole binding over, and Evaluate then ignores its Euler curves.
    /// </summary>
    public void Set(bool quaternion, int axis, AnimationCurve curve)
    {
        if (quaternion) { quat[axis] = curve; useQuat = true; }
        else euler[axis] = curve;
    }

    public Quat Evaluate(float t)
    {
        if (useQuat)
        {
            var r = ch.baseRotation;
            var q = new Quat(
                quat[0]?.Evaluate(t) ?? r.x,
                quat[1]?.Evaluate(t) ?? r.y,
                quat[2]?.Evaluate(t) ?? r.z,
                quat[3]?.Evaluate(t) ?? r.w);
            float len = MathF.Sqrt(Quat.Dot(q, q));
            // Separately evaluated parts rarely have unit length, so they are scaled: z = 1 and w
            // = 1 with x and y at 0 become about 0.707 each. Near zero length there is no
            // direction to keep, and the base rotation is used.
            return len > 1e-8f ? new Quat(q.x / len, q.y / len, q.z / len, q.w / len) : r;
        }
        // A clip with only a y curve at 90 on a base of (10, 0, 0) gives Euler (10, 90, 0).
        var e = ch.baseEuler;
        return Quat.Euler(
            euler[0]?.Evaluate(t) ?? e.x,
            euler[1]?.Evaluate(t) ?? e.y,
            euler[2]?.Evaluate(t) ?? e.z);
    }
}

internal enum TransformPart { Position, Scale, Euler, Rotation }

/// <summary>Property names of clip curves and the channels they make.</summary>
internal static class AnimationProperty
{
    /// <summary>
    /// Splits at the last dot: "localPosition.y" gives Position and axis 1. The "w" axis is
    /// accepted for localRotation alone, so "localScale.w" returns false. The out values are
    /// meaningful only when the result is true.
    /// </summary>
    public static bool TryTransform(string property, out TransformPart part, out int axis)
    {
        part = TransformPart.Position;
        axis = -1;
        int dot = property.LastIndexOf('.');
        if (dot <= 0) return false;
        var head = property.Substring(0, dot);
        var tail = property.Substring(dot + 1);
        switch (head)
        {
            case "localPosition": part = TransformPart.Position; break;
            case "localScale": part = TransformPart.Scale; break;
            case "localEulerAngles": part = TransformPart.Euler; break;
            case "localRotation": part = TransformPart.Rotation; break;
            default: return false;
        }
        axis = tail switch { "x" => 0, "y" => 1, "z" => 2, "w" => part == TransformPart.Rotation ? 3 : -1, _ => -1 };
        return axis >= 0;
    }

    public static FloatChannel TransformChannel(SceneTransform t, TransformPart part, int axis)
    {
        // Anything other than Scale is treated as position, so rotations must not come here; Build
        // sends them to RotationChannel. The setter reads the vector afresh on writing, so the x,
        // y and z channels do not undo one another.
        if (part == TransformPart.Scale)
            return new FloatChannel(t, () => Get(t.localScale, axis), v => t.localScale = With(t.localScale, axis, v));
        return new FloatChannel(t, () => Get(t.localPosition, axis), v => t.localPosition = With(t.localPosition, axis, v));
    }

    static float Get(Vec3 v, int axis) => axis == 0 ? v.x : axis == 1 ? v.y : v.z;

    static Vec3 With(Vec3 v, int axis, float value)
    {
        if (axis == 0) v.x = value;
        else if (axis == 1) v.y = value;
        else v.z = value;
        return v;
    }

    /// <summary>"Type.field[.sub]" on a component of that type, or "material.color.r" on the first component with a material.</summary>
    public static FloatChannel? MemberChannel(SceneTransform target, string property, string clipName)
    {
        var parts = property.Split('.');
        string? error = null;
        if (parts.Length >= 2 && parts[0] == "material")
        {
            foreach (var c in target.sceneObject.ComponentList)
            {
                if (c.IsDestroyed) continue;
                // The whole path is passed on, because "material" is itself the first member to
                // follow. The first component on which the chain can be built is used.
                var chain = MemberChain.Build(c.GetType(), parts, out _);
                if (chain != null) return Make(c, chain);
            }
            error = "no component with a material";
        }
        else if (parts.Length >= 2)
        {
            var typeName = parts[0];
            SceneComponent? comp = null;
            foreach (var c in target.sceneObject.ComponentList)
            {
                if (c.IsDestroyed) continue;
                // Base types are tried as well, up to but not including SceneComponent, so a curve
                // that names a base class also drives a component derived from it.
                for (var t = c.GetType(); t != null && t != typeof(SceneComponent); t = t.BaseType)
                {
                    if (t.Name == typeName || t.FullName == typeName) { comp = c; break; }
                }
                if (comp != null) break;
            }
            if (comp != null)
            {
                // The type name is cut off before the chain is built: "Lamp.color.r" leaves
                // "color" and "r". On failure the chain's own error goes into the warning below.
                var chain = MemberChain.Build(comp.GetType(), parts[1..], out error);
                if (chain != null) return Make(comp, chain);
            }
            else
            {
                error = "no " + typeName + " component";
            }
        }
        else
        {
            error = "not a known property";
        }
        Log.Once(LogLevel.Warning, "anim-prop\n" + clipName + "\n" + target.Path + "\n" + property,
            "Animation clip \"" + clipName + "\": cannot animate \"" + property + "\" on " + target.Path + " (" + error + ")");
        return null;
    }

    static FloatChannel Make(SceneComponent c, MemberChain chain) => new(c, () => chain.Read(c), v => chain.Write(c, v));
}
