/*
 * Checks the scroll view's motion: inertia, clamping, the elastic return, normalised positions,
 * dragging and the wheel. The constructor builds one vertical view whose content hangs from the
 * top, so its anchored y is the distance scrolled: 0 shows the top and 600 the bottom. Tests set a
 * position, a velocity or pointer input and then step the host, as the view moves its content
 * frame by frame.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

public class UiScrollViewTests : UiFixture
{
    readonly UiScrollView view;
    readonly UiRect content;

    // A 300x300 view over a 900 high list: the content can go 600 up.
    public UiScrollViewTests()
    {
        EventSystem();
        var root = Canvas().rectTransform!;
        host.MouseMove(new Vec2(-100, -100));
        var rect = Rect("View", root, 400, 300, 300, 300);
        rect.sceneObject.AddComponent<UiImage>();
        rect.sceneObject.AddComponent<UiRectMask>();
        view = rect.sceneObject.AddComponent<UiScrollView>();
        view.horizontal = false;
        content = UiRect.Create("Content", rect);
        content.SetPlacement(new Vec2(0, 1), new Vec2(1, 1), Vec2.zero, new Vec2(0, 900));
        // The pivot on the top edge makes anchored y 0 mean that the content's top meets the
        // view's top.
        content.pivot = new Vec2(0.5f, 1f);
        view.content = content;
        host.Step();
    }

    [Fact]
    public void InertiaDeceleratesByTheRatePerSecond()
    {
        content.anchoredPosition = new Vec2(0, 100);
        view.velocity = new Vec2(0, 500);
        float start = content.anchoredPosition.y;
        host.StepSeconds(1f);
        // 0.135 of the speed is left after a second; the distance is the integral of the decay
        Near(500f * 0.135f, view.velocity.y, 2f);
        // (500 - 67.5) / 2.0025 is about 216, so the content ends near 316, well short of the edge
        // at 600 where other rules would act. The tolerance allows for motion in whole frames.
        Near(start + (500f - 67.5f) / -MathF.Log(0.135f), content.anchoredPosition.y, 5f);

        view.inertia = false;
        view.velocity = new Vec2(0, 500);
        host.Step();
        Assert.Equal(Vec2.zero, view.velocity);
    }

    [Fact]
    public void ClampedContentStopsAtTheEdge()
    {
        view.movementType = UiScrollMovement.Clamped;
        // Unhindered this speed would carry the content about 1500 at the decay rate used above,
        // so it is sure to meet the edge within the 120 frames, or two seconds.
        view.velocity = new Vec2(0, 3000);
        float last = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // No frame may overshoot 600 or move back, which rules out a bounce that only the
            // final position would hide.
            Assert.True(content.anchoredPosition.y >= last - 1e-3f && content.anchoredPosition.y <= 600f + 1e-3f);
            last = content.anchoredPosition.y;
        }
        Near(600f, content.anchoredPosition.y);
        Assert.Equal(Vec2.zero, view.velocity);
        Near(0f, view.verticalNormalizedPosition);
    }

    [Fact]
    public void ElasticContentSpringsBackFromPastTheEdge()
    {
        content.anchoredPosition = new Vec2(0, -120); // pulled down past the top
        host.Step();
        Assert.True(content.anchoredPosition.y > -120f);
        host.StepSeconds(1f);
        Near(0f, content.anchoredPosition.y, 0.5f);
        // Exactly zero, so the spring must come to a full stop and not creep on towards the edge.
        Assert.Equal(Vec2.zero, view.velocity);
    }

    [Fact]
    public void NormalisedPositionsMapTheHiddenLength()
    {
        Near(1f, view.verticalNormalizedPosition);
        view.verticalNormalizedPosition = 0.25f;
        // 1 is the top and 0 the bottom, so 0.25 hides (1 - 0.25) * 600 = 450 above the view.
        Near(450f, content.anchoredPosition.y);
        view.verticalNormalizedPosition = 0f;
        Near(600f, content.anchoredPosition.y);
        // The content is as wide as the view, so nothing is hidden sideways and the position reads
        // 0 instead of dividing by zero.
        Near(0f, view.horizontalNormalizedPosition);

        var values = new List<Vec2>();
        view.onValueChanged.AddListener(values.Add);
        view.verticalNormalizedPosition = 0.5f;
        host.Step();
        Near(0.5f, values.Single().y);
    }

    [Fact]
    public void ADragMovesTheContentRaisesBeginAndEndAndLeavesInertia()
    {
        var events = new List<string>();
        view.onBeginDrag.AddListener(_ => events.Add("begin"));
        view.onEndDrag.AddListener(_ => events.Add("end"));
        host.TouchDown(0, new Vec2(400, 300));
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // From the eighth move on the finger is above the view's top edge at y = 450, and the
            // drag must still follow it.
            host.TouchMove(0, new Vec2(400, 300 + 20 * i));
            host.Step();
        }
        Near(200f, content.anchoredPosition.y, 0.5f);
        host.TouchUp(0);
        host.Step();
        Assert.Equal(new[] { "begin", "end" }, events);
        Assert.True(view.velocity.y > 100f, "velocity " + view.velocity);

        // the wheel scrolls too: away from the user shows what is above
        host.MouseMove(new Vec2(400, 300));
        // Stops the inertia left by the drag before the position is read, so that the wheel alone
        // accounts for the change.
        view.StopMovement();
        float before = content.anchoredPosition.y;
        host.Wheel(1f);
        host.Step();
        Near(before - view.scrollSensitivity, content.anchoredPosition.y, 0.5f);
    }
}
