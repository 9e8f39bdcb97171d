namespace Orvanta.Runtime;

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter (positions relative to it).</summary>
    Local,
    /// <summary>Particles stay where they were emitted (world positions).</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vec3 position;
    public Vec3 velocity;
    public float size;
    public ColorF color;
    public float startSize;
    public ColorF startColor;
    public float age;
    public float lifetime;
    /// <summary>Degrees, and degrees per second.</summary>
    public float rotation;
    public float angularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0f ? FMath.Clamp01(age / lifetime) : 1f;
}

/// <summary>A burst of particles at a time of each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

[Serializable]
public struct GradientKey
{
    public float time;
    public ColorF color;

    public GradientKey(float time, ColorF color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>Colours over 0..1, linear between keys; empty reads as white.</summary>
[Serializable]
public sealed class ColorGradient
{
    public List<GradientKey> keys = new();

    public ColorGradient() { }

    public ColorGradient(params GradientKey[] keys) => this.keys.AddRange(keys);

    public static ColorGradient FadeOut(ColorF color) => new(new GradientKey(0f, color), new GradientKey(1f, color.WithAlpha(0f)));

    public ColorF Evaluate(float t)
    {
        var ks = keys;
        if (ks.Count == 0) return ColorF.white;
        if (t <= ks[0].time) return ks[0].color;
        for (int i = 1; i < ks.Count; i++)
        {
            if (t <= ks[i].time)
            {
                float span = ks[i].time - ks[i - 1].time;
                float s = span > 0f ? (t - ks[i - 1].time) / span : 1f;
                return ColorF.Lerp(ks[i - 1].color, ks[i].color, s);
            }
        }
        return ks[^1].color;
    }
}

/// <summary>
/// A CPU particle emitter, simulated headless at the animation stage into an array the drawing
/// backend reads (<see cref="Particles"/>: position, size, colour). Bursts and a rate over time
/// within a cycle of <see cref="duration"/> (repeated when <see cref="loop"/>), a direction
/// cone, gravity, colour and size over life. With <see cref="useRandomSeed"/> off the same
/// <see cref="randomSeed"/> gives the same particles on every play. Switching the object off
/// clears it; switching it on restarts it when <see cref="playOnAwake"/>.
/// </summary>
public sealed class ParticleEmitter : AnimatedComponent
{
    const float Gravity = 9.81f;

    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    /// <summary>Seconds, (min, max).</summary>
    public Vec2 startLifetime = new(1f, 1f);
    /// <summary>Units per second, (min, max).</summary>
    public Vec2 startSpeed = new(5f, 5f);
    /// <summary>(min, max).</summary>
    public Vec2 startSize = new(1f, 1f);
    public ColorF startColor = ColorF.white;
    /// <summary>When set, each particle's start colour is a random mix of the two.</summary>
    public bool randomBetweenColors;
    public ColorF startColor2 = ColorF.white;
    /// <summary>Degrees per second, (min, max), for sprites that spin.</summary>
    public Vec2 startRotationSpeed = Vec2.zero;
    /// <summary>Emission direction in the emitter's frame.</summary>
    public Vec3 direction = Vec3.up;
    /// <summary>Half-angle in degrees of the cone around <see cref="direction"/>; 0 shoots straight.</summary>
    public float coneAngle = 25f;
    /// <summary>Particles start on a disc of this radius around the emitter.</summary>
    public float shapeRadius;
    /// <summary>Multiple of 9.81 units/s² downwards (world down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag;
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    /// <summary>Multiplies the start colour over the particle's life; null or empty keeps it.</summary>
    public ColorGradient? colorOverLifetime;
    /// <summary>Multiplies the start size over normalised life; null keeps it.</summary>
    public AnimationCurve? sizeOverLifetime;
    public int maxParticles = 1000;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    /// <summary>Draw order among sprites and particles of the same layer.</summary>
    public int sortingOrder;
    /// <summary>Drawn as part of the interface canvas it sits under (positions in canvas units).</summary>
    public bool inCanvas;
    public bool useRandomSeed = true;
    public int randomSeed;

    [NonSerialized] Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] int count;
    [NonSerialized] bool playing;
    [NonSerialized] bool emitting;
    [NonSerialized] double playTime;    // seconds since Play, delay included
    [NonSerialized] float emitCarry;
    [NonSerialized] bool firstStep;    // the step after Play takes the cycle's start (bursts at 0)
    [NonSerialized] RandomSource random = new();

    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    public int particleCount => count;

    /// <summary>Emitting, or still showing particles of a finished cycle.</summary>
    public bool isPlaying => playing;

    public bool isEmitting => playing && emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get
        {
            double t = System.Math.Max(0, playTime - startDelay);
            t = loop && duration > 0f ? t % duration : System.Math.Min(t, duration);
            return (float)t;
        }
    }

    protected internal override void onEnable()
    {
        base.onEnable();
        if (playOnAwake) Play();
    }

    protected internal override void onDisable()
    {
        base.onDisable();
        Stop(clear: true);
    }

    /// <summary>Starts a cycle from its beginning (a playing emitter keeps going).</summary>
    public void Play()
    {
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        playTime = 0;
        emitCarry = 0f;
        random = useRandomSeed ? new RandomSource() : new RandomSource(randomSeed);
        firstStep = true;
    }

    /// <summary>Stops emitting; live particles run out their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var frame = Frame();
        for (int i = 0; i < n; i++) Spawn(frame);
    }

    /// <summary>Advances the simulation by a time step (the animation stage calls it each frame).</summary>
    public void Simulate(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        Age(dt);
        if (playing && emitting) EmitOverTime(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    internal override void Step(float dt) => Simulate(dt);

    void Age(float dt)
    {
        if (dt <= 0f || count == 0) return;
        Vec3 gravity = Vec3.down * (Gravity * gravityModifier);
        if (simulationSpace == ParticleSpace.Local && gravityModifier != 0f) gravity = transform.InverseTransformDirection(gravity);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float life = p.normalizedAge;
            p.color = colorOverLifetime != null && colorOverLifetime.keys.Count > 0 ? p.startColor * colorOverLifetime.Evaluate(life) : p.startColor;
            p.size = sizeOverLifetime != null && sizeOverLifetime.keys.Count > 0 ? p.startSize * sizeOverLifetime.Evaluate(life) : p.startSize;
            particles[w++] = p;
        }
        count = w;
    }

    void EmitOverTime(float dt)
    {
        double before = playTime;
        double after = firstStep ? playTime : playTime + dt;
        bool first = firstStep;
        firstStep = false;
        playTime = after;
        double delay = startDelay;
        if (after < delay) return;
        double from = first ? -1e-9 : before - delay;
        double to = after - delay;
        if (from < 0 && !first) from = -1e-9; // the delay ended inside this step: bursts at 0 count
        var frame = Frame();

        double cycle = duration > 0f ? duration : 0;
        if (!loop)
        {
            double end = cycle;
            double f = System.Math.Min(from, end);
            double t = System.Math.Min(to, end);
            Bursts(frame, f, t);
            Rate(frame, (float)System.Math.Max(0, t - System.Math.Max(0, f)));
            if (to >= end)
            {
                emitting = false;
                if (count == 0) playing = false;
            }
            return;
        }
        if (cycle <= 0)
        {
            Rate(frame, (float)(to - System.Math.Max(0, from)));
            return;
        }
        long k0 = (long)System.Math.Floor(System.Math.Max(0, from) / cycle);
        long k1 = (long)System.Math.Floor(to / cycle);
        for (long k = k0; k <= k1 && k - k0 < 1000; k++) Bursts(frame, from - k * cycle, to - k * cycle);
        Rate(frame, (float)(to - System.Math.Max(0, from)));
    }

    void Bursts(in SpawnFrame frame, double from, double to)
    {
        foreach (var b in bursts)
        {
            if (b.time > from && b.time <= to)
                for (int i = 0; i < b.count; i++) Spawn(frame);
        }
    }

    void Rate(in SpawnFrame frame, float seconds)
    {
        if (rateOverTime <= 0f || seconds <= 0f) return;
        emitCarry += rateOverTime * seconds;
        int n = (int)emitCarry;
        emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn(frame);
    }

    readonly struct SpawnFrame
    {
        public readonly Vec3 origin;
        public readonly Quat rotation;

        public SpawnFrame(Vec3 origin, Quat rotation)
        {
            this.origin = origin;
            this.rotation = rotation;
        }
    }

    SpawnFrame Frame() => simulationSpace == ParticleSpace.World
        ? new SpawnFrame(transform.position, transform.rotation)
        : new SpawnFrame(Vec3.zero, Quat.identity);

    void Spawn(in SpawnFrame frame)
    {
        if (count >= maxParticles || maxParticles <= 0) return;
        if (particles.Length <= count)
        {
            int grown = System.Math.Min(maxParticles, System.Math.Max(16, particles.Length * 2));
            Array.Resize(ref particles, System.Math.Max(grown, count + 1));
        }
        var dir = direction.sqrMagnitude > 1e-10f ? direction.normalized : Vec3.up;
        var axisRot = Quat.FromToRotation(Vec3.up, dir);
        // A direction in the cone: tilt away from the axis, then spin around it.
        float tilt = random.Range(0f, MathF.Max(0f, coneAngle));
        float spin = random.Range(0f, 360f);
        var local = axisRot * (Quat.AngleAxis(spin, Vec3.up) * (Quat.AngleAxis(tilt, Vec3.right) * Vec3.up));
        var offset = Vec3.zero;
        if (shapeRadius > 0f)
        {
            var disc = random.InsideUnitCircle * shapeRadius;
            offset = axisRot * new Vec3(disc.x, 0f, disc.y);
        }
        float speed = random.Range(startSpeed.x, startSpeed.y);
        float size = random.Range(startSize.x, startSize.y);
        var color = randomBetweenColors ? ColorF.Lerp(startColor, startColor2, random.Value) : startColor;
        var p = new Particle
        {
            position = frame.origin + frame.rotation * offset,
            velocity = frame.rotation * local * speed,
            startSize = size,
            size = size,
            startColor = color,
            color = color,
            age = 0f,
            lifetime = MathF.Max(1e-4f, random.Range(startLifetime.x, startLifetime.y)),
            angularVelocity = random.Range(startRotationSpeed.x, startRotationSpeed.y),
        };
        if (colorOverLifetime != null && colorOverLifetime.keys.Count > 0) p.color = color * colorOverLifetime.Evaluate(0f);
        if (sizeOverLifetime != null && sizeOverLifetime.keys.Count > 0) p.size = size * sizeOverLifetime.Evaluate(0f);
        particles[count++] = p;
    }

    /// <summary>Every live emitter of the running game, for the backend to draw (a cleared list when none).</summary>
    public static void GetLive(List<ParticleEmitter> into)
    {
        var sys = GameRuntime.Current?.GetSystem<AnimationSystem>();
        if (sys != null) sys.GetLive(into);
        else into.Clear();
    }

    /// <summary>A particle's world position (local-space particles follow the emitter).</summary>
    public Vec3 WorldPosition(in Particle p) => simulationSpace == ParticleSpace.World ? p.position : transform.TransformPoint(p.position);
}
