namespace Orvanta.Runtime;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equal,
    NotEqual,
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;

    public AnimatorCondition() { }

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }
}

public sealed class AnimatorTransition
{
    /// <summary>Source state name, or null for any state.</summary>
    public string? from;
    public string to = "";
    public readonly List<AnimatorCondition> conditions = new();
    /// <summary>Normalised time of the source state from which the transition may fire; negative for none.</summary>
    public float exitTime = -1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration;
    /// <summary>For transitions from any state: may it restart the state it leads to.</summary>
    public bool canTransitionToSelf;

    public bool hasExitTime => exitTime >= 0f;
}

public sealed class AnimatorStateInfo
{
    public string name = "";
    /// <summary>The state's clip; null plays nothing (every animated property goes to its rest value).</summary>
    public AnimationClip? clip;
    public float speed = 1f;
}

/// <summary>
/// A state machine of clips: parameters, states, and transitions on conditions and/or exit
/// time with a cross-fade. Loaded from "Animations/**/NAME.animator.json" or built in code.
/// </summary>
public sealed class AnimatorController : RuntimeObject
{
    public readonly List<AnimatorParameter> parameters = new();
    public readonly List<AnimatorStateInfo> states = new();
    public readonly List<AnimatorTransition> transitions = new();
    /// <summary>The state played on enable; the first state when empty.</summary>
    public string defaultState = "";

    public string? assetPath { get; set; }

    public AnimatorController() { }

    public AnimatorController(string name) => this.name = name;

    public string DefaultStateName => !string.IsNullOrEmpty(defaultState) ? defaultState : states.Count > 0 ? states[0].name : "";

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        parameters.RemoveAll(p => p.name == name);
        var p = new AnimatorParameter { name = name, type = type };
        parameters.Add(p);
        return p;
    }

    public AnimatorStateInfo AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        states.RemoveAll(s => s.name == name);
        var s = new AnimatorStateInfo { name = name, clip = clip, speed = speed };
        states.Add(s);
        return s;
    }

    /// <summary>A transition from a state (null or "Any" for any state).</summary>
    public AnimatorTransition AddTransition(string? from, string to, float duration = 0f, float exitTime = -1f, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { from = from == "Any" ? null : from, to = to, duration = duration, exitTime = exitTime };
        t.conditions.AddRange(conditions);
        transitions.Add(t);
        return t;
    }

    public AnimatorStateInfo? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in parameters) if (p.name == name) return p;
        return null;
    }

    public static AnimatorController? Load(string assetPath) => AssetLibrary.Load<AnimatorController>(assetPath);
}

/// <summary>
/// Reads state machines: "Animations/**/NAME.animator.json". docs/content-format.md ("Animation clips") has examples.
/// <code>
/// {
///   "parameters": { "Show": "trigger", "nasty": "bool", "speed": { "type": "float", "default": 1 } },
///   "defaultState": "Hidden",                       // optional; the first state otherwise
///   "states": [
///     { "name": "Hidden", "clip": "Animations/UI/PanelHidden" },
///     { "name": "Shown", "clip": { "length": 0.3, "curves": [ ... ] }, "speed": 1 },   // an inline clip
///     { "name": "Idle" }                             // no clip: everything at rest
///   ],
///   "transitions": [
///     { "from": "Hidden", "to": "Shown", "duration": 0.1, "conditions": [ { "trigger": "Show" } ] },
///     { "from": "Shown", "to": "Idle", "exitTime": 1.0, "duration": 0.25 },
///     { "from": "Any", "to": "Nasty", "conditions": [ { "bool": "nasty" } ] },
///     { "from": "Nasty", "to": "Idle", "conditions": [ { "bool": "nasty", "equals": false } ] },
///     { "from": "Idle", "to": "Run", "conditions": [ { "float": "speed", "greater": 0.5 } ] },
///     { "from": "Run", "to": "Idle", "conditions": [ { "int": "lane", "equals": 2 } ] }   // also notEquals, greater, less
///   ]
/// }
/// </code>
/// Transitions fire when all their conditions hold and, with "exitTime", once the source state's
/// normalised time has reached it (below 1 on a loop: that point of every pass). "duration" is
/// the cross-fade in seconds. From "Any", transitions are checked first and do not restart their
/// own target unless "canTransitionToSelf" is true. Triggers are used up by the transition that
/// fires on them. Non-looping clips hold their last pose while their state lasts.
/// </summary>
public static class AnimatorControllerLoader
{
    public const string Extension = ".animator.json";

    public static AnimatorController Parse(string? text, string name, string? source = null)
    {
        var root = JsonParser.Parse(text, source ?? name);
        return FromJson(root, name, source ?? name);
    }

    public static AnimatorController FromJson(ParsedJson root, string name, string source)
    {
        var c = new AnimatorController(name);
        if (!root.IsObject)
        {
            if (!root.IsNull) Log.Error("State machine " + source + ": not an object");
            return c;
        }
        ReadParameters(c, root.Get("parameters"), source);

        var states = root.Get("states");
        if (states != null && states.IsArray)
        {
            foreach (var s in states.Items)
            {
                if (!s.IsObject || !s.TryGetString("name", out var sn) || sn.Length == 0)
                {
                    Log.Error("State machine " + source + ": a state needs a \"name\"");
                    continue;
                }
                AnimationClip? clip = null;
                var clipJson = s.Get("clip");
                if (clipJson != null && clipJson.IsText) clip = AnimationClip.Load(clipJson.AsString());
                else if (clipJson != null && clipJson.IsObject) clip = AnimationClipLoader.FromJson(clipJson, sn, source + " state " + sn);
                float speed = s.TryGetFloat("speed", out float sp) && float.IsFinite(sp) ? sp : 1f;
                c.AddState(sn, clip, speed);
            }
        }
        if (c.states.Count == 0) Log.Warning("State machine " + source + ": no states");

        if (root.TryGetString("defaultState", out var def))
        {
            if (c.FindState(def) != null) c.defaultState = def;
            else Log.Error("State machine " + source + ": default state \"" + def + "\" does not exist; the first state is used");
        }

        var transitions = root.Get("transitions");
        if (transitions != null && transitions.IsArray)
        {
            int i = 0;
            foreach (var t in transitions.Items)
            {
                ReadTransition(c, t, source + " transition " + i);
                i++;
            }
        }
        return c;
    }

    static void ReadParameters(AnimatorController c, ParsedJson? ps, string source)
    {
        if (ps == null) return;
        if (ps.IsObject)
        {
            foreach (var (pname, value) in ps.Members)
            {
                if (value.IsText) AddParameter(c, pname, value.AsString(), null, source);
                else if (value.IsObject && value.TryGetString("type", out var type)) AddParameter(c, pname, type, value.Get("default"), source);
                else Log.Error("State machine " + source + ": parameter \"" + pname + "\" needs a type");
            }
        }
        else if (ps.IsArray)
        {
            foreach (var p in ps.Items)
            {
                if (p.IsObject && p.TryGetString("name", out var pname) && p.TryGetString("type", out var type))
                    AddParameter(c, pname, type, p.Get("default"), source);
                else
                    Log.Error("State machine " + source + ": a parameter needs a \"name\" and a \"type\"");
            }
        }
    }

    static void AddParameter(AnimatorController c, string name, string type, ParsedJson? def, string source)
    {
        if (!Enum.TryParse<AnimatorParameterType>(type, true, out var t) || !Enum.IsDefined(t))
        {
            Log.Error("State machine " + source + ": parameter \"" + name + "\" has an unknown type \"" + type + "\"");
            return;
        }
        var p = c.AddParameter(name, t);
        if (def == null) return;
        p.defaultFloat = def.AsFloat();
        p.defaultInt = def.AsInt();
        p.defaultBool = def.AsBool();
    }

    static void ReadTransition(AnimatorController c, ParsedJson t, string where)
    {
        if (!t.IsObject || !t.TryGetString("to", out var to) || c.FindState(to) == null)
        {
            Log.Error("State machine " + where + ": needs a \"to\" naming a state");
            return;
        }
        string? from = t.TryGetString("from", out var f) && f.Length > 0 && f != "Any" ? f : null;
        if (from != null && c.FindState(from) == null)
        {
            Log.Error("State machine " + where + ": \"from\" names no state (\"" + from + "\")");
            return;
        }
        var tr = new AnimatorTransition { from = from, to = to };
        if (t.TryGetFloat("duration", out float d) && d > 0f && float.IsFinite(d)) tr.duration = d;
        if (t.TryGetFloat("exitTime", out float e) && e >= 0f && float.IsFinite(e)) tr.exitTime = e;
        tr.canTransitionToSelf = t.Get("canTransitionToSelf")?.AsBool() ?? false;
        var conds = t.Get("conditions");
        if (conds != null && conds.IsArray)
        {
            foreach (var cj in conds.Items)
            {
                var cond = ReadCondition(c, cj, where);
                if (cond != null) tr.conditions.Add(cond);
            }
        }
        if (tr.conditions.Count == 0 && !tr.hasExitTime)
        {
            Log.Error("State machine " + where + ": needs conditions or an exit time");
            return;
        }
        c.transitions.Add(tr);
    }

    static AnimatorCondition? ReadCondition(AnimatorController c, ParsedJson j, string where)
    {
        if (!j.IsObject)
        {
            Log.Error("State machine " + where + ": a condition must be an object");
            return null;
        }
        AnimatorCondition? cond = null;
        if (j.TryGetString("trigger", out var trig)) cond = new AnimatorCondition(trig, AnimatorConditionMode.If);
        else if (j.TryGetString("bool", out var b))
            cond = new AnimatorCondition(b, (j.Get("equals")?.AsBool() ?? true) ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);
        else if (j.TryGetString("float", out var fl))
        {
            if (j.TryGetFloat("greater", out float g)) cond = new AnimatorCondition(fl, AnimatorConditionMode.Greater, g);
            else if (j.TryGetFloat("less", out float l)) cond = new AnimatorCondition(fl, AnimatorConditionMode.Less, l);
        }
        else if (j.TryGetString("int", out var n))
        {
            if (j.TryGetFloat("equals", out float eq)) cond = new AnimatorCondition(n, AnimatorConditionMode.Equal, eq);
            else if (j.TryGetFloat("notEquals", out float ne)) cond = new AnimatorCondition(n, AnimatorConditionMode.NotEqual, ne);
            else if (j.TryGetFloat("greater", out float g)) cond = new AnimatorCondition(n, AnimatorConditionMode.Greater, g);
            else if (j.TryGetFloat("less", out float l)) cond = new AnimatorCondition(n, AnimatorConditionMode.Less, l);
        }
        if (cond == null)
        {
            Log.Error("State machine " + where + ": cannot read condition " + j.ToJson());
            return null;
        }
        if (c.FindParameter(cond.parameter) == null)
            Log.Warning("State machine " + where + ": condition on undeclared parameter \"" + cond.parameter + "\"");
        return cond;
    }
}
