namespace Orvanta.Runtime;

/// <summary>
/// Runs a state machine (<see cref="AnimatorController"/>) on its object: parameters set by game
/// code (triggers, bools, floats, ints) move it between states along transitions, cross-fading
/// their clips. Every property any state animates is written each frame, at its rest value where
/// the current states leave it. When the object or component is switched on it starts over in
/// the default state with the parameters at their defaults. The current state changes as soon
/// as a transition starts; while its cross-fade runs no other transition fires.
/// </summary>
public sealed class StateAnimator : AnimatedComponent
{
    public AnimatorController? controller;
    [Serialized] float m_Speed = 1f;

    struct ParamValue
    {
        public AnimatorParameterType type;
        public float f;
        public int i;
        public bool b;
    }

    [NonSerialized] ClipMixer? mixer;
    [NonSerialized] AnimatorController? builtFor;
    [NonSerialized] readonly Dictionary<string, ParamValue> values = new(StringComparer.Ordinal);
    [NonSerialized] readonly HashSet<string> warned = new(StringComparer.Ordinal);
    [NonSerialized] ClipState? current;
    [NonSerialized] string currentName = "";
    [NonSerialized] float transitionLeft;
    [NonSerialized] float stepDt;
    [NonSerialized] Action? evaluate;

    /// <summary>Playback speed of everything: clips, fades, exit times.</summary>
    public float speed
    {
        get => m_Speed;
        set => m_Speed = float.IsFinite(value) ? value : 1f;
    }

    protected internal override void onEnable()
    {
        base.onEnable();
        Restart();
    }

    protected internal override void onDisable()
    {
        base.onDisable();
        mixer?.StopAll();
        current = null;
    }

    bool Build()
    {
        if (controller == null)
        {
            mixer = null;
            builtFor = null;
            return false;
        }
        if (mixer != null && ReferenceEquals(builtFor, controller)) return true;
        builtFor = controller;
        mixer = new ClipMixer(this) { writeDefaults = true };
        foreach (var s in controller.states)
        {
            var clip = s.clip ?? new AnimationClip(s.name) { length = 1f };
            var st = mixer.Add(clip, s.name);
            st.speed = s.speed;
            // A state lasts until a transition leaves it: non-looping clips hold their last pose.
            st.wrapMode = clip.wrapMode is WrapMode.Loop or WrapMode.PingPong ? clip.wrapMode : WrapMode.ClampForever;
        }
        // Bind every clip now, so rest values are those of the tree as built.
        foreach (var st in mixer.states) mixer.Prebind(st.clip);
        return true;
    }

    void Restart()
    {
        values.Clear();
        current = null;
        currentName = "";
        transitionLeft = 0f;
        if (!Build()) return; // code may give the state machine after adding the component
        foreach (var p in controller!.parameters)
            values[p.name] = new ParamValue { type = p.type, f = p.defaultFloat, i = p.defaultInt, b = p.defaultBool };
        mixer!.StopAll();
        var def = controller.DefaultStateName;
        if (def.Length > 0) Jump(def);
    }

    /// <summary>A state machine given after the component woke starts here, from its default state.</summary>
    void Refresh()
    {
        if (!ReferenceEquals(builtFor, controller) && isActiveAndEnabled) Restart();
    }

    internal override void Step(float dt)
    {
        Refresh();
        if (mixer == null) return;
        stepDt = dt * m_Speed;
        mixer.Update(stepDt, evaluate ??= EvaluateTransitions);
    }

    // ---- transitions ----------------------------------------------------------------------

    void EvaluateTransitions()
    {
        if (controller == null || current == null) return;
        if (transitionLeft > 0f)
        {
            transitionLeft -= stepDt;
            if (transitionLeft > 0f) return;
            transitionLeft = 0f;
        }
        foreach (var t in controller.transitions)
        {
            if (t.from != null) continue;
            if (t.to == currentName && !t.canTransitionToSelf) continue;
            if (Passes(t)) { Fire(t.to, t.duration, t); return; }
        }
        foreach (var t in controller.transitions)
        {
            if (t.from != currentName) continue;
            if (Passes(t)) { Fire(t.to, t.duration, t); return; }
        }
    }

    bool Passes(AnimatorTransition t)
    {
        if (t.hasExitTime)
        {
            float nt = StateNormalizedTime(current!);
            bool loops = current!.EffectiveWrap is WrapMode.Loop or WrapMode.PingPong;
            if (loops && t.exitTime < 1f)
            {
                if (nt - MathF.Floor(nt) < t.exitTime - 1e-5f) return false;
            }
            else if (nt < t.exitTime - 1e-5f)
            {
                return false;
            }
        }
        foreach (var c in t.conditions)
            if (!Holds(c)) return false;
        return true;
    }

    bool Holds(AnimatorCondition c)
    {
        if (!values.TryGetValue(c.parameter, out var v)) return false;
        switch (v.type)
        {
            case AnimatorParameterType.Trigger:
                return v.b;
            case AnimatorParameterType.Bool:
                return c.mode == AnimatorConditionMode.IfNot ? !v.b : c.mode == AnimatorConditionMode.If && v.b;
            case AnimatorParameterType.Float:
                return c.mode switch
                {
                    AnimatorConditionMode.Greater => v.f > c.threshold,
                    AnimatorConditionMode.Less => v.f < c.threshold,
                    _ => false,
                };
            default:
                return c.mode switch
                {
                    AnimatorConditionMode.Equal => v.i == (int)MathF.Round(c.threshold),
                    AnimatorConditionMode.NotEqual => v.i != (int)MathF.Round(c.threshold),
                    AnimatorConditionMode.Greater => v.i > c.threshold,
                    AnimatorConditionMode.Less => v.i < c.threshold,
                    _ => false,
                };
        }
    }

    void Fire(string to, float duration, AnimatorTransition? t)
    {
        if (t != null)
        {
            foreach (var c in t.conditions)
                if (values.TryGetValue(c.parameter, out var v) && v.type == AnimatorParameterType.Trigger)
                {
                    v.b = false;
                    values[c.parameter] = v;
                }
        }
        var st = mixer!.Find(to);
        if (st == null) return;
        duration = MathF.Max(0f, duration);
        // A state still in the mix (fading out, or the current one) restarts on a copy.
        if (st.active) current = mixer.Queue(st, duration, QueueMode.PlayNow);
        else
        {
            mixer.CrossFade(st, duration, PlayMode.StopAll);
            current = st;
        }
        currentName = to;
        transitionLeft = duration;
    }

    void Jump(string stateName)
    {
        var st = mixer!.Find(stateName);
        if (st == null)
        {
            Warn("\nstate\n" + stateName, "StateAnimator on " + Path + ": no state \"" + stateName + "\"");
            return;
        }
        mixer.StopAll();
        mixer.CrossFade(st, 0f, PlayMode.StopAll);
        current = st;
        currentName = stateName;
        transitionLeft = 0f;
    }

    static float StateNormalizedTime(ClipState s) => s.length > 0f ? s.normalizedTime : s.time;

    // ---- public control -------------------------------------------------------------------

    /// <summary>Jumps to a state at once (no cross-fade), from its start.</summary>
    public void Play(string stateName)
    {
        Refresh();
        if (!Build()) { Warn("\ncontroller", "StateAnimator on " + Path + " has no state machine"); return; }
        Jump(stateName);
    }

    /// <summary>Cross-fades to a state over a duration in seconds, as a transition would.</summary>
    public void CrossFade(string stateName, float duration)
    {
        Refresh();
        if (!Build()) { Warn("\ncontroller", "StateAnimator on " + Path + " has no state machine"); return; }
        if (mixer!.Find(stateName) == null)
        {
            Warn("\nstate\n" + stateName, "StateAnimator on " + Path + ": no state \"" + stateName + "\"");
            return;
        }
        Fire(stateName, duration, null);
    }

    public string GetCurrentStateName() => currentName;

    public bool IsInState(string stateName) => current != null && currentName == stateName;

    public bool IsInTransition => transitionLeft > 0f;

    /// <summary>Time of the current state in passes of its clip (grows past 1 while it holds or loops).</summary>
    public float normalizedTime => current != null ? StateNormalizedTime(current) : 0f;

    /// <summary>Binds again to the objects below as they are now (rest values are read afresh).</summary>
    public void Rebind()
    {
        if (mixer == null) return;
        mixer.Rebind();
        foreach (var st in mixer.states) mixer.Prebind(st.clip);
    }

    public bool HasState(string stateName) => controller?.FindState(stateName) != null;

    public bool HasParameter(string name) => controller?.FindParameter(name) != null;

    // ---- parameters -----------------------------------------------------------------------

    public void SetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 0f, 0, true);

    public void ResetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 0f, 0, false);

    public bool GetTrigger(string name) => GetValue(name, AnimatorParameterType.Trigger).b;

    public void SetBool(string name, bool value) => SetValue(name, AnimatorParameterType.Bool, 0f, 0, value);

    public bool GetBool(string name) => GetValue(name, AnimatorParameterType.Bool).b;

    public void SetFloat(string name, float value) => SetValue(name, AnimatorParameterType.Float, value, 0, false);

    public float GetFloat(string name) => GetValue(name, AnimatorParameterType.Float).f;

    public void SetInteger(string name, int value) => SetValue(name, AnimatorParameterType.Int, 0f, value, false);

    public int GetInteger(string name) => GetValue(name, AnimatorParameterType.Int).i;

    void SetValue(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        if (!Lookup(name, type, out var v)) return;
        switch (type)
        {
            case AnimatorParameterType.Float: v.f = f; break;
            case AnimatorParameterType.Int: v.i = i; break;
            default: v.b = b; break;
        }
        values[name] = v;
    }

    ParamValue GetValue(string name, AnimatorParameterType type) => Lookup(name, type, out var v) ? v : default;

    bool Lookup(string name, AnimatorParameterType type, out ParamValue v)
    {
        v = default;
        if (name == null) return false;
        Refresh();
        if (controller == null)
        {
            Warn("\ncontroller", "StateAnimator on " + Path + " has no state machine");
            return false;
        }
        if (values.TryGetValue(name, out v))
        {
            if (v.type == type) return true;
            Warn("\ntype\n" + name, "StateAnimator on " + Path + ": parameter \"" + name + "\" is a " + v.type + ", not a " + type);
            return false;
        }
        var p = controller?.FindParameter(name);
        if (p != null && p.type == type && mixer == null)
        {
            // Not started yet: keep the value until the first enable resets it.
            v = new ParamValue { type = type, f = p.defaultFloat, i = p.defaultInt, b = p.defaultBool };
            return true;
        }
        Warn("\nparam\n" + name, "StateAnimator on " + Path + ": no parameter \"" + name + "\"");
        return false;
    }

    void Warn(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }
}
