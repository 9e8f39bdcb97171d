/*
 * Opens the briefing window over a small map and checks its labels, its buttons and what each
 * button leads to. Every test calls Build first, which makes the map and the objects the window
 * depends on, then sets prices, ranks and balances, and only then calls Open, so the window comes
 * up with those values. Buttons are pressed by invoking onClick, and the host is stepped
 * afterwards to let windows close or appear. Results are read from the open windows, the engine,
 * the balances and the log.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MissionRoad;
using Xunit;

namespace Orvanta.Tests.Game.Briefing;

/// <summary>The briefing window from its shipped template over a small map: what it shows and where its buttons lead.</summary>
public class BriefingWindowTests : MissionRoadFixture
{
    LifeSystem lives = null!;
    SceneObject superPowerBar = null!;

    /// <summary>
    /// The map is built before the rest because the templates and the superpower bar are hung on
    /// its engine and resources. The closing step gives the new objects one frame before a test
    /// changes them.
    /// </summary>
    void Build(MinigameTest.Type kind)
    {
        BuildMap(kind);
        engine.startDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Minigame Start Dialog");
        engine.BuyLifeDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Buy Life Dialog");
        lives = new SceneObject("LifeSystem").AddComponent<LifeSystem>();
        superPowerBar = new SceneObject("SuperPower Bar");
        resources.SuperPowerGUI = superPowerBar;
        host.Step();
    }

    /// <summary>
    /// Starts the node and returns its briefing after 0.6 seconds. The Assert.Single requires that
    /// no other briefing is open, so a test that opens a second one must close the first and step
    /// the host before calling this again.
    /// </summary>
    MinigameStartDialog Open(MinigameTest node)
    {
        node.StartGame();
        var briefing = Assert.Single(OpenBriefings());
        host.StepSeconds(0.6f);
        return briefing;
    }

    /// <summary>
    /// A missing component counts as hidden, and so does an active one under an inactive parent.
    /// </summary>
    static bool Shown(SceneComponent? c) => c != null && c.sceneObject.activeInHierarchy;

    /// <summary>
    /// For the aid rows the life price is rank + 1: rank 0 gives "-1" and rank 2 gives "-3". Two
    /// lives held against that 3 lead to the buy-life window, while exactly three are enough to
    /// start. A superpower price of 0 hides the solve button unless the cheat is on, and with lives
    /// not counting the label is hidden and a start is free even with none held.
    /// </summary>
    public static IEnumerable<object?[]> Cases => new List<object?[]>
    {
        // kind, rank, superpower price, cheat, lives counting, lives held
        //   -> solve button, life label (null: hidden), tip counter, no-reward notice, start opens the buy-life window
        new object?[] { MinigameTest.Type.Aid, 0, 1, false, true, 5, true, "-1", false, false, false },
        new object?[] { MinigameTest.Type.Aid, 2, 1, false, true, 2, true, "-3", false, false, true },
        new object?[] { MinigameTest.Type.Aid, 2, 1, false, true, 3, true, "-3", false, false, false },
        new object?[] { MinigameTest.Type.Aid, 0, 0, false, true, 5, false, "-1", false, false, false },
        new object?[] { MinigameTest.Type.Aid, 0, 0, true, true, 5, true, "-1", false, false, false },
        new object?[] { MinigameTest.Type.Aid, 0, 1, false, false, 0, true, null, false, false, false },
        new object?[] { MinigameTest.Type.Trivia, 0, 1, true, true, 5, false, "-1", true, false, false },
        // the quiz's replay price comes from its pack (Sdg01: one life)
        new object?[] { MinigameTest.Type.Trivia, 1, 1, false, true, 0, false, "-1", true, true, true },
        new object?[] { MinigameTest.Type.Trivia, 1, 1, false, false, 0, false, null, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_the_briefing_shows_and_where_start_leads(MinigameTest.Type kind, int rank, int price, bool cheat, bool counting, int held,
        bool solve, string? lifeLabel, bool tips, bool noReward, bool buysLife)
    {
        Build(kind);
        // Two used out of five items give the "2/5" expected below. The text is checked for aid
        // rows as well, where the counter itself is hidden.
        chapter._dyn_pack = new dyn_pack { used_count = 2, list = Enumerable.Range(0, 5).Select(_ => new dyn_item()).ToList() };
        A.rank = rank;
        A.superpower_price = price;
        engine.cheatEnabled = cheat;
        lives.activated = counting;
        lives.life = held;

        var b = Open(A);
        Assert.Equal(solve, Shown(b.superpower_button));
        Assert.Equal(price + "X", b.superpower_text!.text);
        Assert.Equal(lifeLabel != null, Shown(b.lifeprice_text));
        if (lifeLabel != null) Assert.Equal(lifeLabel, b.lifeprice_text!.text);
        Assert.Equal(tips, Shown(b.mennyibolmennyi_text));
        Assert.Equal("2/5", b.mennyibolmennyi_text!.text);
        Assert.Equal(noReward, b.noReward!.activeInHierarchy);
        Assert.False(Shown(b.cutscene_button)); // the first node has no cutscene before it
        Assert.True(Shown(b.start_button) && Shown(b.back_button));

        // Start is pressed twice in a row when the lives suffice, and the balance checked at the
        // end allows for one payment only.
        b.start_button!.onClick.Invoke();
        // A second tap lands on the buy-life window when there is one; otherwise on the closing briefing.
        if (!buysLife) b.start_button.onClick.Invoke();
        host.StepSeconds(1f);
        if (buysLife)
        {
            Assert.Single(SceneObject.FindObjectsOfType<BuyLifeDialog>());
            Assert.Same(b, Assert.Single(OpenBriefings()));
            // The scene name is still empty and the lives are untouched, so being sent to the
            // buy-life window neither starts the game nor costs anything.
            Assert.Equal("", engine._minigameSceneName);
            Assert.Equal(held, lives.life);
        }
        else
        {
            Assert.Empty(SceneObject.FindObjectsOfType<BuyLifeDialog>());
            Assert.Empty(OpenBriefings());
            Assert.Equal(A.scene_name, engine._minigameSceneName);
            // The price is taken from the label, so what is shown and what is paid must agree:
            // "-3" becomes 3, and three lives held end at 0. When lives do not count the label is
            // null and is not parsed.
            int spent = counting ? int.Parse(lifeLabel!.TrimStart('-')) : 0;
            Assert.Equal(held - spent, lives.life);
        }
    }

    [Fact]
    public void The_solve_is_hidden_while_the_superpower_bar_is_and_the_goal_quiz_shows_no_no_reward_notice()
    {
        Build(MinigameTest.Type.Trivia);
        superPowerBar.SetActive(false);
        engine.cheatEnabled = false;
        // With rank 1 a quiz would show the no-reward notice, as the cases above have it; being
        // the engine's goal quiz is what keeps it away here.
        engine.SDG_TriviaGame = A;
        A.rank = 1;
        B.locked = false;
        // A price above zero, so that the hidden button is not down to a free solve.
        B.superpower_price = 2;
        Assert.False(Open(A).noReward!.activeInHierarchy);
        Assert.Empty(log.Errors);
        // The first briefing has to be gone before the second opens, since Open accepts only one.
        OpenBriefings()[0].die();
        host.StepSeconds(1f);
        Assert.False(Shown(Open(B).superpower_button));
    }

    /// <summary>
    /// No tip pack is set on the chapter here, so the counter stays visible with "0/0" and no error
    /// is logged.
    /// </summary>
    [Fact]
    public void A_chapter_without_a_tip_pack_keeps_the_counter_text()
    {
        Build(MinigameTest.Type.Trivia);
        var b = Open(A);
        Assert.Equal("0/0", b.mennyibolmennyi_text!.text);
        Assert.True(Shown(b.mennyibolmennyi_text));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The rows cover singular and plural wording, the limit where 0 held meets a price of 0 and
    /// still counts as enough, and a shortfall of 2 against 3 that offers the store instead.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "It will cost 1 superpower")]
    [InlineData(2, 5, "It will cost 2 superpowers")]
    [InlineData(0, 0, "It will cost 0 superpowers")]
    [InlineData(3, 2, "You don't have enough Superpower, do you want to buy some?")]
    public void The_solve_asks_first_with_the_price_or_offers_the_store(int price, int held, string question)
    {
        Build(MinigameTest.Type.Aid);
        engine.superpowerBuyPrefab = new ObjectTemplate("Store");
        // The store is an otherwise empty template, and counting this component later tells how
        // many stores were opened.
        engine.superpowerBuyPrefab.Root.AddComponent<DialogInstantiater>(); // a marker
        A.superpower_price = price;
        resources.AddSuperpower(held);
        var b = Open(A);
        b.superpower_button!.onClick.Invoke();
        var confirm = Assert.Single(SceneObject.FindObjectsOfType<AreYouSureDialog>());
        Assert.Equal(question, confirm.m_Description!.text);
        Assert.Equal("Yes", confirm.m_YesButton!.sceneObject.GetComponentUnder<UiText>()!.text);
        Assert.Equal("No", confirm.m_NoButton!.sceneObject.GetComponentUnder<UiText>()!.text);

        // Yes is pressed twice to show that one answer acts once: with 5 held and a price of 2 the
        // balance ends at 3, not 1, and a shortfall opens a single store.
        confirm.m_YesButton.onClick.Invoke();
        confirm.m_YesButton.onClick.Invoke();
        host.StepSeconds(1f);
        bool enough = held >= price;
        Assert.Equal(enough ? held - price : held, resources.SuperPowerAmount);
        // A paid solve closes the briefing, while the store opens with the briefing still there.
        Assert.Equal(enough ? 0 : 1, OpenBriefings().Count);
        Assert.Equal(enough ? 0 : 1, SceneObject.FindObjectsOfType<DialogInstantiater>().Count);
        // The solve finishes the mission at once, so the evaluation is under way, once.
        Assert.Equal(enough ? 1 : 0, log.Lines.Count(l => l.Message.Contains("mission finished with score 400")));
    }

    [Fact]
    public void No_keeps_the_briefing_and_a_solve_whose_superpower_is_gone_only_closes_it()
    {
        Build(MinigameTest.Type.Aid);
        resources.AddSuperpower(1);
        var b = Open(A);
        b.superpower_button!.onClick.Invoke();
        SceneObject.FindObjectOfType<AreYouSureDialog>()!.m_NoButton!.onClick.Invoke();
        host.StepSeconds(1f);
        Assert.Same(b, Assert.Single(OpenBriefings()));

        b.superpower_button.onClick.Invoke();
        // The balance changes between the question and the answer, so Yes meets a different amount
        // than the one the question was based on. The briefing then closes without a finished
        // mission in the log.
        resources.SpendSuperpower(1); // spent elsewhere while the question is open
        SceneObject.FindObjectOfType<AreYouSureDialog>()!.m_YesButton!.onClick.Invoke();
        host.StepSeconds(1.2f);
        Assert.Empty(OpenBriefings());
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("mission finished"));
    }

    [Fact]
    public void Cancel_plays_the_click_and_clears_the_instance_at_once_the_back_key_closes_silently()
    {
        Build(MinigameTest.Type.Aid);
        UseSoundGroups("GUI/DialogButtonClicked");
        var b = Open(A);
        Assert.Same(b, MinigameStartDialog.instance);
        b.back_button!.onClick.Invoke();
        // Checked before the host takes another step, so the click itself must clear the instance,
        // not the later closing of the window.
        Assert.Null(MinigameStartDialog.instance);
        Assert.Single(PlayingGroups, "GUI/DialogButtonClicked");
        host.StepSeconds(1f);
        Assert.Empty(OpenBriefings());
        // Back at zero after each way of closing, so an opened briefing is counted out again
        // exactly once.
        Assert.Equal(0, engine.active_dialog_count);

        host.StepSeconds(1f);
        b = Open(A);
        host.TapKey(KeyCode.Escape);
        Assert.Same(b, MinigameStartDialog.instance); // until the window goes
        host.StepSeconds(1f);
        Assert.Empty(OpenBriefings());
        Assert.Null(MinigameStartDialog.instance);
        Assert.Equal(0, engine.active_dialog_count);
        Assert.Empty(log.Errors);
    }
}
