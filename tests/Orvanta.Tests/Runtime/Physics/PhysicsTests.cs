/*
 * Runs the physics simulation without a display and checks falling bodies, forces, ray queries,
 * contacts and triggers against values worked out by hand. PhysicsTestBase supplies the host, the
 * log capture and the shape builders, and its Dispose restores the global physics settings. A test
 * typically builds a few shapes, steps the host and then reads positions, velocities or the lists
 * kept by the small recorder components attached to the shapes.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Physics;

/// <summary>A headless game stepping one physics step per frame.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    protected readonly HeadlessHost host = new(frameTime: 0.02f);
    protected readonly CapturingLogSink log = new();

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three axes together
    /// rather than each one.
    /// </summary>
    protected static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    /// <summary>
    /// Adds only a collider; a test that wants the box to move adds a PhysicsBody itself. The
    /// optional angles are in degrees.
    /// </summary>
    protected static BoxCollider Box(string name, Vec3 position, Vec3 size, Vec3? euler = null)
    {
        var box = new SceneObject(name).AddComponent<BoxCollider>();
        box.size = size;
        box.transform.position = position;
        if (euler is { } e) box.transform.eulerAngles = e;
        return box;
    }

    protected static SphereCollider Ball(string name, Vec3 position, float radius, bool body = true)
    {
        var ball = new SceneObject(name).AddComponent<SphereCollider>();
        ball.radius = radius;
        ball.transform.position = position;
        if (body) ball.AddComponent<PhysicsBody>();
        return ball;
    }

    /// <summary>
    /// Gravity and the trigger setting are static and outlive the test instance, so a test that
    /// changed them would otherwise affect later ones. An override must call this base method to
    /// keep that reset and to release the host and log.
    /// </summary>
    public virtual void Dispose()
    {
        Orvanta.Runtime.Physics.gravity = new Vec3(0f, -9.81f, 0f);
        Orvanta.Runtime.Physics.queriesHitTriggers = false;
        host.Dispose();
        log.Dispose();
    }
}

public class PhysicsTests : PhysicsTestBase
{
    [Theory]
    [InlineData(0f, 0f, 50)]
    [InlineData(3f, 0f, 25)]
    [InlineData(0f, 0.5f, 40)]
    public void AFallingBodyFollowsSemiImplicitEuler(float upwardSpeed, float drag, int steps)
    {
        var body = new SceneObject("Body").AddComponent<PhysicsBody>();
        body.transform.position = new Vec3(1f, 10f, 0f);
        body.velocity = new Vec3(0.5f, upwardSpeed, 0f);
        body.drag = drag;
        host.Step(steps);

        // Repeats the integration by hand. The order matters: gravity changes the speed, drag
        // scales it, and only then does the new speed move the body. From rest without drag, the
        // first step gives vy = -0.1962 and y = 10 - 0.003924.
        const float dt = 0.02f, g = -9.81f;
        float y = 10f, vy = upwardSpeed, x = 1f, vx = 0.5f;
        for (int i = 0; i < steps; i++)
        {
            vy += g * dt;
            // Clamped at zero so that a drag above 1 / dt stops the body instead of reversing it.
            // With drag 0.5 the factor is 0.99.
            float k = MathF.Max(0f, 1f - drag * dt);
            vy *= k; vx *= k;
            y += vy * dt; x += vx * dt;
        }
        Near(new Vec3(x, y, 0f), body.transform.position, 1e-3f);
        Assert.Equal(vy, body.velocity.y, 3);
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 4f)]  // mass does not matter
    [InlineData(ForceMode.Impulse, 2f)]         // divided by the mass of 2
    public void ImmediateForcesChangeTheVelocityAtOnce(ForceMode mode, float expectedSpeed)
    {
        var body = new SceneObject("Body").AddComponent<PhysicsBody>();
        body.mass = 2f;
        body.useGravity = false;
        body.AddForce(new Vec3(4f, 0f, 0f), mode);
        // Read without stepping the host, so the change must already have been made by AddForce.
        Assert.Equal(expectedSpeed, body.velocity.x, 5);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]         // 10 N / 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]  // 10 m/s² over one step
    public void ContinuousForcesActOverOneStepAndAreThenSpent(ForceMode mode, float expectedSpeed)
    {
        var body = new SceneObject("Body").AddComponent<PhysicsBody>();
        body.mass = 2f;
        body.useGravity = false;
        body.AddForce(new Vec3(10f, 0f, 0f), mode);
        host.Step();
        Assert.Equal(expectedSpeed, body.velocity.x, 4);
        // Gravity is off, so an unchanged speed over three more steps shows that the force was not
        // applied again.
        host.Step(3);
        Assert.Equal(expectedSpeed, body.velocity.x, 4);
    }

    /// <summary>
    /// The box turned by 45 degrees has its left corner at x = -1.414. At height 0.3 its surface
    /// lies at 0.3 - 1.414 = -1.114, which is 3.886 from the origin at -5.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, Vec3, Vec3> RayCases() => new()
    {
        // shape, ray origin, ray direction, distance, point, normal
        { "box", new Vec3(0, 10, 0), Vec3.down, 9f, new Vec3(0, 1, 0), Vec3.up },
        { "box", new Vec3(-5, 0.5f, 0), Vec3.right, 3f, new Vec3(-2, 0.5f, 0), Vec3.left },
        { "turned box", new Vec3(-5, 0.3f, 0), Vec3.right, 5.3f - MathF.Sqrt(2f), new Vec3(0.3f - MathF.Sqrt(2f), 0.3f, 0), new Vec3(-1, 1, 0).normalized },
        { "sphere", new Vec3(0, 0, -8), Vec3.forward, 6.5f, new Vec3(0, 0, -1.5f), Vec3.back },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void ARayCastReportsDistancePointAndNormal(string shape, Vec3 origin, Vec3 direction, float distance, Vec3 point, Vec3 normal)
    {
        // The shape is found again only through the ray cast, so the result is discarded; the cast
        // gives the arms a common type. The sphere's radius follows the largest scale axis: 0.75 *
        // 2 = 1.5, so a ray from z = -8 hits after 6.5.
        _ = shape switch
        {
            "box" => (ColliderComponent)Box("Target", Vec3.zero, new Vec3(4, 2, 2)),
            "turned box" => Box("Target", Vec3.zero, new Vec3(2, 2, 2), new Vec3(0, 0, 45)),
            _ => Ball("Target", Vec3.zero, 0.75f, body: false).Also(b => b.transform.localScale = new Vec3(1, 2, 1)),
        };
        Assert.True(Orvanta.Runtime.Physics.Raycast(new Ray3(origin, direction), out var hit));
        Assert.Equal(distance, hit.distance, 3);
        Near(point, hit.point);
        Near(normal, hit.normal);
        Assert.Equal("Target", hit.transform.sceneObject.name);
    }

    [Fact]
    public void RayCastsMissPastTheirDistanceOffTheirLayersAndOnTriggersByDefault()
    {
        var near = Box("Near", new Vec3(0, 0, 5), Vec3.one);
        var far = Box("Far", new Vec3(0, 0, 10), Vec3.one);
        near.sceneObject.layer = 3;
        var ray = new Ray3(Vec3.zero, Vec3.forward);

        // The near box is 1 deep and centred at z = 5, so its face at 4.5 lies just beyond this
        // range.
        Assert.False(Orvanta.Runtime.Physics.Raycast(ray, out _, maxDistance: 4f));
        Assert.True(Orvanta.Runtime.Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.collider.sceneObject.name);
        // The mask leaves out layer 3, so the ray passes through the near box and reaches the far
        // one.
        Assert.True(Orvanta.Runtime.Physics.Raycast(ray, out hit, layerMask: ~(1 << 3)));
        Assert.Equal("Far", hit.collider.sceneObject.name);
        Assert.False(Orvanta.Runtime.Physics.Raycast(ray, out _, layerMask: 1 << 5));

        near.isTrigger = true;
        Assert.True(Orvanta.Runtime.Physics.Raycast(ray, out hit));
        Assert.Equal("Far", hit.collider.sceneObject.name);
        Assert.True(Orvanta.Runtime.Physics.Raycast(ray, out hit, hitTriggers: true));
        Assert.Equal("Near", hit.collider.sceneObject.name);

        // With the far box disabled and the near one a trigger, a default query has nothing left
        // to hit, while one that includes triggers still finds the near box.
        far.enabled = false;
        Assert.False(Orvanta.Runtime.Physics.Raycast(ray, out _));
        Assert.Single(Orvanta.Runtime.Physics.RaycastAll(ray, hitTriggers: true));
        far.enabled = true;
        Assert.Equal(new[] { "Near", "Far" }, Orvanta.Runtime.Physics.RaycastAll(ray, hitTriggers: true).Select(h => h.collider.sceneObject.name));
    }

    [Fact]
    public void ColliderRaycastSeesOnlyThatColliderAndNothingFromInside()
    {
        var cart = Box("Cart", new Vec3(0, 0, 10), new Vec3(2, 2, 2));
        Box("Blocker", new Vec3(0, 0, 5), Vec3.one);
        var ray = new Ray3(Vec3.zero, Vec3.forward);
        Assert.True(cart.Raycast(ray, out var hit, 100f));
        Assert.Equal(9f, hit.distance, 4);
        Assert.False(cart.Raycast(ray, out _, 8f));
        // This ray starts at the centre of the box, and a ray from inside reports no hit on the
        // way out.
        Assert.False(cart.Raycast(new Ray3(new Vec3(0, 0, 10), Vec3.forward), out _, 100f));
        // The point is clamped on each axis to the box: x from 3 to 1, z from 8 to 9, while y is
        // already within range.
        Near(new Vec3(1, 0.5f, 9), cart.ClosestPoint(new Vec3(3, 0.5f, 8)));
    }

    [Fact]
    public void BoundsCoverATurnedScaledBox()
    {
        // Scaling makes the box 4 long on its own x axis, and the quarter turn about y lays that
        // length along z, hence a half extent of 2 there.
        var box = Box("Box", new Vec3(1, 2, 3), new Vec3(2, 1, 1), new Vec3(0, 90, 0));
        box.transform.localScale = new Vec3(2, 1, 1);
        Near(new Vec3(1, 2, 3), box.bounds.center);
        Near(new Vec3(0.5f, 0.5f, 2f), box.bounds.extents);
    }

    [Fact]
    public void ABallFallsOntoAFloorRestsOnItAndReportsTheImpactOnce()
    {
        // The top of the floor is at y = 0, so a ball of radius 0.5 rests with its centre at 0.5.
        var floor = Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var ball = Ball("Ball", new Vec3(0, 3, 0), 0.5f);
        var counter = ball.AddComponent<BounceRecorder>();
        var floorCounter = floor.AddComponent<BounceRecorder>();
        host.StepSeconds(3f);

        // Three seconds leave the ball lying on the floor for many steps, and that lasting contact
        // must not be reported again.
        Assert.Single(counter.hits);
        Assert.Single(floorCounter.hits);
        var hit = counter.hits[0];
        Assert.Same(floor, hit.collider);
        // About the speed of a 2.5 unit fall, downwards relative to the floor.
        Assert.InRange(-hit.relativeVelocity.y, 6.5f, 7.5f);
        Near(Vec3.up, hit.normal);
        // Each side sees the other's motion relative to itself, so the two reports have opposite
        // signs.
        Assert.Equal(-hit.relativeVelocity.y, floorCounter.hits[0].relativeVelocity.y, 4);
        Assert.InRange(ball.transform.position.y, 0.49f, 0.51f);
        Assert.InRange(ball.GetComponent<PhysicsBody>()!.velocity.magnitude, 0f, 0.3f);
    }

    [Fact]
    public void BoxesOnBoxesSettleAndAKinematicBodyPushesWithoutBeingPushed()
    {
        Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var crate = Box("Crate", new Vec3(0, 2, 0), Vec3.one, new Vec3(0, 30, 0));
        crate.AddComponent<PhysicsBody>();
        // The crate must come to rest before the pusher appears, so that its later movement along
        // x comes from the push.
        host.StepSeconds(2f);
        Assert.InRange(crate.transform.position.y, 0.49f, 0.51f);

        var pusher = Box("Pusher", new Vec3(-2, 0.5f, 0), Vec3.one);
        var body = pusher.AddComponent<PhysicsBody>();
        body.isKinematic = true;
        // Moves 0.04 per step, from x = -2 to 0 in 50 steps. The pusher's right face ends at 0.5,
        // inside the space where the crate stood, so the crate has to give way while the pusher
        // still arrives exactly.
        for (int i = 1; i <= 50; i++)
        {
            body.MovePosition(new Vec3(-2 + i * 0.04f, 0.5f, 0));
            host.Step();
        }
        Near(new Vec3(0, 0.5f, 0), pusher.transform.position);
        Assert.True(crate.transform.position.x > 0.45f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void TriggersReportEnterAndExitAndDoNotStopBodies()
    {
        var zone = Box("Zone", new Vec3(0, 0, 0), new Vec3(2, 2, 2));
        zone.isTrigger = true;
        var watcher = zone.AddComponent<TriggerRecorder>();
        var ball = Ball("Ball", new Vec3(-3, 0, 0), 0.25f);
        var body = ball.GetComponent<PhysicsBody>()!;
        body.useGravity = false;
        body.velocity = new Vec3(5, 0, 0);
        // The zone spans x -1 to 1. At speed 5 the ball touches it at x = -1.25 after 0.35 s and
        // is at -0.5 here; after the next half second it is at 2, clear of the zone.
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "enter Ball" }, watcher.events);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, watcher.events);
        Assert.Equal(5f, body.velocity.x, 4);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheStepGoesOn()
    {
        Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var ball = Ball("Ball", new Vec3(0, 1, 0), 0.5f);
        ball.AddComponent<ThrowingHandler>();
        host.StepSeconds(1f);
        Assert.Contains(log.Errors, e => e.Contains("onCollisionEnter"));
        // Resting at the usual height shows that the contact was still resolved although the
        // handler threw.
        Assert.InRange(ball.transform.position.y, 0.49f, 0.51f);
    }

    public sealed class BounceRecorder : SceneComponent, ICollisionHandler
    {
        public readonly List<Collision> hits = new();
        public void onCollisionEnter(Collision c) => hits.Add(c);
    }

    public sealed class TriggerRecorder : SceneComponent, ITriggerHandler
    {
        public readonly List<string> events = new();
        public void onTriggerEnter(ColliderComponent other) => events.Add("enter " + other.sceneObject.name);
        public void onTriggerExit(ColliderComponent other) => events.Add("exit " + other.sceneObject.name);
    }

    public sealed class ThrowingHandler : SceneComponent, ICollisionHandler
    {
        public void onCollisionEnter(Collision c) => throw new InvalidOperationException("bad handler");
    }
}

static class TestExtensions
{
    /// <summary>
    /// Returns the value it was given, so a shape can be adjusted within an expression such as a
    /// switch arm.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
