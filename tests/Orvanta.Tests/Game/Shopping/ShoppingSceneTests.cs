/*
 * Plays the shopping level through simulated mouse input and checks the money, the cart and the
 * result. Load must run first in a test, because it sets the game field that ShelfCard, InCart,
 * CartPoint and DragToCart read. A test then drags cards by product name, steps the host so that
 * animations and bars catch up, and reads the state from the game object. The expected numbers
 * rest on the shipped level's data, such as 20 coins and three rice at 4 each, so a change to that
 * data changes them too.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Shopping;

/// <summary>
/// The shipped shopping scene run on its own (its holder and story director switch on without the
/// map), played by mouse drags: cards from the shelves into the cart and out again, the money, the
/// diet rule, Finish and the result.
/// </summary>
public class ShoppingSceneTests : GameTestBase
{
    ShoppingCartGame game = null!;
    RoadPlayer Player => new(host);

    /// <summary>
    /// The 1280 by 720 screen comes first, as the fixed shelf and floor points below are pixels on
    /// it, and the texts are loaded before the scene because the tests compare exact wording.
    /// </summary>
    ShoppingCartGame Load()
    {
        host.SetScreen(1280, 720);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        SceneLoader.LoadSceneNow("shoppingcartgame");
        host.Step(3);
        game = ShoppingCartGame.instance!;
        // The opening talk holds the cards; clicks off the interface (on the cart) pass it line by line.
        for (int i = 0; i < 6 && game.start_cutscene_running; i++)
        {
            // Six rounds of one tap and 30 frames are the limit, so a talk that never ends fails
            // the assertion below instead of hanging the test.
            Player.Tap(CartPoint);
            host.Step(30);
        }
        Assert.False(game.start_cutscene_running);
        host.Step(10);
        return game;
    }

    /// <summary>
    /// Searches the product tray only, so copies in the cart do not count. Single throws unless
    /// exactly one card matches, which also requires a sold-out card to stay on the shelf: the
    /// fourth rice in Budgets is still looked up here.
    /// </summary>
    ShoppingCartElement ShelfCard(string product) =>
        game._productTray!.sceneObject.GetComponentsInChildren<ShoppingCartElement>().Single(c => c._product!._name == product);

    List<string> InCart() => game._cart!.sceneObject.GetComponentsInChildren<ShoppingCartElement>().Select(c => c._product!._name!).OrderBy(n => n).ToList();

    Vec2 CartPoint => Centre(game._cart!.sceneObject);
    // The shelf board below the cards.
    static readonly Vec2 ShelfPoint = new(640f, 320f);
    /// <summary>
    /// Off both the shelves and the cart, so a drop here counts as no return.
    /// </summary>
    static readonly Vec2 Floor = new(1000f, 250f);

    /// <summary>
    /// The start point is taken from the card's present place, so it stays right after the aisle
    /// has scrolled. The game may refuse the drag without this method noticing.
    /// </summary>
    void DragToCart(string product) => Player.MouseDrag(Centre(ShelfCard(product).sceneObject), CartPoint);

    [Fact]
    public void The_level_lays_out_its_shelves_cards_money_and_portraits()
    {
        Load();
        Assert.Equal(12, game._productTray!.childCount);
        Assert.Equal(3, game._shelvesHolder!.childCount);
        Assert.Contains("20 coins", game._descriptionText!.text);
        Assert.Equal("20", game._moneyText!.text);
        Assert.Equal("3", ShelfCard("Rice")._remainingText!.text);
        Assert.Equal("-1", ShelfCard("Soda")._remainingText!.text);
        var scroller = game.GetComponentInChildren<ShoppingCartGroundScroller>()!;
        Assert.Equal(20f - 560f * 2, scroller.m_clampToZ.x);
        Assert.Equal(-10, game.needHealth);
        Assert.DoesNotContain(log.Errors, e => true);
    }

    /// <summary>
    /// Each row gives the products in drag order, the coins left and the cards in the cart. With
    /// rice at 4, beans at 3 and bread at 2 the first row spends 12 + 6 + 2 = 20; in the second,
    /// tea at 3 meets only 2 coins.
    /// </summary>
    public static TheoryData<string[], float, int> Budgets => new()
    {
        // Exactly the money: every card goes in, nothing is left.
        { new[] { "Rice", "Rice", "Rice", "Beans", "Beans", "Bread" }, 0f, 6 },
        // One short: the last card is refused and the money stays.
        { new[] { "Rice", "Rice", "Rice", "Beans", "Beans", "Tea" }, 2f, 5 },
        // None left on the shelf: the fourth rice is refused though the money would do.
        { new[] { "Rice", "Rice", "Rice", "Rice" }, 8f, 3 },
        // Unlimited: soda never runs out.
        { new[] { "Soda", "Soda", "Soda", "Soda" }, 8f, 4 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Cards_go_into_the_cart_while_the_money_and_the_shelf_last(string[] products, float moneyLeft, int inCart)
    {
        Load();
        // Soda stands on the third shelf: walk along the aisle first.
        if (products[0] == "Soda") Player.MouseDrag(ShelfPoint, ShelfPoint - new Vec2(700f, 0f), steps: 20);
        foreach (var p in products) DragToCart(p);
        Assert.Equal(inCart, InCart().Count);
        Assert.Equal(moneyLeft, game._money);
        Assert.Equal(moneyLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), game._moneyText!.text);
        Assert.Null(ShoppingCartElement.grabbedElement);
        Assert.Empty(game._dragParent!.sceneObject.GetComponentsInChildren<ShoppingCartElement>());
    }

    /// <summary>
    /// Spends 3 * 4 + 2 * 3 = 18 coins first. The last drag is done by hand, not through
    /// DragToCart, because the panel has to be read while the button is still down.
    /// </summary>
    [Fact]
    public void A_refused_card_says_so_and_nothing_is_grabbed()
    {
        Load();
        foreach (var p in new[] { "Rice", "Rice", "Rice", "Beans", "Beans" }) DragToCart(p);
        Assert.Equal(2f, game._money);
        host.MouseMove(Centre(ShelfCard("Tea").sceneObject));
        host.MouseDown(0, Centre(ShelfCard("Tea").sceneObject));
        host.Step();
        host.MouseMove(CartPoint);
        host.Step(5);
        Assert.Null(ShoppingCartElement.grabbedElement);
        Assert.True(game._notEnoughMoneyPanel!.activeSelf);
        host.MouseUp(0);
        host.Step(30);
        Assert.Contains(Orvanta.Story.instance!.bubbles, b => b != null && b.textStr == "We cannot afford that one!");
        Assert.Equal(5, InCart().Count);
    }

    [Fact]
    public void A_product_that_breaks_the_diet_warns_and_counts_only_its_bad_values()
    {
        Load();
        var chicken = Centre(ShelfCard("Chicken").sceneObject);
        host.MouseMove(chicken);
        host.MouseDown(0, chicken);
        host.Step();
        host.MouseMove(chicken + new Vec2(0f, -60f));
        host.Step(3);
        // While in hand: the diet banner, the shopper's remark and the panel's clamped values.
        Assert.True(game._dietIncompatiblePanel!.activeSelf);
        Assert.Equal("Chicken breaks the diet: only its bad values count.", game._dietIncompatibleText!.text);
        Assert.Equal("Oh no, I don't eat meat!", game.speechBubble!.textStr);
        Assert.Equal("+0", game._productEnergyText!.text);
        Assert.Equal("-4", game._productEnvironmentText!.text);
        host.MouseMove(CartPoint);
        host.Step(3);
        host.MouseUp(0);
        host.Step(150);
        Assert.False(game._dietIncompatiblePanel.activeSelf);

        DragToCart("Sausages");
        DragToCart("Rice");
        // The bars are read after 200 frames, when they have settled. Health is -8 from the
        // sausages plus 2 from the rice, so -6. The price is paid in full even where the good
        // values do not count.
        host.Step(200);
        // Chicken adds nothing; sausages only their -8 health; rice all of its values.
        Assert.Equal(12f, game._energyBar!.Value);
        Assert.Equal(-6f, game._healthBar!.Value);
        Assert.Equal(0f, game._luxuryBar!.Value);
        Assert.Equal(20f - 6 - 5 - 4, game._money);
    }

    /// <summary>
    /// Both rows start with two rice bought, 8 of the 20 coins. A return refunds one of them, 12 +
    /// 4 = 16, and the shelf count rises from 1 to 2.
    /// </summary>
    public static TheoryData<string, int, float> DragsOut => new()
    {
        // Onto the shelves: back for good, the money returns.
        { "shelf", 1, 16f },
        // Onto the floor: it lands back in the cart.
        { "floor", 2, 12f },
    };

    [Theory]
    [MemberData(nameof(DragsOut))]
    public void A_card_dragged_out_of_the_cart(string where, int left, float money)
    {
        Load();
        DragToCart("Rice");
        DragToCart("Rice");
        var card = game._cart!.sceneObject.GetComponentsInChildren<ShoppingCartElement>().First();
        Player.MouseDrag(Centre(card.sceneObject), where == "shelf" ? ShelfPoint : Floor);
        Assert.Equal(left, InCart().Count);
        Assert.Equal(money, game._money);
        Assert.Equal((3 - left).ToString(), ShelfCard("Rice")._remainingText!.text);
    }

    [Fact]
    public void Reset_empties_the_cart_and_gives_back_money_and_shelf_counts()
    {
        Load();
        DragToCart("Rice");
        DragToCart("Tea");
        Player.Tap(game._resetButton!.sceneObject);
        host.Step(3);
        Assert.Empty(InCart());
        Assert.Equal(20f, game._money);
        Assert.Equal("3", ShelfCard("Rice")._remainingText!.text);
    }

    /// <summary>
    /// Losing still hands over a bundle: the score list is empty and the pillar scores are 0, but
    /// the maximum score and the ranks are filled in.
    /// </summary>
    [Fact]
    public void Finish_with_pillars_short_names_them_and_reports_no_reward_after_the_delay()
    {
        Load();
        // Health -12 (target -10), energy 24 (25), comfort 9 (10): all three short.
        foreach (var p in new[] { "Chocolate", "Sausages", "Bread", "Rice" }) DragToCart(p);
        host.Step(200);
        Player.Tap(game._finishButton!.sceneObject);
        Assert.True(game.finished);
        Assert.Equal("Hmm, you have not filled up the required pillar levels. Next time work more on your\ncomfort, energy, health pillars!", game.speechBubble!.textStr);
        // Cards stay put after Finish.
        DragToCart("Apples");
        Assert.Equal(4, InCart().Count);
        Assert.Null(game.result);
        host.StepSeconds(6f);
        var r = Assert.IsType<ResourceBundle>(game.result);
        Assert.Empty(r.scoreList);
        Assert.Equal(new[] { 0, 0, 0 }, new[] { r.pillarScores[OVResource.Type.Planet], r.pillarScores[OVResource.Type.Manpower], r.pillarScores[OVResource.Type.Assets] });
        Assert.Equal(300, r.maxScore);
        Assert.Equal(new[] { 100, 150, 200 }, r.ranks);
    }

    /// <summary>
    /// The bonus is 5 for each point above the needs: 10 for health, 5 for comfort and 9 for energy
    /// make 24, so 120 on top of the base score of 100.
    /// </summary>
    [Fact]
    public void Finish_with_every_need_met_thanks_and_a_second_press_reports_at_once_exactly_once()
    {
        Load();
        foreach (var p in new[] { "Rice", "Beans", "Bread", "Tea", "Chocolate" }) DragToCart(p);
        host.Step(200);
        Player.Tap(game._finishButton!.sceneObject);
        host.Step(5);
        Assert.Equal(new[] { "Thank you! This will feed us well all week." }, Orvanta.Story.instance!.bubbles.Where(b => b != null).Select(b => b.textStr.Replace("\n", "")));
        Assert.Null(game.result);
        Player.Tap(game._finishButton!.sceneObject);
        var r = game.result!;
        // Health 1 shows as 0 (the bar ends there), energy 34, comfort 15; needs -10, 25, 10.
        Assert.Equal(new[] { "Base Score", "Bonus" }, r.scoreList.Select(l => l.Key));
        Assert.Equal(new[] { 100, 5 * (0 + 15 + 34 + 10 - 10 - 25) }, r.scoreList.Select(l => l.Value));
        // A pillar score is 0.4 of the need plus the surplus, times 1.5, cut to a whole number.
        // Health is shifted up by 50, so need and value are 40 and 50: (16 + 10) * 1.5 = 39.
        // Energy gives 28.5, cut to 28, and comfort 13.5, cut to 13.
        Assert.Equal((int)((40 * 0.4f + 50 - 40) * 1.5f), r.pillarScores[OVResource.Type.Planet]);
        Assert.Equal((int)((25 * 0.4f + 34 - 25) * 1.5f), r.pillarScores[OVResource.Type.Manpower]);
        Assert.Equal((int)((10 * 0.4f + 15 - 10) * 1.5f), r.pillarScores[OVResource.Type.Assets]);
        host.StepSeconds(6f);
        // By now the wait started by the first press has run out; the same object shows that no
        // second report replaced the first.
        Assert.Same(r, game.result);
    }

    [Fact]
    public void Aborting_hands_over_no_score_and_no_reward()
    {
        Load();
        DragToCart("Rice");
        game.AbortGame();
        var r = game.result!;
        Assert.Empty(r.scoreList);
        Assert.Equal(0, r.ScoreSum);
        Assert.All(new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets }, t => Assert.Equal(0, r.pillarScores[t]));
    }

    [Fact]
    public void The_aisle_scrolls_within_its_range_and_glides_after_a_swipe()
    {
        Load();
        var aisle = (UiRect)game.GetComponentInChildren<ShoppingCartGroundScroller>()!.transform;
        // The two swipes ask for 2000 pixels, more than the 1120 the aisle can travel, so it must
        // be held at -1100.
        Player.MouseDrag(ShelfPoint, ShelfPoint - new Vec2(1000f, 0f), steps: 4);
        Player.MouseDrag(ShelfPoint, ShelfPoint - new Vec2(1000f, 0f), steps: 4);
        host.Step(120);
        Assert.Equal(20f - 1120f, aisle.anchoredPosition.x, 1);
        Player.MouseDrag(ShelfPoint, ShelfPoint + new Vec2(300f, 0f), steps: 6);
        float after = aisle.anchoredPosition.x;
        Assert.InRange(after, -1100f + 200f, 20f);
    }
}
