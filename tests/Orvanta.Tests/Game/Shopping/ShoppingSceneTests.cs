using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Shopping;

/// <summary>The shipped shopping scene, run on its own: shelves, cards and cart played by mouse drags.</summary>
public class ShoppingSceneTests : GameTestBase
{
    ShoppingCartGame Load()
    {
        host.SetScreen(1280, 720);
        SceneLoader.LoadSceneNow("shoppingcartgame");
        host.Step(3);
        return ShoppingCartGame.instance!;
    }

    [Fact]
    public void Debug_set_up()
    {
        var game = Load();
        Assert.DoesNotContain(log.Errors, e => true);
        Assert.NotNull(ShoppingCartHolder.instance);
        Assert.NotNull(game._situation);
        Assert.Equal(12, game._productTray!.childCount);
        Assert.Contains("20 coins", game._descriptionText!.text);
    }
}
