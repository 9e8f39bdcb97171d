namespace Orvanta.Runtime;

/// <summary>Global physics settings and scene queries of the running game.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public static Vec3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether queries see trigger colliders when a call does not say (off: triggers are skipped).</summary>
    public static bool queriesHitTriggers;

    /// <summary>Makes sure the running game steps physics (it also starts on its own when a body or collider wakes).</summary>
    public static PhysicsWorld? EnsureRegistered(GameRuntime? runtime = null)
    {
        runtime ??= GameRuntime.Current;
        return runtime == null ? null : PhysicsWorld.For(runtime);
    }

    static PhysicsWorld? World => GameRuntime.Current is { } rt ? PhysicsWorld.For(rt) : null;

    /// <summary>The nearest collider the ray enters within the distance, on the masked layers.</summary>
    public static bool Raycast(Ray3 ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? hitTriggers = null)
    {
        hit = default;
        if (World is not { } w || !Valid(ray)) return false;
        return w.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers ?? queriesHitTriggers);
    }

    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? hitTriggers = null) =>
        Raycast(new Ray3(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider the ray enters within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray3 ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? hitTriggers = null)
    {
        if (World is not { } w || !Valid(ray)) return Array.Empty<RaycastHit>();
        return w.RaycastAll(ray, maxDistance, layerMask, hitTriggers ?? queriesHitTriggers);
    }

    /// <summary>Colliders that overlap a sphere.</summary>
    public static List<ColliderComponent> OverlapSphere(Vec3 center, float radius, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        if (World is not { } w || !(radius >= 0f)) return new List<ColliderComponent>();
        return w.OverlapSphere(center, radius, layerMask, hitTriggers ?? queriesHitTriggers);
    }

    static bool Valid(Ray3 ray) =>
        float.IsFinite(ray.origin.x) && float.IsFinite(ray.origin.y) && float.IsFinite(ray.origin.z) && ray.direction.sqrMagnitude > 0f;
}
