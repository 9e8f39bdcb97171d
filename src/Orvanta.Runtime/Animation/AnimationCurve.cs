namespace Orvanta.Runtime;

/// <summary>How a key moves on to the next key.</summary>
public enum KeyInterpolation
{
    /// <summary>Cubic Hermite through the out tangent of this key and the in tangent of the next.</summary>
    Hermite = 0,
    /// <summary>An easing curve (<see cref="Keyframe.ease"/>) from this key's value to the next.</summary>
    Ease = 1,
    /// <summary>Holds this key's value until the next key (a step).</summary>
    Constant = 2,
}

/// <summary>One key of a curve. Tangents are value per second.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    public KeyInterpolation interpolation;
    public EaseType ease;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        interpolation = KeyInterpolation.Hermite;
        ease = EaseType.Linear;
    }

    public static Keyframe Eased(float time, float value, EaseType ease) =>
        new(time, value) { interpolation = KeyInterpolation.Ease, ease = ease };

    public static Keyframe Step(float time, float value) =>
        new(time, value) { interpolation = KeyInterpolation.Constant };
}

/// <summary>
/// A float over time made of keys. Between two keys the first key's interpolation decides the
/// shape; before the first key and after the last the end values hold.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>Keys sorted by time (kept sorted by <see cref="AddKey(Keyframe)"/>).</summary>
    public List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public int length => keys.Count;

    public Keyframe this[int index] => keys[index];

    public float startTime => keys.Count > 0 ? keys[0].time : 0f;
    public float endTime => keys.Count > 0 ? keys[^1].time : 0f;

    /// <summary>Inserts a key in time order; a key at the same time replaces the old one. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keys.Count && keys[i].time < key.time) i++;
        if (i < keys.Count && keys[i].time == key.time) keys[i] = key;
        else keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var c = new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
        c.SetLinearTangents();
        return c;
    }

    public static AnimationCurve Eased(EaseType ease, float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(Keyframe.Eased(timeStart, valueStart, ease), new Keyframe(timeEnd, valueEnd));

    /// <summary>A smooth curve through (time, value) points (see <see cref="SmoothTangents"/>).</summary>
    public static AnimationCurve Smooth(bool loop, params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in points) c.AddKey(t, v);
        c.SmoothTangents(loop);
        return c;
    }

    /// <summary>
    /// Tangents of the Hermite keys from their neighbours (Catmull-Rom style), flat at the ends.
    /// A loop whose first and last values match gets one slope across the seam so it joins smoothly.
    /// </summary>
    public void SmoothTangents(bool loop = false)
    {
        int n = keys.Count;
        if (n < 2) return;
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            float slope;
            if (i > 0 && i < n - 1)
            {
                float span = keys[i + 1].time - keys[i - 1].time;
                slope = span > 0f ? (keys[i + 1].value - keys[i - 1].value) / span : 0f;
            }
            else if (loop && n > 2 && MathF.Abs(keys[0].value - keys[n - 1].value) < 1e-6f)
            {
                float span = (keys[1].time - keys[0].time) + (keys[n - 1].time - keys[n - 2].time);
                slope = span > 0f ? (keys[1].value - keys[n - 2].value) / span : 0f;
            }
            else
            {
                slope = 0f;
            }
            k.inTangent = slope;
            k.outTangent = slope;
            keys[i] = k;
        }
    }

    /// <summary>Tangents equal to the slopes to the neighbours, so Hermite keys join by straight lines.</summary>
    public void SetLinearTangents()
    {
        int n = keys.Count;
        for (int i = 0; i < n; i++)
        {
            var k = keys[i];
            k.inTangent = i > 0 ? Slope(keys[i - 1], k) : 0f;
            k.outTangent = i < n - 1 ? Slope(k, keys[i + 1]) : 0f;
            keys[i] = k;
        }
    }

    static float Slope(Keyframe a, Keyframe b)
    {
        float dt = b.time - a.time;
        return dt > 0f ? (b.value - a.value) / dt : 0f;
    }

    public float Evaluate(float time)
    {
        var ks = keys;
        int n = ks.Count;
        if (n == 0) return 0f;
        if (n == 1 || !(time > ks[0].time)) return ks[0].value; // also NaN
        if (time >= ks[n - 1].time) return ks[n - 1].value;

        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ks[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = ks[lo];
        var b = ks[lo + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (time - a.time) / dt;
        switch (a.interpolation)
        {
            case KeyInterpolation.Constant:
                return a.value;
            case KeyInterpolation.Ease:
                return Easing.Ease(a.ease, a.value, b.value, s);
        }
        // Infinite tangents mean a step, as in curves exported by other tools.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
