namespace Orvanta.Runtime;

/// <summary>Random numbers: int ranges exclude the maximum, float ranges include it. Seedable for tests.</summary>
public sealed class RandomSource
{
    const int FloatSteps = 1 << 24;
    Random rng;

    public RandomSource() => rng = new Random();
    public RandomSource(int seed) => rng = new Random(seed);

    /// <summary>The game's shared source.</summary>
    public static RandomSource Shared { get; set; } = new();

    public void Seed(int seed) => rng = new Random(seed);

    /// <summary>min inclusive, max exclusive; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>Both ends inclusive.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>In [0, 1], both ends inclusive.</summary>
    public float Value => rng.Next(0, FloatSteps + 1) / (float)FloatSteps;

    public Vec2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(Value);
            return new Vec2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public Vec3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(System.Math.Max(0f, 1f - z * z));
            return new Vec3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    public Vec3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}
