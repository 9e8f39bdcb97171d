namespace Orvanta.Runtime;

/// <summary>What a ray cast found: the point, the surface normal there, and the collider.</summary>
public struct RaycastHit
{
    public Vec3 point;
    public Vec3 normal;
    public float distance;
    public ColliderComponent collider;

    public readonly SceneTransform transform => collider.transform;
    public readonly PhysicsBody? body => collider.attachedBody;

    public override readonly string ToString() => $"{collider?.Path} at {point} ({distance:0.###})";
}

/// <summary>
/// A shape of its object for collisions, triggers, ray casts and pointer hits. A trigger only
/// reports overlaps; it is skipped by ray casts unless asked for.
/// </summary>
public abstract class ColliderComponent : SceneComponent
{
    public bool isTrigger;
    /// <summary>Coulomb friction against other colliders (the larger of the two counts).</summary>
    public float friction = 0.4f;
    /// <summary>0 stops on impact, 1 bounces back at full speed (the larger of the two counts).</summary>
    public float bounciness;

    /// <summary>The body that moves this collider: on its object or the nearest ancestor.</summary>
    public PhysicsBody? attachedBody
    {
        get
        {
            var b = GetComponentInParent<PhysicsBody>();
            return b != null && b.enabled ? b : null;
        }
    }

    /// <summary>World axis-aligned box around the shape.</summary>
    public Box3 bounds => Shape().Bounds;

    /// <summary>Casts a ray against this collider only (ignores its trigger flag and layer).</summary>
    public bool Raycast(Ray3 ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!float.IsFinite(ray.origin.x + ray.origin.y + ray.origin.z) || ray.direction.sqrMagnitude == 0f) return false;
        if (!Shape().Raycast(ray, out float t, out var normal) || t > maxDistance) return false;
        hit = new RaycastHit { point = ray.GetPoint(t), normal = normal, distance = t, collider = this };
        return true;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vec3 ClosestPoint(Vec3 point) => Shape().ClosestPoint(point);

    internal abstract CollisionShape Shape();

    protected internal override void onEnable()
    {
        if (GameRuntime.Current is { } rt) PhysicsWorld.For(rt).Add(this);
    }

    protected internal override void onDisable()
    {
        if (GameRuntime.Current is { } rt) rt.GetSystem<PhysicsWorld>()?.Remove(this);
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space.</summary>
public class BoxCollider : ColliderComponent
{
    public Vec3 center;
    public Vec3 size = Vec3.one;

    internal override CollisionShape Shape()
    {
        var t = transform;
        var s = t.lossyScale;
        var r = t.rotation;
        return CollisionShape.Box(t.TransformPoint(center), r * Vec3.right, r * Vec3.up, r * Vec3.forward,
            new Vec3(MathF.Abs(size.x * s.x), MathF.Abs(size.y * s.y), MathF.Abs(size.z * s.z)) * 0.5f);
    }
}

/// <summary>A sphere around <see cref="center"/>; its radius scales with the largest axis of the object's scale.</summary>
public class SphereCollider : ColliderComponent
{
    public Vec3 center;
    public float radius = 0.5f;

    /// <summary>The sphere's centre in world space.</summary>
    public Vec3 worldCenter => transform.TransformPoint(center);

    /// <summary>The radius in world units.</summary>
    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    internal override CollisionShape Shape() => CollisionShape.Sphere(worldCenter, worldRadius);
}

/// <summary>A collider's shape in world space: a sphere or an oriented box.</summary>
internal readonly struct CollisionShape
{
    public readonly bool isBox;
    public readonly Vec3 center;
    public readonly Vec3 ax, ay, az;   // box axes (unit)
    public readonly Vec3 half;         // box half sizes
    public readonly float radius;      // sphere radius

    CollisionShape(bool isBox, Vec3 center, Vec3 ax, Vec3 ay, Vec3 az, Vec3 half, float radius)
    {
        this.isBox = isBox; this.center = center; this.ax = ax; this.ay = ay; this.az = az; this.half = half; this.radius = radius;
    }

    public static CollisionShape Box(Vec3 c, Vec3 ax, Vec3 ay, Vec3 az, Vec3 half) => new(true, c, ax, ay, az, half, 0f);
    public static CollisionShape Sphere(Vec3 c, float r) => new(false, c, Vec3.right, Vec3.up, Vec3.forward, new Vec3(r, r, r), r);

    public Vec3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;

    public Box3 Bounds
    {
        get
        {
            if (!isBox) return new Box3(center, new Vec3(radius, radius, radius) * 2f);
            var e = Abs(ax) * half.x + Abs(ay) * half.y + Abs(az) * half.z;
            return new Box3(center, e * 2f);
        }
    }

    static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    Vec3 ToLocal(Vec3 p)
    {
        var d = p - center;
        return new Vec3(Vec3.Dot(d, ax), Vec3.Dot(d, ay), Vec3.Dot(d, az));
    }

    Vec3 ToWorld(Vec3 local) => center + ax * local.x + ay * local.y + az * local.z;

    public Vec3 ClosestPoint(Vec3 p)
    {
        if (!isBox)
        {
            var d = p - center;
            float m = d.magnitude;
            return m <= radius ? p : center + d * (radius / m);
        }
        var l = ToLocal(p);
        return ToWorld(new Vec3(FMath.Clamp(l.x, -half.x, half.x), FMath.Clamp(l.y, -half.y, half.y), FMath.Clamp(l.z, -half.z, half.z)));
    }

    /// <summary>Where a ray from outside enters the shape; a ray starting inside finds nothing.</summary>
    public bool Raycast(Ray3 ray, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = Vec3.zero;
        var dir = ray.direction;
        if (!isBox)
        {
            if (!(radius > 0f)) return false;
            var oc = ray.origin - center;
            float b = Vec3.Dot(oc, dir);
            float c = oc.sqrMagnitude - radius * radius;
            if (c <= 0f) return false;
            float disc = b * b - c;
            if (disc < 0f || b > 0f) return false;
            distance = -b - MathF.Sqrt(disc);
            normal = (ray.GetPoint(distance) - center).normalized;
            return true;
        }
        if (!(half.x > 0f) && !(half.y > 0f) && !(half.z > 0f)) return false;
        var o = ToLocal(ray.origin);
        var d = new Vec3(Vec3.Dot(dir, ax), Vec3.Dot(dir, ay), Vec3.Dot(dir, az));
        if (MathF.Abs(o.x) <= half.x && MathF.Abs(o.y) <= half.y && MathF.Abs(o.z) <= half.z) return false;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.x : i == 1 ? o.y : o.z;
            float di = i == 0 ? d.x : i == 1 ? d.y : d.z;
            float hi = i == 0 ? half.x : i == 1 ? half.y : half.z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (enterAxis < 0 || tMin < 0f) return false;
        distance = tMin;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }
}
