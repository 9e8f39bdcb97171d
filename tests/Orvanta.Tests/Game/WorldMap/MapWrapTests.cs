/*
 * Checks that map objects are shifted by a whole period of 140, twice the map width of 70, so that
 * they stay near the camera. The tests place a camera and an object, step the host and read the
 * object's new position. The camera must be placed before the step, because the wrap is measured
 * from it. Separate cases cover a lone location, a group with nested children, a width taken from
 * the engine, and a glide across the seam.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

/// <summary>Map objects that follow the horizontal wrap of the map.</summary>
public class MapWrapTests : MapFixture
{
    /// <summary>
    /// With the camera at -69.5, an object at 71 is 140.5 away, beyond 70, so it moves to 71 - 140
    /// = -69. One at -141 is 71.5 to the west and moves to -1.
    /// </summary>
    public static TheoryData<float, float, float> Objects => new()
    {
        // camera x, object x, object x after the late frame (map width 70)
        { -69.5f, -68f, -68f },
        { -69.5f, 71f, -69f },
        { -69.5f, -141f, -1f },
        { 0f, 70f, 70f },    // exactly one map width away stays (strict comparison)
        { 0f, -70.01f, 69.99f },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void A_location_keeps_within_one_map_width_of_the_camera(float camX, float x, float expected)
    {
        NewCamera().transform.position = new Vec3(camX, 5, 0);
        var location = new SceneObject("Pickup").AddComponent<Location>();
        location.transform.position = new Vec3(x, 0.2f, 3);
        host.Step();
        Near(new Vec3(expected, 0.2f, 3), location.transform.position, 1e-3f);
    }

    [Fact]
    public void The_group_wraps_each_direct_child_but_not_itself_nor_grandchildren_on_their_own()
    {
        NewCamera().transform.position = new Vec3(-69.5f, 5, 0);
        var group = new SceneObject("Land").AddComponent<ScrollozhatoTerkepMiattKell>();
        var near = new SceneObject("Near", group.transform);
        near.transform.position = new Vec3(-60, 0, 0);
        var far = new SceneObject("Far", group.transform);
        // This child is 135.5 from the camera, so it goes to 66 - 140 = -74.
        far.transform.position = new Vec3(66, 0, 0);
        var tree = new SceneObject("Tree", far.transform);
        tree.transform.localPosition = new Vec3(-4, 0, 1);

        host.Step();

        Near(0f, group.transform.position.x);
        Near(-60f, near.transform.position.x);
        Near(-74f, far.transform.position.x);
        Near(new Vec3(-78, 0, 1), tree.transform.position); // moves with its island
    }

    [Fact]
    public void A_map_width_from_the_core_sets_the_period()
    {
        var engine = NewEngine();
        // A width of 10 gives a period of 20: 12 is further than 10 from the camera at 0 and lands
        // on 12 - 20 = -8.
        engine._mapWidth = 10f;
        NewCamera().transform.position = new Vec3(0, 5, 0);
        var location = new SceneObject("Pickup").AddComponent<Location>();
        location.transform.position = new Vec3(12, 0, 0);
        host.Step();
        Near(-8f, location.transform.position.x);
    }

    [Fact]
    public void Objects_cross_the_seam_in_the_same_frame_as_the_panning_camera()
    {
        var panner = NewPanner();
        var pickups = new SceneObject("Pickups", holder.transform);
        var icon = new SceneObject("Icon", pickups.transform).AddComponent<Location>();
        host.Step();
        panner.SetPosition(new Vec3(66, 0, 2.1f), 0);
        icon.transform.position = new Vec3(68, 0.2f, 2);
        host.Step();

        // A steady glide east across x = 70: the icon must keep its place relative to the view every frame.
        panner.SetTargetPosition(new Vec3(80, 0, 2.1f), 0);
        bool crossed = false;
        for (int i = 0; i < 120; i++)
        {
            // The offset from the camera is compared because both positions jump by 140 at the
            // seam. An icon wrapping a frame late would show up as a jump of about 140.
            float before = icon.transform.position.x - cam.transform.position.x;
            float camBefore = cam.transform.position.x;
            host.Step();
            float after = icon.transform.position.x - cam.transform.position.x;
            if (cam.transform.position.x < camBefore) crossed = true;
            Assert.True(MathF.Abs(after - before) < 1f, $"frame {i}: the icon jumped from {before:F2} to {after:F2} off the camera");
        }
        Assert.True(crossed, "the camera wrapped");
        Assert.True(cam.transform.position.x < 0f);
        Near(68f - 140f, icon.transform.position.x);
    }
}
