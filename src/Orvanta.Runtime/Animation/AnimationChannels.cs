using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// One animated property of one object, as an animator writes it. Each frame the states that
/// animate it add their weighted values layer by layer; what weight is left goes to the base
/// value. The result is written as an absolute value, so code that changes the property after
/// sampling never accumulates. The base is the value the property had when animation of it
/// (re)started: while it is written frame after frame the base stays put; after a frame in which
/// no clip wrote it, the next write takes the property's value then (the pose a finished clip
/// left, or what code set meanwhile). State machines keep the first base for good, as the
/// default value of the property.
/// </summary>
internal abstract class AnimChannel
{
    internal float remaining;
    internal float layerSum;
    internal bool touched;       // some state wrote it this frame
    internal bool layerTouched;  // some state of the current layer wrote it
    internal long lastWrite = -10; // the mixer's sample count when it was last written

    /// <summary>Starts a sample; <paramref name="recapture"/> re-reads the base from the property.</summary>
    internal void Begin(bool recapture)
    {
        remaining = 1f;
        layerSum = 0f;
        touched = false;
        layerTouched = false;
        if (recapture && IsAlive) Capture();
        Reset();
    }

    /// <summary>Reads the property's current value as the base.</summary>
    internal abstract void Capture();

    protected abstract void Reset();

    /// <summary>Closes a layer: it takes min(its total weight, 1) of what the higher layers left.</summary>
    internal void EndLayer()
    {
        if (layerSum > 0f)
        {
            float share = MathF.Min(layerSum, 1f) * remaining;
            Commit(share / layerSum);
            remaining -= share;
        }
        layerSum = 0f;
        layerTouched = false;
        ClearLayer();
    }

    protected abstract void Commit(float scale);
    protected abstract void ClearLayer();

    /// <summary>Writes the blended value (the base fills the weight nobody took).</summary>
    internal abstract void Write();

    internal abstract bool IsAlive { get; }
}

internal sealed class FloatChannel : AnimChannel
{
    readonly Func<float> getter;
    readonly Action<float> setter;
    readonly RuntimeObject aliveRef;
    float baseValue;
    float accum, layerAccum;

    public FloatChannel(RuntimeObject aliveRef, Func<float> getter, Action<float> setter)
    {
        this.aliveRef = aliveRef;
        this.getter = getter;
        this.setter = setter;
        Capture();
    }

    internal override bool IsAlive => aliveRef;

    internal override void Capture()
    {
        float r = 0f;
        try { r = getter(); } catch { /* unreadable: base 0 */ }
        baseValue = float.IsFinite(r) ? r : 0f;
    }

    internal void Add(float weight, float value)
    {
        layerSum += weight;
        layerAccum += weight * value;
        touched = layerTouched = true;
    }

    protected override void Reset() { accum = 0f; layerAccum = 0f; }
    protected override void Commit(float scale) => accum += layerAccum * scale;
    protected override void ClearLayer() => layerAccum = 0f;

    internal override void Write()
    {
        if (!IsAlive) return;
        setter(accum + baseValue * remaining);
    }
}

/// <summary>The local rotation of a transform, from euler or quaternion curves, blended by normalised lerp.</summary>
internal sealed class RotationChannel : AnimChannel
{
    internal readonly SceneTransform target;
    internal Quat baseRotation;
    /// <summary>Euler angles of the base: axes a clip does not animate keep these.</summary>
    internal Vec3 baseEuler;
    Quat accum, layerAccum;

    public RotationChannel(SceneTransform target)
    {
        this.target = target;
        Capture();
    }

    internal override bool IsAlive => target;

    internal override void Capture()
    {
        baseRotation = target.localRotation;
        baseEuler = baseRotation.eulerAngles;
    }

    internal void Add(float weight, Quat q)
    {
        // Keep every contribution on the base rotation's hemisphere so the sum blends the short way.
        if (Quat.Dot(q, baseRotation) < 0f) q = new Quat(-q.x, -q.y, -q.z, -q.w);
        layerSum += weight;
        layerAccum = new Quat(layerAccum.x + q.x * weight, layerAccum.y + q.y * weight, layerAccum.z + q.z * weight, layerAccum.w + q.w * weight);
        touched = layerTouched = true;
    }

    protected override void Reset() { accum = default; layerAccum = default; }

    protected override void Commit(float s) =>
        accum = new Quat(accum.x + layerAccum.x * s, accum.y + layerAccum.y * s, accum.z + layerAccum.z * s, accum.w + layerAccum.w * s);

    protected override void ClearLayer() => layerAccum = default;

    internal override void Write()
    {
        if (!IsAlive) return;
        float r = remaining;
        var b = baseRotation;
        var q = new Quat(accum.x + b.x * r, accum.y + b.y * r, accum.z + b.z * r, accum.w + b.w * r);
        float len = MathF.Sqrt(Quat.Dot(q, q));
        target.localRotation = len > 1e-8f ? q : b;
    }
}

/// <summary>The active flag of an object: a step, taken from the heaviest state.</summary>
internal sealed class ActiveChannel : AnimChannel
{
    readonly SceneObject target;
    bool baseValue;
    float bestWeight;
    bool bestValue;

    public ActiveChannel(SceneObject target)
    {
        this.target = target;
        Capture();
    }

    internal override bool IsAlive => target;

    internal override void Capture() => baseValue = target.activeSelf;

    internal void Add(float weight, float value)
    {
        if (weight > bestWeight || !touched)
        {
            bestWeight = weight;
            bestValue = value > 0.5f;
        }
        layerSum += weight;
        touched = layerTouched = true;
    }

    protected override void Reset() { bestWeight = 0f; bestValue = baseValue; }
    protected override void Commit(float scale) { }
    protected override void ClearLayer() { }

    internal override void Write()
    {
        if (!IsAlive) return;
        bool value = touched && bestWeight > 0f ? bestValue : baseValue;
        if (target.activeSelf != value) target.SetActive(value);
    }
}

/// <summary>
/// Reads and writes a float reached through a chain of fields and properties from a component
/// ("color.a", "material.color.r", "alpha"). Struct links are written back up the chain.
/// </summary>
internal sealed class MemberChain
{
    static readonly ConcurrentDictionary<(Type, string), MemberInfo?> memberCache = new();

    readonly MemberInfo[] chain;
    readonly Type leafType;
    readonly bool byteColourChannel; // a Color8 channel: the curve gives 0..1

    MemberChain(MemberInfo[] chain, bool byteColour)
    {
        this.chain = chain;
        leafType = MemberType(chain[^1]);
        byteColourChannel = byteColour;
    }

    /// <summary>Builds the chain on a type; null with a reason when some link is missing or not a number.</summary>
    public static MemberChain? Build(Type rootType, string[] names, out string? error)
    {
        error = null;
        var list = new List<MemberInfo>();
        var type = rootType;
        bool byteColour = false;
        for (int i = 0; i < names.Length; i++)
        {
            var m = FindMember(type, names[i]);
            if (m == null && (type == typeof(ColorF) || type == typeof(Color8)))
                m = FindMember(type, names[i] switch { "x" => "r", "y" => "g", "z" => "b", "w" => "a", _ => names[i] });
            if (m == null)
            {
                error = "no field or property \"" + names[i] + "\" on " + type.Name;
                return null;
            }
            byteColour = type == typeof(Color8);
            list.Add(m);
            type = MemberType(m);
            // The leaf is written, and so is a struct link on the way back up; a class link is only read.
            bool leaf = i == names.Length - 1;
            if ((leaf || type.IsValueType) && !IsWritable(m))
            {
                error = names[i] + " on " + m.DeclaringType?.Name + " cannot be written";
                return null;
            }
        }
        if (!IsNumeric(type))
        {
            error = names[^1] + " on " + rootType.Name + " is a " + type.Name + ", not a number (name a channel such as .x or .a)";
            return null;
        }
        return new MemberChain(list.ToArray(), byteColour);
    }

    static bool IsNumeric(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool) || t == typeof(byte);

    static bool IsWritable(MemberInfo m) => m is FieldInfo f ? !f.IsInitOnly : ((PropertyInfo)m).CanWrite;

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    static MemberInfo? FindMember(Type type, string name) => memberCache.GetOrAdd((type, name), key => Lookup(key.Item1, key.Item2));

    static MemberInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanRead && p.GetIndexParameters().Length == 0) return p;
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsLiteral) return f;
            if (name.Length > 0)
            {
                var m = t.GetField("m_" + char.ToUpperInvariant(name[0]) + name.Substring(1), flags | BindingFlags.DeclaredOnly);
                if (m != null && !m.IsInitOnly && !m.IsLiteral) return m;
            }
        }
        return null;
    }

    static object? Get(object o, MemberInfo m) => m is FieldInfo f ? f.GetValue(o) : ((PropertyInfo)m).GetValue(o);

    static void Set(object o, MemberInfo m, object? v)
    {
        if (m is FieldInfo f) f.SetValue(o, v);
        else ((PropertyInfo)m).SetValue(o, v);
    }

    public float Read(object root)
    {
        object? o = root;
        for (int i = 0; i < chain.Length && o != null; i++) o = Get(o, chain[i]);
        return o switch
        {
            float f => f,
            double d => (float)d,
            int n => n,
            bool b => b ? 1f : 0f,
            byte by => byteColourChannel ? by / 255f : by,
            _ => 0f,
        };
    }

    public void Write(object root, float value)
    {
        var containers = new object?[chain.Length];
        containers[0] = root;
        for (int i = 0; i + 1 < chain.Length; i++)
        {
            if (containers[i] == null) return;
            containers[i + 1] = Get(containers[i]!, chain[i]);
        }
        object? v = ToLeaf(value);
        for (int i = chain.Length - 1; i >= 0; i--)
        {
            var c = containers[i];
            if (c == null) return;
            Set(c, chain[i], v);          // on a boxed struct this changes the box
            if (i == 0 || !MemberType(chain[i - 1]).IsValueType) return; // a class link changed in place
            v = c;
        }
    }

    object ToLeaf(float v)
    {
        if (leafType == typeof(float)) return v;
        if (leafType == typeof(double)) return (double)v;
        if (leafType == typeof(int)) return FMath.RoundToInt(v);
        if (leafType == typeof(bool)) return v > 0.5f;
        return byteColourChannel ? Color8.Channel(v * 255f) : Color8.Channel(v);
    }
}
