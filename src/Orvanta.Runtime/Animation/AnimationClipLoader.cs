namespace Orvanta.Runtime;

/// <summary>
/// Reads animation clips from content: "Animations/**/NAME.clip.json" (comments and trailing
/// commas allowed). docs/content-format.md ("Animation clips") has the same with examples.
/// <code>
/// {
///   "name": "walk",              // optional; defaults to the file name without ".clip.json"
///   "length": 1.0,               // optional; defaults to the last key or event time
///   "frameRate": 30,             // optional, kept for tools
///   "wrapMode": "Loop",          // Default | Once | Loop | PingPong | ClampForever
///   "interp": "smooth",          // default interpolation of keys (see below)
///   "curves": [
///     { "path": "Hip", "property": "localPosition.y", "keys": [[0, 0.95], [0.5, 0.98], [1, 0.95]] },
///     { "path": "Hip/LeftLeg", "property": "localEulerAngles", "keys": [[0, [20, 0, 0]], [0.5, [-20, 0, 0]], [1, [20, 0, 0]]] },
///     { "path": "Panel", "property": "UiGroup.alpha", "keys": [[0, 0, "QuadOut"], [0.3, 1]] },
///     { "path": "Panel/Icon", "property": "UiImage.color", "keys": [[0, "#ffffff00"], [0.2, "#ffffffff"]] },
///     { "path": "Glow", "property": "active", "keys": [[0, 0], [0.5, 1]] },
///     { "path": "", "property": "localScale.x", "interp": "linear",
///       "keys": [{ "t": 0, "v": 1, "out": 0 }, { "t": 0.2, "v": 1.2, "in": 2, "out": -2 }, { "t": 0.4, "v": 1 }] }
///   ],
///   "events": [ { "time": 1.0, "call": "onAnimationEnded" }, { "time": 0.5, "call": "Say", "string": "hello" } ]
/// }
/// </code>
/// Paths are relative to the animated object ("" is the object itself, "A/B" nested children).
/// Properties: "localPosition.x|y|z", "localEulerAngles.x|y|z" (degrees), "localRotation.x|y|z|w"
/// (a quaternion), "localScale.x|y|z", "active" (a step: above 0.5 is on), and any number field
/// or property of a component as "Type.field" or "Type.field.sub" ("UiGroup.alpha",
/// "UiImage.color.a", "MeshRenderer.material.color.r"); "material.color.r" takes the first
/// component with a material. Colour channels run 0..1 for both colour kinds.
/// Without a channel suffix a key's value may be an array (2: x,y; 3: x,y,z; 4: x,y,z,w, which
/// colours read as r,g,b,a) or a colour text "#rrggbb[aa]" (r,g,b,a): one curve per channel.
/// A key is [time, value] or [time, value, mode], or an object with "t", "v", optional "in" and
/// "out" tangents (value per second; giving either makes the key Hermite), "ease" and "interp".
/// Modes, for a key (how it goes on to the next key) or as a curve's or clip's default:
/// "smooth" (Hermite, tangents from the neighbours, flat at the ends, seamless on loops),
/// "linear", "flat" (Hermite with zero tangents), "constant" (a step), or an ease name
/// ("QuadOut", "ElasticIn", ... as <see cref="EaseType"/>). An event calls the named operation
/// on the object's components, with an optional "string", "float" or "int" argument, once each
/// time playback passes its time. Bad parts are logged and skipped.
/// </summary>
public static class AnimationClipLoader
{
    public const string Extension = ".clip.json";

    /// <summary>A clip from JSON text; bad text gives an empty clip (logged).</summary>
    public static AnimationClip Parse(string? text, string name, string? source = null)
    {
        var root = JsonParser.Parse(text, source ?? name);
        return FromJson(root, name, source ?? name);
    }

    public static AnimationClip FromJson(ParsedJson root, string name, string source)
    {
        var clip = new AnimationClip(name);
        if (!root.IsObject)
        {
            if (!root.IsNull) Log.Error("Animation clip " + source + ": not an object");
            return clip;
        }
        if (root.TryGetString("name", out var n) && n.Length > 0) clip.name = n;
        if (root.Has("wrapMode")) clip.wrapMode = ParseWrap(root.Get("wrapMode")!, source);
        if (root.TryGetFloat("frameRate", out float fr) && fr > 0f) clip.frameRate = fr;
        string clipInterp = root.TryGetString("interp", out var ci) ? ci : "smooth";
        bool loop = clip.wrapMode == WrapMode.Loop;

        var curves = root.Get("curves");
        if (curves != null && !curves.IsArray) Log.Error("Animation clip " + source + ": \"curves\" is not a list");
        if (curves != null && curves.IsArray)
        {
            int index = 0;
            foreach (var c in curves.Items)
            {
                ReadCurve(clip, c, clipInterp, loop, source + " curve " + index);
                index++;
            }
        }

        var events = root.Get("events");
        if (events != null && events.IsArray)
        {
            foreach (var e in events.Items)
            {
                var ev = ReadEvent(e, source);
                if (ev != null) clip.AddEvent(ev);
            }
        }

        if (root.Has("length"))
        {
            if (root.TryGetFloat("length", out float len) && len >= 0f && float.IsFinite(len)) clip.length = len;
            else Log.Warning("Animation clip " + source + ": bad \"length\"; the last key time is used");
        }
        return clip;
    }

    public static WrapMode ParseWrap(ParsedJson value, string source)
    {
        if (value.IsText && Enum.TryParse<WrapMode>(value.AsString(), true, out var w) && Enum.IsDefined(w)) return w;
        Log.Warning("Animation " + source + ": unknown wrap mode " + value.ToJson() + "; Default is used");
        return WrapMode.Default;
    }

    // One key as read, before it is split into channels.
    sealed class RawKey
    {
        public float time;
        public float[] values = Array.Empty<float>();
        public float[]? inT, outT;
        public string mode = "";
    }

    static void ReadCurve(AnimationClip clip, ParsedJson c, string clipInterp, bool loop, string where)
    {
        if (!c.IsObject)
        {
            Log.Error("Animation clip " + where + ": not an object");
            return;
        }
        string path = c.TryGetString("path", out var p) ? p.Trim('/') : "";
        if (!c.TryGetString("property", out var property) || property.Length == 0)
        {
            Log.Error("Animation clip " + where + ": no \"property\"");
            return;
        }
        string curveInterp = c.TryGetString("interp", out var i) ? i : clipInterp;
        var keysJson = c.Get("keys");
        if (keysJson == null || !keysJson.IsArray || keysJson.Count == 0)
        {
            Log.Error("Animation clip " + where + " (" + property + "): no keys");
            return;
        }

        var raw = new List<RawKey>();
        bool colourText = false;
        int width = -1;
        foreach (var k in keysJson.Items)
        {
            var key = ReadKey(k, curveInterp, out bool isColour, where);
            if (key == null) continue;
            if (width < 0) { width = key.values.Length; colourText = isColour; }
            else if (key.values.Length != width)
            {
                Log.Error("Animation clip " + where + " (" + property + "): keys of different sizes; key at " + key.time + " skipped");
                continue;
            }
            raw.Add(key);
        }
        if (raw.Count == 0) return;
        raw.Sort((a, b) => a.time.CompareTo(b.time));

        string[] channels;
        if (width == 1) channels = new[] { "" };
        else if (colourText) channels = new[] { ".r", ".g", ".b", ".a" };
        else if (width == 2) channels = new[] { ".x", ".y" };
        else if (width == 3) channels = new[] { ".x", ".y", ".z" };
        else if (width == 4) channels = new[] { ".x", ".y", ".z", ".w" };
        else
        {
            Log.Error("Animation clip " + where + " (" + property + "): values of " + width + " numbers are not supported");
            return;
        }

        for (int ch = 0; ch < channels.Length; ch++)
        {
            var curve = new AnimationCurve();
            foreach (var r in raw) curve.keys.Add(new Keyframe(r.time, r.values[ch]));
            ApplyModes(curve, raw, ch, loop, where);
            clip.SetCurve(path, property + channels[ch], curve);
        }
    }

    static RawKey? ReadKey(ParsedJson k, string defaultMode, out bool colour, string where)
    {
        colour = false;
        var key = new RawKey { mode = defaultMode };
        ParsedJson? t, v;
        if (k.IsArray)
        {
            t = k[0];
            v = k[1];
            if (k.Count >= 3 && k[2]!.IsText) key.mode = k[2]!.AsString();
        }
        else if (k.IsObject)
        {
            t = k.Get("t") ?? k.Get("time");
            v = k.Get("v") ?? k.Get("value");
            if (k.TryGetString("interp", out var m)) key.mode = m;
            if (k.TryGetString("ease", out var e)) key.mode = e;
            var inT = k.Get("in");
            var outT = k.Get("out");
            if (inT != null || outT != null)
            {
                key.mode = "hermite";
                key.inT = inT != null ? Numbers(inT) : null;
                key.outT = outT != null ? Numbers(outT) : null;
                key.inT ??= key.outT;
                key.outT ??= key.inT;
            }
        }
        else
        {
            Log.Error("Animation clip " + where + ": a key must be [time, value] or an object");
            return null;
        }
        if (t == null || !t.IsNumber || !(t.AsFloat() >= 0f) || !float.IsFinite(t.AsFloat()))
        {
            Log.Error("Animation clip " + where + ": a key has no time of 0 or more");
            return null;
        }
        key.time = t.AsFloat();
        if (v == null)
        {
            Log.Error("Animation clip " + where + ": the key at " + key.time + " has no value");
            return null;
        }
        if (v.IsText)
        {
            if (!ColorF.TryParseHtml(v.AsString(), out var c))
            {
                Log.Error("Animation clip " + where + ": the key at " + key.time + " has a bad colour \"" + v.AsString() + "\"");
                return null;
            }
            key.values = new[] { c.r, c.g, c.b, c.a };
            colour = true;
        }
        else
        {
            var nums = Numbers(v);
            if (nums == null || nums.Length == 0)
            {
                Log.Error("Animation clip " + where + ": the key at " + key.time + " has no number value");
                return null;
            }
            key.values = nums;
        }
        return key;
    }

    static float[]? Numbers(ParsedJson v)
    {
        if (v.IsNumber) return new[] { v.AsFloat() };
        if (v.IsBool) return new[] { v.AsBool() ? 1f : 0f };
        if (!v.IsArray) return null;
        var result = new float[v.Count];
        for (int i = 0; i < v.Count; i++)
        {
            var item = v[i]!;
            if (!item.IsNumber) return null;
            result[i] = item.AsFloat();
        }
        return result;
    }

    /// <summary>Sets each key's interpolation and, for the automatic Hermite modes, its tangents.</summary>
    static void ApplyModes(AnimationCurve curve, List<RawKey> raw, int ch, bool loop, string where)
    {
        var smooth = new AnimationCurve();
        foreach (var k in curve.keys) smooth.keys.Add(k);
        smooth.SmoothTangents(loop);
        var linear = new AnimationCurve();
        foreach (var k in curve.keys) linear.keys.Add(k);
        linear.SetLinearTangents();

        for (int i = 0; i < curve.keys.Count; i++)
        {
            var k = curve.keys[i];
            var mode = raw[i].mode.Trim();
            switch (mode.ToLowerInvariant())
            {
                case "smooth":
                case "":
                    k.inTangent = smooth.keys[i].inTangent;
                    k.outTangent = smooth.keys[i].outTangent;
                    break;
                case "linear":
                    k.inTangent = linear.keys[i].inTangent;
                    k.outTangent = linear.keys[i].outTangent;
                    break;
                case "flat":
                    break;
                case "constant":
                case "step":
                    k.interpolation = KeyInterpolation.Constant;
                    break;
                case "hermite":
                    k.inTangent = Pick(raw[i].inT, ch);
                    k.outTangent = Pick(raw[i].outT, ch);
                    break;
                default:
                    if (Enum.TryParse<EaseType>(mode, true, out var ease) && Enum.IsDefined(ease))
                    {
                        k.interpolation = KeyInterpolation.Ease;
                        k.ease = ease;
                    }
                    else
                    {
                        Log.Warning("Animation clip " + where + ": unknown key mode \"" + mode + "\"; smooth is used");
                        k.inTangent = smooth.keys[i].inTangent;
                        k.outTangent = smooth.keys[i].outTangent;
                    }
                    break;
            }
            curve.keys[i] = k;
        }
    }

    static float Pick(float[]? values, int ch)
    {
        if (values == null || values.Length == 0) return 0f;
        return values.Length == 1 ? values[0] : ch < values.Length ? values[ch] : 0f;
    }

    static AnimationEvent? ReadEvent(ParsedJson e, string source)
    {
        if (!e.IsObject || !e.TryGetFloat("time", out float time) || !(time >= 0f) || !e.TryGetString("call", out var call) || call.Length == 0)
        {
            Log.Error("Animation clip " + source + ": an event needs a \"time\" of 0 or more and a \"call\"");
            return null;
        }
        if (e.Get("string") is { } s) return AnimationEvent.WithString(time, call, s.AsString());
        if (e.TryGetFloat("float", out float f)) return AnimationEvent.WithFloat(time, call, f);
        if (e.TryGetInt("int", out int n)) return AnimationEvent.WithInt(time, call, n);
        return new AnimationEvent(time, call);
    }
}
