using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The walking steps the drag minigames' people share: a heading from a direction, one turning
/// step, one frame of the walk back to a spot along the path finder's route, and one frame of
/// hanging from the finger.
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

    /// <summary>
    /// One frame of a held person following the finger: its shadow lies under the finger facing the
    /// camera, and the person moves by <paramref name="followRate"/> of the way that brings its hands
    /// (or <paramref name="grabPos"/> without both wrists) over the finger on the ground plane. Pushed
    /// back out of an excluder, the rate drops to a tenth and grows again by
    /// <paramref name="rateIncSpeed"/> a second once it is free. Returns the pull, for the hip sway;
    /// <paramref name="tornOff"/> when an excluder holds the person farther than
    /// <paramref name="maxPull"/> from the finger, so that the game lets go of it.
    /// </summary>
    public static Vec3 FollowFinger(SceneTransform person, MinigameCharacter? mc, Vec3 grabPos, SceneObject? shadow,
        Vec3 finger, SceneCamera? cam, ref float followRate, float radius, float rateIncSpeed, float maxPull, out bool tornOff)
    {
        if (shadow != null)
        {
            shadow.SetActive(true);
            shadow.transform.position = finger;
            if (cam != null) shadow.transform.rotation = cam.transform.rotation;
            shadow.transform.position -= shadow.transform.forward * 1f;
            shadow.transform.localScale = Vec3.one;
        }
        var hands = mc != null && mc.wrist_left != null && mc.wrist_right != null
            ? (mc.wrist_left.transform.position + mc.wrist_right.transform.position) * 0.5f
            : grabPos;
        var pull = finger - hands;
        pull.y = 0f;
        person.position += pull * followRate;
        tornOff = false;
        if (RectCollider.checkPos(RectCollider.ColliderType.Excluder, person.position, radius) != null)
        {
            person.position += RectCollider.PenetrationVector;
            followRate = 0.1f;
            tornOff = pull.magnitude > maxPull;
        }
        else followRate = MathF.Min(followRate + GameEngine.DT * rateIncSpeed, 1f);
        return pull;
    }
}
