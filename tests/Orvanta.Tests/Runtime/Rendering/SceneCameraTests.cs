/*
 * Checks how a camera maps points between world, viewport and screen, how its pixel rectangle
 * follows the screen or a target texture, and which camera counts as the main one. MakeCamera
 * builds the cameras for every test with the same letterboxed rect, so the expected pixels can be
 * worked out by hand, and Near compares vectors within a tolerance. Tests that need another screen
 * size or scene change the shared host first and then read the camera again.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class SceneCameraTests : RuntimeTestBase
{
    /// <summary>
    /// Fractions of the target, with unequal offsets so that a conversion which drops or swaps one
    /// shows up. The expected 128, 144, 768, 360 follow from a 1280 by 720 screen: 0.1 * 1280, 0.2
    /// * 720, 0.6 * 1280, 0.5 * 720.
    /// </summary>
    static readonly RectF Letterbox = new(0.1f, 0.2f, 0.6f, 0.5f);

    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F5}, got {actual:F5}");

    static SceneCamera MakeCamera(bool orthographic, Vec3 position, Vec3 euler, string name = "Cam")
    {
        var cam = new SceneObject(name).AddComponent<SceneCamera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 4f;
        cam.fieldOfView = 50f;
        cam.rect = Letterbox;
        cam.transform.position = position;
        cam.transform.eulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// Each point is tried with both projections. They lie ahead of the camera the test puts at z =
    /// -10, which the ray check relies on.
    /// </summary>
    public static IEnumerable<object[]> Points()
    {
        foreach (bool ortho in new[] { false, true })
        {
            yield return new object[] { ortho, new Vec3(0, 0, 0) };
            yield return new object[] { ortho, new Vec3(3, -1, 6) };
            yield return new object[] { ortho, new Vec3(-4, 2.5f, 20) };
        }
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void ConversionsRoundTripInALetterboxedViewport(bool ortho, Vec3 world)
    {
        var cam = MakeCamera(ortho, new Vec3(1, 2, -10), new Vec3(8, 15, 5));
        Assert.Equal(new RectF(128, 144, 768, 360), cam.pixelRect);

        var screen = cam.WorldToScreenPoint(world);

        // the same point through the matrices a backend would use
        var clip = cam.projectionMatrix * (cam.worldToCameraMatrix * new Vec4(world, 1f));
        // After the divide by w, -1 to 1 spans the pixel rect, offset included: 0 across gives 128
        // + 384 = 512.
        var r = cam.pixelRect;
        float ndcX = clip.x / clip.w, ndcY = clip.y / clip.w;
        Assert.Equal(r.x + (ndcX + 1f) * 0.5f * r.width, screen.x, 2);
        Assert.Equal(r.y + (ndcY + 1f) * 0.5f * r.height, screen.y, 2);
        // The screen point's z is the distance along the camera's forward, not the straight
        // distance; ScreenToWorldPoint needs it to find the way back.
        Assert.Equal(Vec3.Dot(world - cam.transform.position, cam.transform.forward), screen.z, 3);

        Near(world, cam.ScreenToWorldPoint(screen));

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = world - ray.origin;
        // The ray's origin is left open: the point is projected onto the ray, and the spot found
        // there must be the point itself.
        float along = Vec3.Dot(toPoint, ray.direction);
        Assert.True(along > 0f, "the point lies in front of the ray's origin");
        Near(world, ray.GetPoint(along));

        var viewport = cam.WorldToViewportPoint(world);
        Near(screen, cam.ViewportToScreenPoint(viewport));
        Near(viewport, cam.ScreenToViewportPoint(screen));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ViewportCentreIsTheForwardAndCornersAreTheRectCorners(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vec3(0, 0, 0), Vec3.zero);
        float aspect = 768f / 360f;
        Assert.Equal(aspect, cam.aspect, 5);

        var centreRay = cam.ScreenPointToRay(new Vec2(128 + 384, 144 + 180));
        Near(Vec3.forward, centreRay.direction);
        Near(new Vec3(0, 0, 7), cam.ViewportToWorldPoint(new Vec3(0.5f, 0.5f, 7)));

        // a point on the top-right edge of the view lands on the rect's top-right corner
        float half = ortho ? 4f : MathF.Tan(25f * FMath.Deg2Rad) * 10f;
        // Half the view's height at depth 10 is 4 when orthographic and tan(25°) * 10, about 4.66,
        // in perspective; times the aspect it is half the width. The corner is 128 + 768 = 896 and
        // 144 + 360 = 504, so screen y grows upwards.
        Near(new Vec3(896, 504, 10), cam.WorldToScreenPoint(new Vec3(half * aspect, half, 10)));

        cam.transform.eulerAngles = new Vec3(0, 90, 0);
        Near(Vec3.right, cam.ViewportPointToRay(new Vec2(0.5f, 0.5f)).direction);
    }

    [Fact]
    public void SizeComesFromTheScreenOrTheTargetTexture()
    {
        var cam = MakeCamera(false, Vec3.zero, Vec3.zero);
        host.SetScreen(1000, 500);
        host.Step();
        Assert.Equal(new RectF(100, 100, 600, 250), cam.pixelRect);
        Assert.Equal(600, cam.pixelWidth);
        Assert.Equal(250, cam.pixelHeight);

        // From here the texture's 200 by 100 counts, no longer the 1000 by 500 screen.
        cam.targetTexture = new RenderTexture(200, 100);
        cam.rect = new RectF(0, 0, 1, 1);
        Assert.Equal(new RectF(0, 0, 200, 100), cam.pixelRect);
        Assert.Equal(2f, cam.aspect, 5);

        cam.aspect = 1.5f;
        Assert.Equal(1.5f, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(2f, cam.aspect, 5);

        // a rect reaching past the target is clipped to it
        cam.rect = new RectF(0.5f, -0.5f, 1f, 1f);
        // x would run from 100 to 300 and is cut at 200; y would run from -50 to 50 and is cut at
        // 0.
        Assert.Equal(new RectF(100, 0, 100, 50), cam.pixelRect);
    }

    [Fact]
    public void MainCameraIsTheEarliestSceneThenTheLowestDepth()
    {
        var plain = MakeCamera(false, Vec3.zero, Vec3.zero, "Side");
        Assert.Null(SceneCamera.main);

        var named = MakeCamera(false, Vec3.zero, Vec3.zero, "Main Camera");
        named.depth = 5;
        var marked = MakeCamera(false, Vec3.zero, Vec3.zero, "Overlay");
        marked.isMain = true;
        marked.depth = 2;
        // Both the name "Main Camera" and the isMain flag qualify; between these two in one scene
        // the lower depth wins, 2 against 5.
        Assert.Same(marked, SceneCamera.main);

        // an additive scene's main camera loses even with a lower depth
        var second = host.Runtime.CreateScene("Second");
        host.Runtime.ActiveScene = second;
        var later = MakeCamera(false, Vec3.zero, Vec3.zero, "Main Camera");
        later.depth = -10;
        Assert.Same(marked, SceneCamera.main);

        // The candidates drop out one at a time, each in another way: component disabled, object
        // inactive, object destroyed. "Side" is still there at the end but never qualifies.
        marked.enabled = false;
        Assert.Same(named, SceneCamera.main);
        named.sceneObject.SetActive(false);
        Assert.Same(later, SceneCamera.main);
        RuntimeObject.DestroyImmediate(later.sceneObject);
        Assert.Null(SceneCamera.main);

        plain.depth = 3;
        named.sceneObject.SetActive(true);
        marked.enabled = true;
        // Sorted by depth, 2, 3, 5, and not by creation, which was plain, named, marked.
        Assert.Equal(new[] { marked, plain, named }, SceneCamera.allCameras);
    }
}
