/*
 * Plays the shopping node on the real map through simulated input. It checks the node's data,
 * starts the game, taps through the opening cutscene, drags five products to the cart, finishes,
 * claims the reward and looks up the rank. The steps build on one another, so waits stand between
 * them to let scenes, dialogs and animations catch up.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Shopping;

/// <summary>The shopping node of the shipped map played by touch and mouse, from its briefing to the stored rank.</summary>
public class ShoppingRoadTests : GameTestBase
{
    /// <summary>
    /// Makes a new player at each use, so nothing is carried from one gesture to the next.
    /// </summary>
    RoadPlayer Player => new(host);

    [Fact]
    public void The_shopping_node_briefs_plays_by_mouse_and_stores_its_rank()
    {
        host.SetScreen(1280, 720);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host);
        var node = Node("Shopping");
        Assert.Equal("shoppingcartgame", node.scene_name);
        Assert.Contains(Node("Mission 4").next_minigames, n => n == node);
        var data = MinigameDataPreLoader.get_game_data(node.type, node.situationID);
        Assert.Equal("The Weekly Shopping", Localizer.Current.Translate(data.start_title));
        Assert.Null(node.StartProblem());

        // Unlocked by hand, so that the missions leading here need not be played.
        node.locked = false;
        // Compared again after the claim, so a dialog that fails to sign off is noticed.
        int dialogsBefore = GameEngine.instance!.active_dialog_count;
        node.start_minigame();
        Assert.True(host.StepUntil(() => ShoppingCartGame.instance != null, 120));
        var game = ShoppingCartGame.instance!;
        host.Step(5);
        // The map under the shop keeps its taps to itself: a node tapped now opens nothing.
        Assert.True(GameEngine.instance!._isDialogActive);
        Player.TapWorld(Node("Mission 1").transform);
        Assert.Empty(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        // The two portraits are people of our own, filmed by the switched-off portrait cameras.
        Assert.NotNull(game._leftCharacterCamera);
        Assert.False(game._leftCharacterCamera!.activeSelf);
        Assert.Equal(2, game.sceneObject.GetComponentsInChildren<MinigameCharacter>().Count);
        var cart = Centre(game._cart!.sceneObject);
        // The tries are limited to six, so a cutscene that does not end fails the check below
        // instead of looping forever.
        for (int i = 0; i < 6 && game.start_cutscene_running; i++)
        {
            Player.Tap(cart);
            host.Step(30);
        }
        Assert.False(game.start_cutscene_running);

        foreach (var p in new[] { "Rice", "Beans", "Bread", "Tea", "Chocolate" })
        {
            // The card is looked up afresh for each product, and Single fails if the name is
            // missing or appears twice.
            var card = game._productTray!.sceneObject.GetComponentsInChildren<ShoppingCartElement>().Single(c => c._product!._name == p);
            Player.MouseDrag(Centre(card.sceneObject), cart);
        }
        host.Step(200);
        Player.Tap(game._finishButton!.sceneObject);
        host.StepSeconds(6f);
        Assert.Null(SceneLoader.GetSceneByName("shoppingcartgame"));
        var eval = SceneObject.FindObjectOfType<EvalDialog>();
        Assert.NotNull(eval);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectsOfType<UiText>().Any(t => t.text.Contains("Bonus")), 600));
        Player.Claim(eval!);
        Assert.Equal(dialogsBefore, GameEngine.instance!.active_dialog_count);
        Assert.Equal(3, node.Rank);
        Assert.Equal(3, store.GetInt("Chapter 1/Shopping/rank", 0));
        // The condition matches whatever is in the list, so a single logged error fails the test.
        Assert.DoesNotContain(log.Errors, e => true);
    }
}
