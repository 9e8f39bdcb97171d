/*
 * Moves bodies, separates overlapping colliders, reports new contacts and trigger overlaps, and
 * answers ray and sphere queries, all over two lists that components join and leave. The physics
 * stage drives a step: integration writes transforms, collider shapes are then captured into
 * entries, a few passes test pairs and resolve them, and callbacks go out last. Contacts and
 * overlaps are remembered as order-free pairs from one step to the next, which is how a new touch
 * is told from a continuing one. The shape tests supply a normal towards the first shape and a
 * depth, and the resolver's signs rely on that direction.
 */
using System.Runtime.CompilerServices;

namespace Orvanta.Runtime;

/// <summary>What a component learns when its collider starts touching another.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public ColliderComponent collider { get; internal set; } = null!;
    /// <summary>
    /// The other collider's attached body, looked up when the callback is sent; null when that
    /// collider has none.
    /// </summary>
    public PhysicsBody? body { get; internal set; }
    public SceneTransform transform => collider.transform;
    public SceneObject sceneObject => collider.sceneObject;
    /// <summary>This side's velocity minus the other side's, taken before the contact was resolved.</summary>
    public Vec3 relativeVelocity { get; internal set; }
    /// <summary>A world point of the contact (approximate for two boxes).</summary>
    public Vec3 point { get; internal set; }
    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vec3 normal { get; internal set; }
}

/// <summary>Components on a collider's object (or its body's object) that hear of new contacts.</summary>
public interface ICollisionHandler
{
    void onCollisionEnter(Collision collision);
}

/// <summary>Components on a trigger's object, or on what enters it, that hear of overlaps.</summary>
public interface ITriggerHandler
{
    void onTriggerEnter(ColliderComponent other);
    void onTriggerExit(ColliderComponent other);
}

/// <summary>
/// The physics of one running game: bodies integrate at the fixed step (semi-implicit Euler),
/// overlapping solid colliders are pushed apart along their least penetration (dynamic bodies
/// only), and contact and trigger callbacks go out. Registered lazily when the first body or
/// collider wakes. Ray casts read its collider list.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>
    /// Upper limit on contact passes per step. Separating one pair can press a body into another,
    /// so later passes look again with refreshed shapes.
    /// </summary>
    const int Iterations = 3;
    /// <summary>
    /// Overlap deliberately left after a push: a depth of 0.05 is corrected by 0.049. The remainder
    /// keeps a resting pair overlapping, so it does not part and count as a new contact on the next
    /// step.
    /// </summary>
    const float Slop = 0.001f;

    readonly GameRuntime runtime;
    readonly List<PhysicsBody> bodies = new();
    readonly List<ColliderComponent> colliders = new();
    /// <summary>
    /// Solid pairs of the previous step; touchingNext gathers the current step's. The trigger sets
    /// work the same way, and the sets trade places once callbacks are out, so they are reused
    /// without allocating.
    /// </summary>
    HashSet<Pair> touching = new();
    HashSet<Pair> touchingNext = new();
    HashSet<Pair> triggers = new();
    HashSet<Pair> triggersNext = new();
    /// <summary>
    /// New contacts wait here until the passes are over, so handlers run only after positions and
    /// velocities are settled.
    /// </summary>
    readonly List<(ColliderComponent a, ColliderComponent b, Vec3 relativeVelocity, Vec3 point, Vec3 normal)> enters = new();
    internal readonly ColliderPointer pointer;

    PhysicsWorld(GameRuntime runtime)
    {
        this.runtime = runtime;
        pointer = new ColliderPointer(this);
    }

    /// <summary>The world of a runtime, created and registered on first use.</summary>
    public static PhysicsWorld For(GameRuntime runtime)
    {
        // Looking the system up first keeps one world per runtime. The same instance is registered
        // for two stages, and Run tells them apart by the stage it is given.
        var w = runtime.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(runtime);
        runtime.AddSystem(FrameStage.Physics, w);
        runtime.AddSystem(FrameStage.Events, w);
        return w;
    }

    /// <summary>
    /// A live view of the list, not a copy: it changes as colliders come and go.
    /// </summary>
    public IReadOnlyList<ColliderComponent> Colliders => colliders;
    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>
    /// The check makes repeated adds harmless; a body listed twice would be integrated twice in a
    /// step.
    /// </summary>
    internal void Add(PhysicsBody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void Remove(PhysicsBody b) => bodies.Remove(b);
    internal void Add(ColliderComponent c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(ColliderComponent c) => colliders.Remove(c);

    void IFrameSystem.Run(GameRuntime rt, FrameStage stage, float dt)
    {
        if (stage == FrameStage.Physics) Step(dt);
        else if (stage == FrameStage.Events) pointer.Dispatch(rt);
    }

    // Queries

    internal bool Raycast(Ray3 ray, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        foreach (var c in colliders)
        {
            if (!Usable(c) || (c.isTrigger && !hitTriggers) || !InMask(c, layerMask)) continue;
            // The reach shrinks to the nearest hit so far. The first hit is taken whatever its
            // distance, so one exactly at maxDistance counts; on a tie the collider earlier in the
            // list stays.
            if (c.Raycast(ray, out var h, best) && (!found || h.distance < best))
            {
                hit = h;
                best = h.distance;
                found = true;
            }
        }
        return found;
    }

    internal RaycastHit[] RaycastAll(Ray3 ray, float maxDistance, int layerMask, bool hitTriggers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in colliders)
        {
            if (!Usable(c) || (c.isTrigger && !hitTriggers) || !InMask(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        // List.Sort is not stable, so hits at equal distance come in no set order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    internal List<ColliderComponent> OverlapSphere(Vec3 center, float radius, int layerMask, bool hitTriggers)
    {
        var found = new List<ColliderComponent>();
        var probe = CollisionShape.Sphere(center, radius);
        foreach (var c in colliders)
        {
            if (!Usable(c) || (c.isTrigger && !hitTriggers) || !InMask(c, layerMask)) continue;
            // Merely touching a sphere is not enough, since its depth must exceed zero. A radius
            // of 0 works as a point test, finding shapes that contain the centre.
            if (Contact.Test(probe, c.Shape(), out _, out _)) found.Add(c);
        }
        return found;
    }

    /// <summary>
    /// The unsigned comparison rejects negative layers as well as those from 32 up. Without it the
    /// shift would wrap, and layer 33 would pass as layer 1.
    /// </summary>
    static bool InMask(ColliderComponent c, int mask) => (uint)c.sceneObject.layer < 32 && (mask & (1 << c.sceneObject.layer)) != 0;

    static bool Usable(ColliderComponent c) => c != null && c.isActiveAndEnabled;

    // The step

    struct Entry
    {
        public ColliderComponent collider;
        public PhysicsBody? body;
        public CollisionShape shape;
        public Box3 bounds;
        /// <summary>
        /// True when contacts may move the body. It is false for static colliders, kinematic bodies
        /// and bodies without a positive, finite mass.
        /// </summary>
        public bool dynamic;
    }

    readonly List<Entry> entries = new();

    /// <summary>One fixed step: integrate, resolve contacts, send callbacks.</summary>
    public void Step(float dt)
    {
        // Written this way round so that NaN is refused along with zero and negative steps;
        // Integrate divides by dt.
        if (!(dt > 0f)) return;
        Integrate(dt);

        entries.Clear();
        foreach (var c in colliders)
        {
            if (!Usable(c)) continue;
            var b = c.attachedBody;
            var s = c.Shape();
            entries.Add(new Entry { collider = c, body = b, shape = s, bounds = s.Bounds, dynamic = b != null && b.InverseMass > 0f });
        }

        touchingNext.Clear();
        triggersNext.Clear();
        enters.Clear();
        for (int iter = 0; iter < Iterations; iter++)
        {
            bool moved = false;
            for (int i = 0; i < entries.Count; i++)
            {
                var a = entries[i];
                if (a.body == null) continue; // static colliders only meet bodies
                for (int j = 0; j < entries.Count; j++)
                {
                    if (j == i) continue;
                    var b = entries[j];
                    // With bodies at 0 and 2 and a static collider at 1, the pair 0-2 is met only
                    // from 0, while the static one is met from both bodies.
                    if (b.body != null && j < i) continue; // both moving: the pair is met once
                    // Colliders of one body move together and must not push each other. The body
                    // of a is not null here, so two static colliders never match by this test.
                    if (a.body == b.body) continue;
                    if (!a.bounds.Intersects(b.bounds)) continue;
                    bool trigger = a.collider.isTrigger || b.collider.isTrigger;
                    if (trigger)
                    {
                        // Tested in the first pass only, on the positions integration gave, before
                        // any push. The dynamic check comes later, so kinematic bodies set off
                        // triggers too.
                        if (iter == 0 && Contact.Test(a.shape, b.shape, out _, out _)) triggersNext.Add(new Pair(a.collider, b.collider));
                        continue;
                    }
                    // Neither side could be moved, so a kinematic body against a static collider
                    // is not resolved and gives no collision callback.
                    if (!a.dynamic && !b.dynamic) continue;
                    if (!Contact.Test(a.shape, b.shape, out var normal, out float depth)) continue;
                    var pair = new Pair(a.collider, b.collider);
                    var va = a.body?.velocity ?? Vec3.zero;
                    var vb = b.body?.velocity ?? Vec3.zero;
                    // Add succeeds once per pair and step, so later passes do not report it again;
                    // the second check drops contacts carried over from the previous step.
                    if (touchingNext.Add(pair) && !touching.Contains(pair))
                    {
                        var point = (a.shape.ClosestPoint(b.shape.center) + b.shape.ClosestPoint(a.shape.center)) * 0.5f;
                        enters.Add((a.collider, b.collider, va - vb, point, normal));
                    }
                    Resolve(a, b, normal, depth);
                    moved = true;
                }
            }
            // No solid contact was met, so nothing moved and another pass would find the same.
            if (!moved) break;
            // Refresh the shapes of what moved for the next pass.
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!e.dynamic) continue;
                e.shape = e.collider.Shape();
                e.bounds = e.shape.Bounds;
                // Entry is a struct, so the refreshed copy must be written back into the list.
                entries[i] = e;
            }
        }

        // Must run before the swap below, because enter and exit are found by comparing the
        // previous trigger set with the new one.
        SendEvents();
        (touching, touchingNext) = (touchingNext, touching);
        (triggers, triggersNext) = (triggersNext, triggers);
    }

    void Integrate(float dt)
    {
        var g = Physics.gravity;
        // Loops over a copy, so a change to the list during the loop cannot break the enumeration.
        foreach (var b in bodies.ToArray())
        {
            if (b == null || !b.isActiveAndEnabled) continue;
            var t = b.transform;
            if (b.pendingRotation is { } rot) { t.rotation = rot; b.pendingRotation = null; }
            if (b.isKinematic)
            {
                // A kinematic body is where it is put; its move over the step is its velocity.
                if (b.pendingMove is { } target)
                {
                    // A move of 0.1 units in a step of 0.02 s gives 5 units per second. Contacts
                    // read this velocity, which is how a kinematic body passes its motion to
                    // dynamic ones.
                    b.velocity = (target - t.position) / dt;
                    t.position = target;
                    b.pendingMove = null;
                }
                else b.velocity = Vec3.zero;
                // Forces queued before the body became kinematic are dropped, so they do not act
                // if it turns dynamic again.
                b.pendingAcceleration = Vec3.zero;
                continue;
            }
            // For a dynamic body this is a jump that leaves its velocity alone; the normal
            // integration then goes on from the new place.
            if (b.pendingMove is { } to) { t.position = to; b.pendingMove = null; }
            var v = b.velocity;
            var acc = b.pendingAcceleration;
            if (b.useGravity) acc += g;
            // Velocity changes first and the new value moves the body: from rest, with gravity
            // -9.81 and dt 0.02, velocity becomes -0.1962 and the drop is about 0.0039.
            v += acc * dt;
            // The floor at zero makes heavy drag stop the body rather than reverse it: drag 60 at
            // dt 0.02 would otherwise give a factor of -0.2.
            if (b.drag > 0f) v *= MathF.Max(0f, 1f - b.drag * dt);
            b.velocity = v;
            b.pendingAcceleration = Vec3.zero;
            if (!Finite(v))
            {
                Log.Warning($"PhysicsBody: {b.Path} reached a non-finite velocity; stopped");
                b.velocity = Vec3.zero;
                continue;
            }
            t.position += v * dt;

            if (b.freezeRotation) continue;
            var w = b.angularVelocity;
            if (b.angularDrag > 0f) w *= MathF.Max(0f, 1f - b.angularDrag * dt);
            b.angularVelocity = w;
            float rate = w.magnitude;
            // The rate check avoids dividing by nearly zero. Multiplying on the left turns the
            // body about a world axis; a rate of pi over 0.02 s is 3.6 degrees.
            if (rate > 1e-6f && float.IsFinite(rate))
                t.rotation = Quat.AngleAxis(rate * dt * FMath.Rad2Deg, w / rate) * t.rotation;
        }
    }

    static bool Finite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// Separates one overlapping pair, then changes velocities by a bounce impulse and a friction
    /// impulse. Each effect is shared by inverse mass, and a side that is not dynamic counts as
    /// infinitely heavy.
    /// </summary>
    static void Resolve(Entry a, Entry b, Vec3 normal, float depth)
    {
        float ia = a.dynamic ? a.body!.InverseMass : 0f;
        float ib = b.dynamic ? b.body!.InverseMass : 0f;
        float sum = ia + ib;
        if (sum <= 0f) return;

        float push = MathF.Max(depth - Slop, 0f);
        if (push > 0f)
        {
            // Masses 1 and 3 have inverses 1 and 1/3, so the lighter body takes three quarters of
            // the push and the heavier one quarter. The normal points to a, hence the opposite
            // signs.
            if (ia > 0f) a.body!.transform.position += normal * (push * ia / sum);
            if (ib > 0f) b.body!.transform.position -= normal * (push * ib / sum);
        }

        var va = a.body?.velocity ?? Vec3.zero;
        var vb = b.body?.velocity ?? Vec3.zero;
        var rel = va - vb;
        float vn = Vec3.Dot(rel, normal);
        if (vn >= 0f) return; // already separating
        float e = MathF.Max(a.collider.bounciness, b.collider.bounciness);
        // The bouncier collider decides. For a unit mass hitting a static collider at vn -4 with
        // bounciness 0.5, j is 6 and the body leaves at 2.
        float j = -(1f + FMath.Clamp01(e)) * vn / sum;
        va += normal * (j * ia);
        vb -= normal * (j * ib);

        // Friction takes out sliding, at most in proportion to the push.
        var rel2 = va - vb;
        var tangent = rel2 - normal * Vec3.Dot(rel2, normal);
        float slide = tangent.magnitude;
        if (slide > 1e-6f)
        {
            float mu = MathF.Max(MathF.Max(a.collider.friction, b.collider.friction), 0f);
            // slide / sum would stop the sliding exactly, and mu * j caps it. With unit mass
            // against a static collider, slide 3, mu 0.25 and j 6, the impulse is 1.5 and half the
            // slide remains.
            float jt = MathF.Min(slide / sum, mu * j);
            var dir = tangent / slide;
            va -= dir * (jt * ia);
            vb += dir * (jt * ib);
        }
        if (ia > 0f) a.body!.velocity = va;
        if (ib > 0f) b.body!.velocity = vb;
    }

    void SendEvents()
    {
        foreach (var (a, b, rel, point, normal) in enters)
        {
            SendCollision(a, b, rel, point, normal);
            // The other side hears the same contact from its own view, so relative velocity and
            // normal are negated.
            SendCollision(b, a, -rel, point, -normal);
        }
        foreach (var p in triggersNext)
        {
            if (triggers.Contains(p)) continue;
            SendTrigger(p.a, p.b, enter: true);
            SendTrigger(p.b, p.a, enter: true);
        }
        foreach (var p in triggers)
        {
            // No exit is sent when either collider has been disabled or destroyed since the
            // overlap.
            if (triggersNext.Contains(p) || !Usable(p.a) || !Usable(p.b)) continue;
            SendTrigger(p.a, p.b, enter: false);
            SendTrigger(p.b, p.a, enter: false);
        }
    }

    void SendCollision(ColliderComponent self, ColliderComponent other, Vec3 rel, Vec3 point, Vec3 normal)
    {
        // Checked again for each send, because an earlier handler may have disabled or destroyed
        // either collider.
        if (!Usable(self) || !Usable(other)) return;
        var info = new Collision { collider = other, body = other.attachedBody, relativeVelocity = rel, point = point, normal = normal };
        foreach (var h in Receivers<ICollisionHandler>(self))
        {
            try { h.onCollisionEnter(info); }
            catch (Exception e) { runtime.LogException((SceneComponent)h, "onCollisionEnter", e); }
        }
    }

    void SendTrigger(ColliderComponent self, ColliderComponent other, bool enter)
    {
        if (self == null || self.destroyed || other == null || other.destroyed) return;
        foreach (var h in Receivers<ITriggerHandler>(self))
        {
            try
            {
                if (enter) h.onTriggerEnter(other);
                else h.onTriggerExit(other);
            }
            catch (Exception e) { runtime.LogException((SceneComponent)h, enter ? "onTriggerEnter" : "onTriggerExit", e); }
        }
    }

    /// <summary>Live components on the collider's object, then on its body's object when that is another one.</summary>
    static List<T> Receivers<T>(ColliderComponent c) where T : class
    {
        // Collected into a fresh list before any callback runs, so handlers may add or remove
        // components meanwhile.
        var list = new List<T>();
        if (!c.sceneObject.activeInHierarchy) return list;
        foreach (var h in c.sceneObject.GetComponents<T>())
            if (h is SceneComponent sc && sc.isActiveAndEnabled) list.Add(h);
        var body = c.attachedBody;
        if (body != null && body.sceneObject != c.sceneObject)
            foreach (var h in body.sceneObject.GetComponents<T>())
                if (h is SceneComponent sc && sc.isActiveAndEnabled && !list.Contains(h)) list.Add(h);
        return list;
    }

    readonly struct Pair : IEquatable<Pair>
    {
        public readonly ColliderComponent a, b;

        public Pair(ColliderComponent x, ColliderComponent y)
        {
            // Order-free: the same two colliders make the same pair.
            if (RuntimeHelpers.GetHashCode(x) <= RuntimeHelpers.GetHashCode(y)) { a = x; b = y; }
            else { a = y; b = x; }
        }

        /// <summary>
        /// Identity hashes can collide, and then the constructor keeps the order it was given;
        /// comparing both ways round still matches the pair.
        /// </summary>
        public bool Equals(Pair o) => ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b)
            || ReferenceEquals(a, o.b) && ReferenceEquals(b, o.a);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        /// <summary>
        /// XOR gives the same hash in either order, as Equals requires.
        /// </summary>
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(a) ^ RuntimeHelpers.GetHashCode(b);
    }
}

/// <summary>Overlap tests between sphere and box shapes: the normal points from the second shape to the first.</summary>
internal static class Contact
{
    /// <summary>
    /// Picks the test for the two shape kinds. The normal and depth mean something only when the
    /// result is true.
    /// </summary>
    public static bool Test(in CollisionShape a, in CollisionShape b, out Vec3 normal, out float depth)
    {
        if (!a.isBox && !b.isBox) return SphereSphere(a, b, out normal, out depth);
        if (!a.isBox) return SphereBox(a, b, out normal, out depth);
        if (!b.isBox)
        {
            bool hit = SphereBox(b, a, out normal, out depth);
            // SphereBox points its normal from box to sphere; here the box is the first shape, so
            // it is turned round.
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    static bool SphereSphere(in CollisionShape a, in CollisionShape b, out Vec3 normal, out float depth)
    {
        var d = a.center - b.center;
        float dist = d.magnitude;
        depth = a.radius + b.radius - dist;
        // Centres that coincide give no direction, so up is used instead of dividing by nearly
        // zero.
        normal = dist > 1e-6f ? d / dist : Vec3.up;
        return depth > 0f;
    }

    static bool SphereBox(in CollisionShape s, in CollisionShape box, out Vec3 normal, out float depth)
    {
        var q = box.ClosestPoint(s.center);
        var d = s.center - q;
        float dist = d.magnitude;
        if (dist > 1e-6f)
        {
            depth = s.radius - dist;
            normal = d / dist;
            return depth > 0f;
        }
        // The centre is inside the box: leave through the nearest face.
        var local = s.center - box.center;
        float best = float.PositiveInfinity;
        normal = Vec3.up;
        for (int i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            float p = Vec3.Dot(local, axis);
            float h = i == 0 ? box.half.x : i == 1 ? box.half.y : box.half.z;
            // Distance from the centre to the nearer face on this axis. With half sizes 1, 2, 3
            // and a centre 0.8 along x, these are 0.2, 2 and 3, so the sphere leaves through +x;
            // radius 0.5 makes the depth 0.7.
            float pen = h - MathF.Abs(p);
            if (pen < best) { best = pen; normal = axis * FMath.Sign(p); }
        }
        depth = best + s.radius;
        return true;
    }

    // Separating axes of two oriented boxes: 3 + 3 face axes and 9 edge crossings.
    static bool BoxBox(in CollisionShape a, in CollisionShape b, out Vec3 normal, out float depth)
    {
        var t = a.center - b.center;
        normal = Vec3.up;
        depth = float.PositiveInfinity;
        float bestScore = float.PositiveInfinity;
        for (int k = 0; k < 15; k++)
        {
            Vec3 axis;
            bool edge = k >= 6;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                // k from 6 to 14 covers the nine pairings: the quotient picks a's axis and the
                // remainder b's, so k = 10 crosses axis 1 with axis 1.
                axis = Vec3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float m = axis.magnitude;
                if (m < 1e-4f) continue; // parallel edges: covered by the face axes
                axis /= m;
            }
            float ra = Project(a, axis), rb = Project(b, axis);
            float dist = Vec3.Dot(t, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            // A gap along a single axis proves the boxes apart.
            if (overlap <= 0f) return false;
            // Face axes win near-ties: they give steadier resting contacts than edge axes.
            float score = edge ? overlap * 1.05f + 1e-4f : overlap;
            // An edge overlap of 0.100 scores 0.1051 and loses to a face overlap of 0.104. Only
            // the choice uses the score; the depth stays the true overlap.
            if (score < bestScore)
            {
                bestScore = score;
                depth = overlap;
                normal = dist >= 0f ? axis : -axis;
            }
        }
        return true;
    }

    /// <summary>
    /// Half the box's extent along a unit axis: half sizes 1, 2, 3 give 1 along its own x axis and
    /// about 2.12 along the diagonal between x and y.
    /// </summary>
    static float Project(in CollisionShape box, Vec3 axis) =>
        box.half.x * MathF.Abs(Vec3.Dot(box.ax, axis)) + box.half.y * MathF.Abs(Vec3.Dot(box.ay, axis)) + box.half.z * MathF.Abs(Vec3.Dot(box.az, axis));
}
