namespace Orvanta.Runtime;

/// <summary>One world-space line of the debug overlay.</summary>
public readonly record struct DebugLine(Vec3 from, Vec3 to, ColorF color);

/// <summary>
/// This frame's debug lines: game code and the <c>onDebugDraw</c> pass add them, the backend
/// draws them over the world and clears the list.
/// </summary>
public static class DebugLines
{
    static readonly List<DebugLine> lines = new();

    public static List<DebugLine> Lines => lines;
    public static int Count => lines.Count;

    /// <summary>Records into this list; hand it to <see cref="GameRuntime.RunDebugDraw"/>.</summary>
    public static readonly IDebugDraw Recorder = new DebugLineRecorder();

    public static void Add(Vec3 from, Vec3 to, ColorF color) => lines.Add(new DebugLine(from, to, color));

    /// <summary>The twelve edges of a box.</summary>
    public static void AddBox(Box3 box, ColorF color)
    {
        Vec3 lo = box.min, hi = box.max;
        Span<Vec3> c = stackalloc Vec3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vec3((i & 1) != 0 ? hi.x : lo.x, (i & 2) != 0 ? hi.y : lo.y, (i & 4) != 0 ? hi.z : lo.z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Add(c[i], c[i | bit], color);
    }

    public static void Clear() => lines.Clear();
}

/// <summary>An <see cref="IDebugDraw"/> that adds to <see cref="DebugLines"/>.</summary>
public sealed class DebugLineRecorder : IDebugDraw
{
    public void Line(Vec3 from, Vec3 to, ColorF color) => DebugLines.Add(from, to, color);
}
