using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A flat rectangle in the horizontal plane of its object, independent of physics: drop spots,
/// sensors and solid areas of the drag minigames. Every enabled collider sits in static lists by
/// kind, so the minigames ask "which area is here" without a physics world.
/// </summary>
public class RectCollider : SceneComponent
{
    public enum ColliderType
    {
        /// <summary>Solid: dragged people are pushed out of it, paths go round it.</summary>
        Excluder = 0,
        /// <summary>Sensor: only point tests use it.</summary>
        Trigger = 1,
        /// <summary>Blocks paths only; people may be dragged across it.</summary>
        PathFind = 2,
        Num = 3,
    }

    /// <summary>Factor on a dragging minigame's pull-distance limit while this collider pushes the dragged person.</summary>
    public float tolerance_multiplier = 1f;
    /// <summary>Full extent along the object's local X axis, in local units.</summary>
    public float width = 1f;
    /// <summary>Full extent along the object's local Z axis, in local units.</summary>
    public float height = 1f;
    /// <summary>Point and circle tests skip an inactive collider; segments are blocked regardless.</summary>
    public bool active = true;
    /// <summary>Read on enable and on disable: change it only while the component is disabled.</summary>
    public ColliderType colliderType = ColliderType.Excluder;

    public static readonly List<RectCollider> rectColliderList = new();
    /// <summary>A kind's list is made the first time a collider of that kind is enabled.</summary>
    public static readonly List<RectCollider>?[] rectCollidersByType = new List<RectCollider>?[(int)ColliderType.Num];
    /// <summary>Push-out of the last circle test that found an overlap (world orientation, local length).</summary>
    public static Vec3 PenetrationVector;

    // The kind this collider registered under, so a kind changed while enabled cannot leave a stale entry.
    [NonSerialized] ColliderType registeredType;

    /// <summary>Empties the lists (tests, a fresh run).</summary>
    public static void ResetStatics()
    {
        rectColliderList.Clear();
        for (int i = 0; i < rectCollidersByType.Length; i++) rectCollidersByType[i] = null;
        PenetrationVector = Vec3.zero;
    }

    protected override void onEnable()
    {
        registeredType = colliderType;
        rectColliderList.Add(this);
        int kind = (int)colliderType;
        if (kind < 0 || kind >= rectCollidersByType.Length)
        {
            Log.Error($"RectCollider: {Path} has no valid kind ({colliderType}); only its own tests see it");
            return;
        }
        (rectCollidersByType[kind] ??= new List<RectCollider>()).Add(this);
    }

    protected override void onDisable()
    {
        rectColliderList.Remove(this);
        int kind = (int)registeredType;
        if (kind >= 0 && kind < rectCollidersByType.Length) rectCollidersByType[kind]?.Remove(this);
        if (registeredType != colliderType && AppServices.IsDevelopmentBuild)
            Log.Error($"RectCollider: {Path} changed its kind while enabled ({registeredType} to {colliderType})");
    }

    protected override void onDebugDraw(IDebugDraw draw) => drawRect(draw);

    // ---- instance queries ----------------------------------------------------------------

    /// <summary>Whether the point lies in the rectangle (the border counts); false while inactive.</summary>
    public bool isInside(Vec3 pos)
    {
        if (!active) return false;
        return contains(pos);
    }

    // The point test without the active flag.
    bool contains(Vec3 pos)
    {
        var local = transform.InverseTransformPoint(pos);
        return MathF.Abs(local.x) <= width * 0.5f && MathF.Abs(local.z) <= height * 0.5f;
    }

    /// <summary>
    /// Circle test; on an overlap <see cref="PenetrationVector"/> holds the push-out. The radius is
    /// taken into local units by the X scale, and the push-out keeps its local length (only turned
    /// into world orientation): content keeps solid areas unscaled.
    /// </summary>
    public bool isInside(Vec3 pos, float radius, bool forced)
    {
        if (!active && !forced) return false;
        var t = transform;
        var local = t.InverseTransformPoint(pos);
        float scaleX = t.lossyScale.x;
        float localRadius = scaleX != 0f ? radius / scaleX : radius;
        if (!MathUtil.circle_rect_intersect(Vec3.zero, width * 0.5f, height * 0.5f, new Vec3(local.x, 0f, local.z), localRadius, out var push))
            return false;
        PenetrationVector = t.rotation * push;
        return true;
    }

    /// <summary>Whether the segment ss-se enters the rectangle; t is the entry parameter (0 when ss is inside). Ignores <see cref="active"/>.</summary>
    public bool segmentIntersection(Vec3 ss, Vec3 se, out float t)
    {
        var tr = transform;
        var a = tr.InverseTransformPoint(ss);
        var b = tr.InverseTransformPoint(se);
        a.y = 0f;
        b.y = 0f;
        return MathUtil.segment_rect_intersect(Vec3.zero, width * 0.5f, height * 0.5f, a, b, out t);
    }

    // ---- static queries ------------------------------------------------------------------

    /// <summary>The first enabled collider of the kind that holds the point; null when none does.</summary>
    public static RectCollider? checkPos(ColliderType ct, Vec3 pos)
    {
        var list = ListOf(ct);
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isInside(pos)) return list[i];
        return null;
    }

    /// <summary>The first active collider of the kind that a circle overlaps; <see cref="PenetrationVector"/> then pushes it clear.</summary>
    public static RectCollider? checkPos(ColliderType ct, Vec3 pos, float radius)
    {
        var list = ListOf(ct);
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isInside(pos, radius, false)) return list[i];
        return null;
    }

    /// <summary>The first enabled collider of any kind that holds the point.</summary>
    public static RectCollider? checkPosition(Vec3 pos)
    {
        for (int i = 0; i < rectColliderList.Count; i++)
            if (rectColliderList[i].isInside(pos)) return rectColliderList[i];
        return null;
    }

    /// <summary>The collider of the kind that the segment enters first (earliest enabled on a tie), t its entry; null and t = 2 when none.</summary>
    public static RectCollider? segmentIntersection(ColliderType ct, Vec3 ss, Vec3 se, out float t)
    {
        t = 2f;
        var list = ListOf(ct);
        if (list == null) return null;
        RectCollider? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].segmentIntersection(ss, se, out float hit) && hit < t)
            {
                t = hit;
                best = list[i];
            }
        }
        return best;
    }

    /// <summary>Whether the point lies in an enabled collider of the kind, active or not (path ends in a solid area).</summary>
    internal static bool containsAny(ColliderType ct, Vec3 pos)
    {
        var list = ListOf(ct);
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i].contains(pos)) return true;
        return false;
    }

    static List<RectCollider>? ListOf(ColliderType ct)
    {
        int kind = (int)ct;
        return kind >= 0 && kind < rectCollidersByType.Length ? rectCollidersByType[kind] : null;
    }

    // ---- development view ----------------------------------------------------------------

    static readonly ColorF OutlineColor = new(0.2f, 1f, 0.4f, 1f);

    /// <summary>The outline, spanned by the right and forward vectors times the sizes and the X scale.</summary>
    public void drawRect(IDebugDraw draw)
    {
        var t = transform;
        float s = t.lossyScale.x;
        GizmosExtra.drawQuad(draw, t.position, t.right * (width * s), t.forward * (height * s), OutlineColor);
    }
}

/// <summary>Outline drawing for the development view; nothing in the game depends on it.</summary>
public static class GizmosExtra
{
    static readonly ColorF DefaultColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>The rectangle spanned by the transform's right and forward vectors times the sizes (no scale).</summary>
    public static void drawRect(IDebugDraw draw, SceneTransform t, float width, float height) =>
        drawQuad(draw, t.position, t.right * width, t.forward * height, DefaultColor);

    /// <summary>The rectangle spanned by (width, 0, 0) and (0, 0, height) around the centre.</summary>
    public static void drawRect(IDebugDraw draw, Vec3 center, float width, float height) =>
        drawQuad(draw, center, new Vec3(width, 0f, 0f), new Vec3(0f, 0f, height), DefaultColor);

    /// <summary>A closed polygon of the given number of sides around the position, in the plane across up.</summary>
    public static void drawCircle(IDebugDraw draw, Vec3 position, Vec3 up, float size, int divisions)
    {
        if (divisions <= 0) return;
        var spoke = Quat.AngleAxis(90f, Vec3.right) * (up * size);
        var step = Quat.AngleAxis(360f / divisions, up);
        for (int i = 0; i < divisions; i++)
        {
            var next = step * spoke;
            draw.Line(position + spoke, position + next, DefaultColor);
            spoke = next;
        }
    }

    internal static void drawQuad(IDebugDraw draw, Vec3 centre, Vec3 across, Vec3 along, ColorF color)
    {
        var a = across * 0.5f;
        var b = along * 0.5f;
        var p0 = centre - a - b;
        var p1 = centre + a - b;
        var p2 = centre + a + b;
        var p3 = centre - a + b;
        draw.Line(p0, p1, color);
        draw.Line(p1, p2, color);
        draw.Line(p2, p3, color);
        draw.Line(p3, p0, color);
    }
}
