using Orvanta.Runtime;

namespace Orvanta.Tests.Game;

/// <summary>
/// The drags the aid and recycling players make: from the head down to the front lane, where
/// nothing stands, along it and straight up to the spot; one frame a point, by touch or mouse.
/// </summary>
public static class LaneDrag
{
    /// <summary>Nothing stands in the front lane: people are led along it, then straight up to their spot.</summary>
    public const float Lane = -8f;
    /// <summary>World units between two points of a headless drag.</summary>
    public const float Step = 0.4f;

    /// <summary>
    /// <paramref name="head"/>, then a point every <paramref name="step"/> world units (or less) from
    /// <paramref name="from"/> down to the lane, along it and up to <paramref name="to"/>, each where
    /// <paramref name="screen"/> shows it.
    /// </summary>
    public static List<T> Route<T>(T head, Vec3 from, Vec3 to, float step, Func<Vec3, T> screen)
    {
        var points = new List<T> { head };
        var corners = new[] { from, new Vec3(from.x, 0f, Lane), new Vec3(to.x, 0f, Lane), to };
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int n = Math.Max(1, (int)MathF.Ceiling((b - a).magnitude / step));
            for (int k = 1; k <= n; k++) points.Add(screen(Vec3.Lerp(a, b, k / (float)n)));
        }
        return points;
    }

    /// <summary>
    /// Finger 0 (or the mouse) down on the first point, a frame on each next one, held three frames
    /// and lifted; <paramref name="done"/> lifts it early, as a player does once the job is done.
    /// </summary>
    public static void Drag(HeadlessHost host, bool useMouse, List<Vec2> points, Func<bool>? done = null)
    {
        if (useMouse) host.MouseDown(0, points[0]); else host.TouchDown(0, points[0]);
        host.Step();
        for (int i = 1; i < points.Count && (done == null || !done()); i++)
        {
            if (useMouse) host.MouseMove(points[i]); else host.TouchMove(0, points[i]);
            host.Step();
        }
        host.Step(3);
        if (useMouse) host.MouseUp(0); else host.TouchUp(0);
        host.Step();
    }
}
