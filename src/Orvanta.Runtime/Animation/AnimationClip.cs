namespace Orvanta.Runtime;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Take the animator's wrap mode (or Once when that is Default too).</summary>
    Default = 0,
    /// <summary>Play to the end, then stop (rewound); the properties keep the end pose until something writes them.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Play to the end and keep playing the last pose (time goes on growing).</summary>
    ClampForever = 8,
}

public enum AnimationEventArgument { None, String, Float, Int }

/// <summary>A named operation called on the animated object's components at a time of a clip.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public AnimationEventArgument argument;
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }

    public static AnimationEvent WithString(float time, string functionName, string value) =>
        new(time, functionName) { argument = AnimationEventArgument.String, stringParameter = value };

    public static AnimationEvent WithFloat(float time, string functionName, float value) =>
        new(time, functionName) { argument = AnimationEventArgument.Float, floatParameter = value };

    public static AnimationEvent WithInt(float time, string functionName, int value) =>
        new(time, functionName) { argument = AnimationEventArgument.Int, intParameter = value };

    public override string ToString() => functionName + "@" + time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One animated property: an object path below the animator, a property name and its curve.</summary>
[Serializable]
public sealed class ClipCurve
{
    /// <summary>"" for the animator's own object, else "Child/Grandchild".</summary>
    public string path = "";
    /// <summary>"localPosition.x", "localEulerAngles.y", "localRotation.w", "localScale.z", "active", "UiGroup.alpha", ...</summary>
    public string property = "";
    public AnimationCurve curve = new();

    public ClipCurve() { }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        this.path = path ?? "";
        this.property = property ?? "";
        this.curve = curve ?? new AnimationCurve();
    }
}

/// <summary>
/// Keyframed curves for properties of an object tree, plus events. Loaded from
/// "Animations/**/NAME.clip.json" (see <see cref="AnimationClipLoader"/>) or built in code.
/// </summary>
public sealed class AnimationClip : RuntimeObject
{
    readonly List<ClipCurve> curves = new();
    readonly List<AnimationEvent> events = new();
    float explicitLength = -1f;

    public WrapMode wrapMode = WrapMode.Default;
    public float frameRate = 30f;

    /// <summary>Asset path the clip came from, when it came from content.</summary>
    public string? assetPath { get; set; }

    public AnimationClip() { }

    public AnimationClip(string name) => this.name = name;

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Bumped on every change so animators rebuild their bindings of this clip.</summary>
    internal int version;

    /// <summary>Seconds; the set value, else the last key or event time.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            float end = 0f;
            foreach (var c in curves) end = MathF.Max(end, c.curve.endTime);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
        set
        {
            explicitLength = float.IsFinite(value) && value >= 0f ? value : -1f;
            version++;
        }
    }

    /// <summary>True when some curve moves a transform (its bones).</summary>
    public bool HasCurve(string path, string property)
    {
        foreach (var c in curves) if (c.path == path && c.property == property) return true;
        return false;
    }

    /// <summary>Sets (or with a null curve removes) the curve of one property.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        path ??= "";
        int i = curves.FindIndex(c => c.path == path && c.property == property);
        if (curve == null)
        {
            if (i >= 0) curves.RemoveAt(i);
        }
        else if (i >= 0)
        {
            curves[i].curve = curve;
        }
        else
        {
            curves.Add(new ClipCurve(path, property, curve));
        }
        version++;
    }

    public AnimationCurve? GetCurve(string path, string property)
    {
        foreach (var c in curves) if (c.path == path && c.property == property) return c.curve;
        return null;
    }

    public void ClearCurves()
    {
        curves.Clear();
        version++;
    }

    public void AddEvent(AnimationEvent e)
    {
        int i = 0;
        while (i < events.Count && events[i].time <= e.time) i++;
        events.Insert(i, e);
        version++;
    }

    public void ClearEvents()
    {
        events.Clear();
        version++;
    }

    /// <summary>A clip from content by asset path ("Animations/Characters/walk"); null (logged once) when missing.</summary>
    public static AnimationClip? Load(string assetPath) => AssetLibrary.Load<AnimationClip>(assetPath);

    public override string ToString() => name + " (" + length.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
