using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Ambient scene life: steers its object from one waypoint to the next, turning gradually and
/// moving along its own forward axis, with slightly randomised speeds and a fixed random offset
/// from every waypoint. Steps in game time.
/// </summary>
public class WayPoints : SceneComponent
{
    // Close enough to the target to count as there, whatever the step length.
    const float ArrivalDistance = 0.1f;

    public SceneTransform[]? wayPointList;
    public int currentWayPoint;
    public SceneTransform? targetWayPoint;
    public float rotationSpeed = 4f;
    public float movingSpeed = 4f;
    public float rotationSpeedRandom = 0.5f;
    public float movingSpeedRandom = 0.5f;
    public float wayPointOffsetRandomX = 0.2f;
    public float wayPointOffsetRandomY = 0.2f;
    public float wayPointOffsetRandomZ = 0.2f;
    public float animationSpeedRandom = 0.2f;
    public Vec3 wayPointOffset;
    public Vec3 targetPosition;
    public bool looped = true;

    // Game time: a paused game holds it.
    static float DT => GameEngine.DT;

    int Count => wayPointList?.Length ?? 0;

    protected override void onStart()
    {
        // The draws keep this order, so a seeded run repeats.
        rotationSpeed += Spread(rotationSpeedRandom);
        movingSpeed += Spread(movingSpeedRandom);
        wayPointOffsetRandomX = Spread(wayPointOffsetRandomX);
        wayPointOffsetRandomY = Spread(wayPointOffsetRandomY);
        wayPointOffsetRandomZ = Spread(wayPointOffsetRandomZ);
        wayPointOffset = new Vec3(wayPointOffsetRandomX, wayPointOffsetRandomY, wayPointOffsetRandomZ);
        AimAt(currentWayPoint);
        SpreadAnimatorSpeeds();
    }

    protected override void onFrame()
    {
        if (currentWayPoint < 0 || currentWayPoint >= Count) return;
        float dt = DT;
        if (targetWayPoint == null)
        {
            Advance();
            return;
        }

        var toTarget = targetPosition - transform.position;
        if (toTarget.sqrMagnitude > 1e-12f)
        {
            var wanted = Quat.LookRotation(toTarget, Vec3.up);
            transform.rotation = Quat.Slerp(transform.rotation, wanted, FMath.Min(rotationSpeed * dt, 1f));
        }
        float step = movingSpeed * dt;
        transform.Translate(Vec3.forward * step, Space.Self);

        if (dt > 0f && Vec3.Distance(transform.position, targetPosition) <= FMath.Max(MathF.Abs(step), ArrivalDistance))
            Advance();
    }

    void Advance()
    {
        currentWayPoint++;
        if (looped && currentWayPoint >= Count) currentWayPoint = 0;
        AimAt(currentWayPoint);
    }

    void AimAt(int index)
    {
        if (index < 0 || index >= Count) return;
        targetWayPoint = wayPointList![index];
        if (targetWayPoint == null)
        {
            Log.Warning($"WayPoints {sceneObject.Path}: waypoint {index} is missing; skipping it");
            return;
        }
        targetPosition = targetWayPoint.position + wayPointOffset;
    }

    // Every animator under the object runs at a slightly different speed, drawn in hierarchy order.
    void SpreadAnimatorSpeeds()
    {
        foreach (var animator in GetComponentsInChildren<StateAnimator>())
            animator.speed += Spread(animationSpeedRandom);
    }

    static float Spread(float spread) => RandomSource.Shared.Range(-spread, spread);
}
