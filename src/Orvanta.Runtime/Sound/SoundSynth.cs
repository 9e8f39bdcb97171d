namespace Orvanta.Runtime;

public enum SynthKind { Tone, Sweep, Noise, Chord }

public enum SynthWaveform { Sine, Square, Triangle, Saw }

/// <summary>Attack, decay and release in seconds; sustain is a level 0..1 held until the release.</summary>
public readonly record struct SynthEnvelope(float attack, float decay, float sustain, float release)
{
    public static readonly SynthEnvelope Default = new(0.005f, 0.05f, 0.7f, 0.05f);
}

/// <summary>
/// A synthesised effect as written in content/Sound/groups.json:
/// <code>
/// { "synth": "tone" | "sweep" | "noise" | "chord",
///   "frequency": 440,                 tone; noise: low-pass cut-off (omit for white noise)
///   "frequencies": [440, 880],        sweep: start and end; chord: the notes
///   "frequencyEnd": 200,              noise: cut-off at the end (a whoosh)
///   "duration": 0.2, "volume": 1, "waveform": "sine" | "square" | "triangle" | "saw",
///   "envelope": { "attack": 0.01, "decay": 0.05, "sustain": 0.6, "release": 0.1 },
///   "arpeggio": 0.05,                 chord: seconds between note onsets
///   "seed": 1 }                       noise: the same seed gives the same samples
/// </code>
/// </summary>
public sealed class SynthEffect
{
    public SynthKind kind;
    public float[] frequencies = { 440f };
    public float frequencyEnd = -1f;
    public float duration = 0.2f;
    public float volume = 1f;
    public SynthWaveform waveform = SynthWaveform.Sine;
    public SynthEnvelope envelope = SynthEnvelope.Default;
    public float arpeggio;
    public int seed = 1;

    public const float MaxDuration = 60f;

    /// <summary>Reads one effect; bad values are logged and replaced by defaults, an unknown kind gives null.</summary>
    public static SynthEffect? Parse(ParsedJson json, string where)
    {
        if (!json.IsObject) { Log.Error($"SoundSynth: {where}: an effect must be an object"); return null; }
        var fx = new SynthEffect();
        string kind = json["synth"]?.AsString() ?? "";
        switch (kind.ToLowerInvariant())
        {
            case "tone": fx.kind = SynthKind.Tone; break;
            case "sweep": fx.kind = SynthKind.Sweep; break;
            case "noise": fx.kind = SynthKind.Noise; break;
            case "chord": fx.kind = SynthKind.Chord; break;
            default:
                Log.Error($"SoundSynth: {where}: unknown synth \"{kind}\" (tone, sweep, noise or chord)");
                return null;
        }

        var freqs = new List<float>();
        if (json["frequencies"] is { IsArray: true } list)
            foreach (var f in list.Items) if (f.IsNumber) freqs.Add(ClampFrequency(f.AsFloat(), where));
        if (json["frequency"] is { IsNumber: true } one) freqs.Insert(0, ClampFrequency(one.AsFloat(), where));
        if (fx.kind == SynthKind.Noise)
        {
            // A noise's frequency is its low-pass cut-off; none means white noise.
            fx.frequencies = freqs.Count > 0 ? new[] { freqs[0] } : Array.Empty<float>();
            if (json["frequencyEnd"] is { IsNumber: true } end) fx.frequencyEnd = ClampFrequency(end.AsFloat(), where);
            else if (freqs.Count > 1) fx.frequencyEnd = freqs[1];
        }
        else
        {
            if (freqs.Count == 0)
            {
                Log.Warning($"SoundSynth: {where}: no frequency given; using 440 Hz");
                freqs.Add(440f);
            }
            if (fx.kind == SynthKind.Sweep)
            {
                float end = json["frequencyEnd"] is { IsNumber: true } e ? ClampFrequency(e.AsFloat(), where) : freqs.Count > 1 ? freqs[1] : freqs[0];
                fx.frequencies = new[] { freqs[0], end };
            }
            else fx.frequencies = fx.kind == SynthKind.Tone ? new[] { freqs[0] } : freqs.ToArray();
        }

        fx.duration = ReadRange(json, "duration", 0.2f, 0.001f, MaxDuration, where);
        fx.volume = ReadRange(json, "volume", 1f, 0f, 4f, where);
        fx.arpeggio = ReadRange(json, "arpeggio", 0f, 0f, MaxDuration, where);
        fx.seed = json["seed"] is { IsNumber: true } s ? s.AsInt() : 1;

        string wave = json["waveform"]?.AsString() ?? "sine";
        switch (wave.ToLowerInvariant())
        {
            case "sine": fx.waveform = SynthWaveform.Sine; break;
            case "square": fx.waveform = SynthWaveform.Square; break;
            case "triangle": fx.waveform = SynthWaveform.Triangle; break;
            case "saw": case "sawtooth": fx.waveform = SynthWaveform.Saw; break;
            default: Log.Warning($"SoundSynth: {where}: unknown waveform \"{wave}\"; using sine"); break;
        }

        if (json["envelope"] is { } env)
        {
            if (!env.IsObject) Log.Warning($"SoundSynth: {where}: envelope must be an object; using the default");
            else
            {
                var d = SynthEnvelope.Default;
                fx.envelope = new SynthEnvelope(
                    ReadRange(env, "attack", d.attack, 0f, MaxDuration, where),
                    ReadRange(env, "decay", d.decay, 0f, MaxDuration, where),
                    ReadRange(env, "sustain", d.sustain, 0f, 1f, where),
                    ReadRange(env, "release", d.release, 0f, MaxDuration, where));
            }
        }
        return fx;
    }

    static float ClampFrequency(float f, string where)
    {
        if (!float.IsFinite(f) || f < 20f || f > 20000f)
        {
            Log.Warning($"SoundSynth: {where}: frequency {f} outside 20..20000 Hz; clamped");
            return float.IsFinite(f) ? FMath.Clamp(f, 20f, 20000f) : 440f;
        }
        return f;
    }

    static float ReadRange(ParsedJson obj, string name, float fallback, float min, float max, string where)
    {
        var v = obj[name];
        if (v == null || v.IsNull) return fallback;
        if (!v.IsNumber)
        {
            Log.Warning($"SoundSynth: {where}: \"{name}\" is not a number; using {fallback}");
            return fallback;
        }
        float f = v.AsFloat();
        if (!float.IsFinite(f) || f < min || f > max)
        {
            Log.Warning($"SoundSynth: {where}: \"{name}\" = {f} outside {min}..{max}; clamped");
            return float.IsFinite(f) ? FMath.Clamp(f, min, max) : fallback;
        }
        return f;
    }
}

/// <summary>
/// Renders <see cref="SynthEffect"/>s to 44.1 kHz mono float PCM. Deterministic: the same effect
/// (and noise seed) always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static float[] Render(SynthEffect fx)
    {
        int n = System.Math.Max(1, (int)MathF.Round(fx.duration * SampleRate));
        var output = new float[n];
        switch (fx.kind)
        {
            case SynthKind.Tone:
                AddOscillator(output, 0, fx, fx.frequencies[0], fx.frequencies[0], 1f);
                break;
            case SynthKind.Sweep:
                AddOscillator(output, 0, fx, fx.frequencies[0], fx.frequencies[^1], 1f);
                break;
            case SynthKind.Noise:
                AddNoise(output, fx);
                break;
            case SynthKind.Chord:
                // Notes share the headroom so a full chord is as loud as one note.
                int count = fx.frequencies.Length;
                float gain = 1f / MathF.Max(1f, MathF.Sqrt(count) * 1.2f);
                for (int i = 0; i < count; i++)
                {
                    int start = (int)MathF.Round(i * fx.arpeggio * SampleRate);
                    if (start >= n) break;
                    AddOscillator(output, start, fx, fx.frequencies[i], fx.frequencies[i], gain);
                }
                break;
        }
        float v = fx.volume;
        for (int i = 0; i < n; i++) output[i] = FMath.Clamp(output[i] * v, -1f, 1f);
        return output;
    }

    /// <summary>Envelope level at sample i of a note n samples long (its own onset at 0).</summary>
    public static float EnvelopeAt(SynthEnvelope e, int i, int n)
    {
        float total = n / (float)SampleRate;
        float t = i / (float)SampleRate;
        float a = MathF.Max(e.attack, 0.001f), d = e.decay, r = MathF.Max(e.release, 0.001f);
        // Short notes squeeze their stages in proportion so they still start and end at silence.
        float sum = a + d + r;
        if (sum > total && sum > 0f)
        {
            float k = total / sum;
            a *= k; d *= k; r *= k;
        }
        float releaseStart = total - r;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - e.sustain) * ((t - a) / MathF.Max(d, 1e-6f));
        else level = e.sustain;
        if (t >= releaseStart)
        {
            float atRelease = releaseStart < a ? releaseStart / a
                : releaseStart < a + d ? 1f - (1f - e.sustain) * ((releaseStart - a) / MathF.Max(d, 1e-6f))
                : e.sustain;
            level = atRelease * MathF.Max(0f, 1f - (t - releaseStart) / r);
        }
        return FMath.Clamp01(level);
    }

    static void AddOscillator(float[] output, int start, SynthEffect fx, float f0, float f1, float gain)
    {
        int n = output.Length - start;
        double phase = 0;
        bool sweep = MathF.Abs(f1 - f0) > 1e-3f;
        double ratio = sweep ? System.Math.Log(f1 / (double)f0) : 0;
        // Square and saw carry much more energy than a sine at the same peak; even them out.
        float shapeGain = fx.waveform is SynthWaveform.Square or SynthWaveform.Saw ? 0.5f : 1f;
        for (int i = 0; i < n; i++)
        {
            double f = sweep ? f0 * System.Math.Exp(ratio * i / System.Math.Max(1, n - 1)) : f0;
            float s = Wave(fx.waveform, phase);
            output[start + i] += s * shapeGain * gain * EnvelopeAt(fx.envelope, i, n);
            phase += f / SampleRate;
            if (phase >= 1.0) phase -= System.Math.Floor(phase);
        }
    }

    static float Wave(SynthWaveform w, double phase) => w switch
    {
        SynthWaveform.Square => phase < 0.5 ? 1f : -1f,
        SynthWaveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        SynthWaveform.Saw => (float)(2 * phase - 1),
        _ => (float)System.Math.Sin(2 * System.Math.PI * phase),
    };

    static void AddNoise(float[] output, SynthEffect fx)
    {
        int n = output.Length;
        uint state = (uint)fx.seed * 2654435761u ^ 0x9E3779B9u;
        if (state == 0) state = 1;
        bool filtered = fx.frequencies.Length > 0;
        float c0 = filtered ? fx.frequencies[0] : 0f;
        float c1 = filtered && fx.frequencyEnd > 0f ? fx.frequencyEnd : c0;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            float s = white;
            if (filtered)
            {
                float cutoff = c0 + (c1 - c0) * (i / (float)System.Math.Max(1, n - 1));
                // One-pole low-pass; the gain brings a dark noise back to a usable level.
                float alpha = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
                low += alpha * (white - low);
                s = low * MathF.Min(4f, 1f / MathF.Sqrt(MathF.Max(alpha, 1e-4f)) * 0.7f);
            }
            output[i] += s * 0.6f * EnvelopeAt(fx.envelope, i, n);
        }
    }
}
