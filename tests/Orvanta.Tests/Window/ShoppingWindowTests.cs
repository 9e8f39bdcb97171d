using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.PngCheck;

namespace Orvanta.Tests.Window;

/// <summary>
/// The shopping node in the real window, played by mouse as a player would: the briefing, the
/// shopper and the professor talking, a meat product that the diet refuses put back on the shelf,
/// five products dragged into the cart within the budget, Finish, the evaluation and the stored
/// rank. The game starts on a save in which the first chapter's nodes are open up to the shop.
/// Where to click comes from the same save played headless first at the window's size.
/// </summary>
public class ShoppingWindowTests : FinishNodeWindowTest
{
    static readonly string[] Basket = { "Rice", "Beans", "Bread", "Tea", "Chocolate" };

    protected override string NodeName => "Shopping";
    protected override string What => "shop";
    protected override string[] PlayedBefore => new[] { "Mission 1", "Mission 2", "Mission 3", "Mission 4" };
    protected override Minigame? RunningGame => ShoppingCartGame.instance;
    protected override string TalkTap => "cart";
    protected override string EndedLine => "ShoppingCart Game Situation 'Family groceries' has ended!";
    protected override int Score => 220;

    protected override void RecordRound(Minigame g)
    {
        var game = (ShoppingCartGame)g;
        ShoppingCartElement Card(string n) => game._productTray!.sceneObject.GetComponentsInChildren<ShoppingCartElement>().Single(c => c._product!._name == n);
        foreach (var n in Basket.Append("Chicken")) Record(n, Centre(Card(n).sceneObject));
        Record("cart", Centre(game._cart!.sceneObject));
        Record("finish", Centre(game._finishButton!.sceneObject));
        Record("shelf", new Vec2(640f, 320f));
    }

    protected override void PlayRound(GameWindowSession game, Func<string> where, Action<string> shot)
    {
        void Drag(string from, string to) => this.Drag(game, from, to);
        // Chicken breaks the mother's diet: she says so; back on the shelf it goes.
        Drag("Chicken", "shelf");
        Thread.Sleep(600);
        shot("the diet refuses the chicken");

        foreach (var n in Basket)
        {
            Drag(n, "cart");
            Thread.Sleep(700);
        }
        Thread.Sleep(2000);
        shot("cart filled");
        Assert.Contains(game.Lines, l => l.Contains("Manpower Need: 25, Manpower Value: 34"));
        Assert.Contains(game.Lines, l => l.Contains("Assets Need: 10, Assets Value: 15"));
    }

    protected override void CheckRank(int rank) => Assert.Equal(3, rank);

    [WindowFact(Clicks = true)]
    public void The_shopping_node_plays_by_mouse_from_its_briefing_to_the_stored_rank() => PlayNode("shop");
}
