/*
 * Opens the credits and recruiter windows from their templates and steps time forward to check
 * their motion and closing. OpenCredits gives the credits tests a window that is one step old, so
 * its entrance has only begun; tests that need it finished wait another half second. Clicks are
 * raised directly on the buttons' events, with no pointer involved, and repeated to show that a
 * second one has no further effect.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Briefing;

/// <summary>The self-scrolling credits and the recruiter window, from their shipped templates.</summary>
public class CreditsRecruiterTests : GameTestBase
{
    Credits OpenCredits()
    {
        var c = AssetLibrary.LoadTemplate("Prefabs/GUI/Credits Window")!.Instantiate().GetComponent<Credits>()!;
        host.Step();
        return c;
    }

    [Fact]
    public void Credits_scroll_up_by_themselves_and_start_again_from_the_top_after_the_end()
    {
        var c = OpenCredits();
        // The close button grows in from scale 0, reaching full size within the next half second.
        Assert.Equal(0f, c.m_CloseButton!.transform.localScale.x);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, c.m_CloseButton.transform.localScale.x, 3);
        Assert.True(c.m_TopFade!.activeSelf && c.m_BottomFade!.activeSelf);
        Assert.Equal(1f, c.m_DarkeningPlane!.color.a, 3);

        var scroll = c.m_Scroll!;
        float view = ((UiRect)scroll.transform).rect.height;
        // The spacer above the text is as tall as the visible area, so the credits begin with an
        // empty view and the text rises into it.
        Assert.Equal(view, c.m_SpaceTop!.GetComponent<UiLayoutHint>()!.preferredHeight);
        float start = scroll.verticalNormalizedPosition;
        host.StepSeconds(1f);
        // The normalized position falls as the credits advance, so a jump back to a high value
        // marks a new round.
        Assert.True(scroll.verticalNormalizedPosition < start);

        bool wrapped = host.StepUntil(() => scroll.verticalNormalizedPosition > 0.9f, 60 * 120);
        Assert.True(wrapped);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_drag_holds_the_credits_until_it_is_released_and_still()
    {
        var c = OpenCredits();
        host.StepSeconds(0.5f);
        c.onScrollBeginDrag();
        float held = c.m_Scroll!.verticalNormalizedPosition;
        host.StepSeconds(0.5f);
        Assert.Equal(held, c.m_Scroll.verticalNormalizedPosition, 5);
        Assert.True(c.m_Draging);

        c.onScrollEndDrag();
        host.Step();
        Assert.False(c.m_Draging);
        host.StepSeconds(0.5f);
        Assert.True(c.m_Scroll.verticalNormalizedPosition < held);
    }

    [Fact]
    public void Credits_without_a_measured_text_stand_still_and_closing_destroys_them()
    {
        var c = OpenCredits();
        // Takes away the text whose height the scrolling is measured by; the window must then hold
        // its position exactly and still be able to close.
        c.m_ContentTransform = null;
        float p = c.m_Scroll!.verticalNormalizedPosition;
        host.StepSeconds(0.5f);
        Assert.Equal(p, c.m_Scroll.verticalNormalizedPosition);
        c.m_CloseButton!.onClick.Invoke();
        host.StepSeconds(0.3f);
        // Closing plays an exit first: the window is still there after 0.3 seconds and gone after
        // 0.6.
        Assert.NotNull(SceneObject.FindObjectOfType<Credits>());
        host.StepSeconds(0.3f);
        Assert.Null(SceneObject.FindObjectOfType<Credits>());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_second_close_of_the_credits_is_ignored_and_the_button_keeps_shrinking()
    {
        var c = OpenCredits();
        host.StepSeconds(0.5f);
        c.m_CloseButton!.onClick.Invoke();
        host.StepSeconds(0.1f);
        float shrinking = c.m_CloseButton.transform.localScale.x;
        Assert.True(shrinking < 1f);
        c.m_CloseButton.onClick.Invoke();
        host.Step();
        // If the second click restarted the exit from full size, the scale would jump above the
        // value noted before it.
        Assert.True(c.m_CloseButton.transform.localScale.x <= shrinking);
        host.StepSeconds(0.6f);
        Assert.Null(SceneObject.FindObjectOfType<Credits>());
        Assert.True(log.Contains("Credits: Credits Window is already closing"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_recruiter_invites_or_not_then_finishes_once(bool invite)
    {
        // The engine is created before the window, because its count of open dialogs is checked at
        // the end.
        var engine = NewEngine();
        new SceneObject("FacebookManager").AddComponent<FacebookManager>();
        host.Step();
        var w = AssetLibrary.LoadTemplate("Prefabs/GUI/Recruiter Window")!.Instantiate().GetComponent<RecruiterWindow>()!;
        int finished = 0;
        w.onFinishDelegates += () => finished++;
        host.StepSeconds(0.6f);
        var b = invite ? w.m_InviteButton! : w.m_LaterButton!;
        b.onClick.Invoke();
        // The window is still on its way out at this second click, and finishing must be reported
        // once all the same.
        b.onClick.Invoke();
        host.StepSeconds(1f);
        Assert.Equal(1, finished);
        // Waits past the finish so that a late reply to the invitation would be caught if it
        // reported finishing again.
        host.StepSeconds(1f); // the social client answers later
        Assert.Equal(1, finished);
        Assert.Equal(invite ? 1 : 0, log.Lines.Count(l => l.Message.Contains("invite result")));
        Assert.Null(SceneObject.FindObjectOfType<RecruiterWindow>());
        Assert.Equal(0, engine.active_dialog_count);
    }
}
