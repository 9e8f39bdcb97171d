using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The walking steps the drag minigames' people share: a heading from a direction, one turning
/// step, and one frame of the walk back to a spot along the path finder's route.
/// </summary>
public static class MinigameWalk
{
    /// <summary>What the walker does after one frame of <see cref="WalkBack"/>.</summary>
    public enum Step
    {
        /// <summary>It moved; it turns towards the heading.</summary>
        Walking,
        /// <summary>It stood still this frame: took the route's next corner, or had no way to go.</summary>
        Still,
        /// <summary>It stands on the goal: the route is over.</summary>
        Arrived,
    }

    /// <summary>The yaw in degrees of a direction on the ground (0 along +z, 90 along +x).</summary>
    public static float Yaw(Vec3 dir) => MathF.Atan2(dir.x, dir.z) * (180f / MathF.PI);

    /// <summary>The yaw one step of at most <paramref name="maxStep"/> degrees from <paramref name="act"/> towards <paramref name="target"/>, the short way round.</summary>
    public static float TurnStep(float act, float target, float maxStep)
    {
        float d = target - act;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        if (MathF.Abs(d) < maxStep) return target;
        return act + (d >= 0f ? maxStep : -maxStep);
    }

    /// <summary>
    /// One frame of walking <paramref name="distance"/> towards <paramref name="goal"/> on the walker's
    /// own height: along the route's corners while it has one, straight to the route's end once
    /// nothing blocks the way there. The route is cleared when it is cut short or walked to its end.
    /// </summary>
    public static Step WalkBack(SceneTransform walker, ref List<Vec3>? path, ref int pi, Vec3 goal, float distance, out float heading)
    {
        heading = 0f;
        var pos = walker.position;
        Vec3 target = goal;
        bool onRoute = path != null && pi >= 0 && pi < path.Count;
        if (onRoute)
        {
            var last = path![^1];
            if (RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, pos, last, out _) == null
                && RectCollider.segmentIntersection(RectCollider.ColliderType.PathFind, pos, last, out _) == null)
            {
                path = null;
                pi = -1;
                onRoute = false;
                target = last;
            }
            else target = path[pi];
        }
        target.y = pos.y;

        var to = target - pos;
        float dist = to.magnitude;
        if (distance > dist)
        {
            if (onRoute && pi < path!.Count - 1)
            {
                pi++;
                return Step.Still;
            }
            path = null;
            pi = -1;
            walker.position = target;
            return Step.Arrived;
        }
        if (dist <= 0f) return Step.Still;
        walker.position = pos + to / dist * distance;
        heading = Yaw(to);
        return Step.Walking;
    }
}
