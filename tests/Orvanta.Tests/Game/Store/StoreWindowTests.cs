/*
 * Opens the real window templates of the store and clicks through them, checking texts,
 * superpower, lives and follow-up windows. NewGame builds the engine, the store controller and the
 * life system, Open instantiates a template, and stepped seconds let windows appear, answer and
 * leave. The rows of the purchase window are read from the static list sm_Elements, which is
 * filled only after the window is open and the store is ready. Handlers are often called directly,
 * so that their own checks are tested and not just the state of the button.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Store;

public class StoreWindowTests : StoreFixture
{
    GameEngine engine = null!;
    LifeSystem lives = null!;

    /// <summary>
    /// The superpower is added after the frames are stepped, on the manager that NewController
    /// made. With storeReady false a single frame runs, so a store with a delay is still starting
    /// when the test goes on.
    /// </summary>
    void NewGame(int superpower, int life = 2, bool storeReady = true)
    {
        engine = NewEngine();
        NewController(ready: false);
        lives = new SceneObject("Lives").AddComponent<LifeSystem>();
        host.Step(storeReady ? 3 : 1);
        resources.AddSuperpower(superpower);
        lives.life = life;
    }

    /// <summary>
    /// A missing template throws with its name, which is easier to trace than a null reference
    /// further on.
    /// </summary>
    static T Open<T>(string template) where T : SceneComponent =>
        (AssetLibrary.LoadTemplate("Prefabs/GUI/" + template) ?? throw new Xunit.Sdk.XunitException("no template " + template))
            .Instantiate(null, false).GetComponent<T>()!;

    /// <summary>
    /// Gives null when no result window is open, so comparing it with a text also proves that the
    /// window exists.
    /// </summary>
    static string? ResultText() => SceneObject.FindObjectOfType<PurchaseGainedWindow>()?.m_Description?.text;

    [Fact]
    public void The_store_lists_the_packs_with_prices_and_a_sandbox_purchase_adds_superpower()
    {
        NewGame(superpower: 0);
        var dialog = Open<PurchaseDialog>("Purchase Dialog");
        host.StepSeconds(1);

        Assert.Equal(5, PurchaseDialog.sm_Elements.Count);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("template") || w.Contains("field"));
        var first = PurchaseDialog.sm_Elements[0];
        Assert.Equal("$0.99", first.m_PriceText!.text);
        Assert.Equal("5", first.m_SuperpowerCountText!.text);
        Assert.Equal("Handful of Superpower", first.m_Title!.text);
        Assert.NotNull(first.m_PurchaseImage!.sprite);

        // Row 2 is the third pack, worth 30. The steps cover both the purchase and the change from
        // the loading window to the result.
        PurchaseDialog.sm_Elements[2].m_BuyButton!.onClick.Invoke();
        host.StepSeconds(3);
        Assert.Equal(30, resources.SuperPowerAmount);
        Assert.Equal("You've gained 30 Superpowers", ResultText());
        Assert.Null(SceneObject.FindObjectOfType<LoadingWindow>());

        int finished = 0;
        // Closing twice must still run the finish callback a single time; a second click can come
        // while the window is leaving.
        dialog.onFinishDelegates.Add(() => finished++);
        dialog.onCloseClick();
        dialog.onCloseClick();
        host.StepSeconds(1);
        Assert.Equal(1, finished);
        // The variable still holds a reference. The comparison with null is true because the
        // object has been destroyed, so Assert.Null would not do here.
        Assert.True(dialog == null);
    }

    /// <summary>
    /// The same store failure is armed in both rows. Offline, the connection text must win over the
    /// failure text.
    /// </summary>
    [Theory]
    [InlineData(false, PurchaseDialog.NoConnectionText)]
    [InlineData(true, PurchaseDialog.FailedText)]
    public void Offline_or_failed_purchases_say_so_and_grant_nothing(bool online, string text)
    {
        NewGame(superpower: 0);
        Open<PurchaseDialog>("Purchase Dialog");
        host.StepSeconds(1);
        IAPController.instance!.hasNetwork = online;
        StoreClient.Current.SandboxFailNext(PurchaseFailureReason.UserCancelled);
        PurchaseDialog.sm_Elements[0].m_BuyButton!.onClick.Invoke();
        host.StepSeconds(3);
        Assert.Equal(text, ResultText());
        Assert.Equal(0, resources.SuperPowerAmount);
    }

    [Fact]
    public void A_store_opened_before_the_store_is_ready_lists_the_packs_once_they_arrive()
    {
        // Set before NewGame so that the store starts with it. The few frames stepped first are
        // shorter than this half second, and the full second after them is longer.
        StoreClient.Current.InitializeDelay = 0.5;
        NewGame(superpower: 0, storeReady: false);
        Open<PurchaseDialog>("Purchase Dialog");
        host.Step(2);
        Assert.Empty(PurchaseDialog.sm_Elements);
        host.StepSeconds(1);
        Assert.Equal(5, PurchaseDialog.sm_Elements.Count);
    }

    /// <summary>
    /// One life costs one superpower, so spent is both the price paid and the lives gained: 3
    /// becomes 2 while lives go from 2 to 3. With 0 nothing changes and the store window opens.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2)]     // enough: the life is bought at once
    [InlineData(0, 0, 2)]     // short: nothing spent, the store opens
    public void One_life_is_bought_with_superpower_or_the_store_opens(int superpower, int spent, int lifeBefore)
    {
        NewGame(superpower, lifeBefore);
        var dialog = Open<BuyLifeDialog>("Buy Life Dialog");
        host.StepSeconds(1);
        Assert.Equal("One life for 1 superpowers", dialog.one_life_text!.text);

        dialog.one_life_clicked();
        Assert.Equal(superpower - spent, resources.SuperPowerAmount);
        Assert.Equal(lifeBefore + spent, lives.life);   // granted before the window leaves
        host.StepSeconds(1);
        Assert.True(dialog == null);
        Assert.Equal(spent == 0, SceneObject.FindObjectOfType<PurchaseDialog>() != null);
    }

    [Theory]
    [InlineData("one life")]
    [InlineData("full refill")]
    public void With_full_lives_nothing_is_bought_and_the_window_says_so(string button)
    {
        // The message is compared as shown text, so the shipped translations are loaded before the
        // window opens.
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        NewGame(superpower: 10, life: 5);
        var dialog = Open<BuyLifeDialog>("Buy Life Dialog");
        host.StepSeconds(1);
        Assert.True(dialog.lives_full_message!.activeSelf);
        Assert.StartsWith("Your lives are full", dialog.lives_full_message.GetComponent<UiText>()!.text);
        Assert.False(dialog.one_life_button!.interactable);

        // The button cannot be pressed, so the handlers are called directly: they must refuse by
        // themselves, keep the window open and record no BuyingLife event.
        if (button == "one life") dialog.one_life_clicked();
        else dialog.full_refill_clicked();
        host.StepSeconds(1);
        Assert.Equal((10, 5), (resources.SuperPowerAmount, lives.life));
        Assert.Empty(Events("BuyingLife"));
        Assert.True(dialog != null);
        Assert.Null(SceneObject.FindObjectOfType<PurchaseDialog>());
    }

    [Fact]
    public void Below_the_maximum_the_full_lives_message_stays_hidden()
    {
        // Four lives is one below the maximum of five, the nearest case in which buying is still
        // allowed.
        NewGame(superpower: 10, life: 4);
        var dialog = Open<BuyLifeDialog>("Buy Life Dialog");
        host.StepSeconds(1);
        Assert.False(dialog.lives_full_message!.activeSelf);
        Assert.True(dialog.one_life_button!.interactable);
    }

    [Fact]
    public void A_store_opened_before_the_catalogue_arrives_shows_the_rewards_once_it_is_here()
    {
        NewGame(superpower: 0);
        var controller = IAPController.instance!;
        controller.superPowerByTiers.Clear();   // the catalogue is still on its way
        Open<PurchaseDialog>("Purchase Dialog");
        host.StepSeconds(1);
        var row = PurchaseDialog.sm_Elements[2];
        // A pack without a known reward shows 0 and cannot be bought, so the player cannot pay for
        // nothing.
        Assert.Equal("0", row.m_SuperpowerCountText!.text);
        Assert.False(row.m_BuyButton!.interactable);

        // The open row is refreshed within this call; no frame is stepped before the checks. The
        // same row object is kept, so its button can be used straight after.
        controller.loadDefaultLocalData();
        Assert.Equal("30", row.m_SuperpowerCountText.text);
        Assert.True(row.m_BuyButton.interactable);
        row.m_BuyButton.onClick.Invoke();
        host.StepSeconds(3);
        Assert.Equal(30, resources.SuperPowerAmount);
    }

    [Fact]
    public void A_leftover_delivery_during_a_purchase_is_told_on_its_own()
    {
        NewGame(superpower: 0);
        // Half a second of delay keeps the purchase open long enough for another delivery to
        // arrive in the middle of it.
        StoreClient.Current.PurchaseDelay = 0.5;
        Open<PurchaseDialog>("Purchase Dialog");
        host.StepSeconds(1);
        PurchaseDialog.sm_Elements[4].m_BuyButton!.onClick.Invoke();   // 150
        // The click does not reach the store at once, so frames are stepped until the purchase has
        // begun. The limit of 120 makes a purchase that never starts fail at the next assert
        // instead of hanging.
        for (int i = 0; i < 120 && IAPController.instance!.state != IAPController.State.Purchasing; i++) host.Step();
        Assert.Equal(IAPController.State.Purchasing, IAPController.instance!.state);
        StoreClient.Current.SandboxDeliverPurchase("gamec0t1");        // 5, from an earlier run
        host.StepSeconds(3);

        Assert.Equal(155, resources.SuperPowerAmount);
        // Two windows are expected, one for each grant, with 150 + 5 = 155 in total. The texts are
        // sorted because the search order is not part of the test; as text, 150 comes before 5.
        var texts = SceneObject.FindObjectsOfType<PurchaseGainedWindow>().Select(w => w.m_Description!.text).OrderBy(t => t).ToList();
        Assert.Equal(new[] { "You've gained 150 Superpowers", "You've gained 5 Superpowers" }, texts);
        Assert.Equal(IAPController.State.Ready, IAPController.instance.state);
    }

    [Fact]
    public void A_full_refill_reports_the_superpower_before_and_after()
    {
        // From one life to five the refill costs 3, so 5 superpower becomes 2. The event must
        // carry both amounts, which means the first is taken before the payment.
        NewGame(superpower: 5, life: 1);
        var dialog = Open<BuyLifeDialog>("Buy Life Dialog");
        host.StepSeconds(1);
        dialog.full_refill_clicked();
        Assert.Equal(5, lives.life);
        Assert.Equal(2, resources.SuperPowerAmount);
        var e = Assert.Single(Events("BuyingLife"));
        Assert.Equal(("5", "2"), (e.Params["SuperpowerBefore"]?.ToString(), e.Params["SuperpowerAfter"]?.ToString()));
    }

    [Fact]
    public void The_map_shop_button_opens_the_buy_life_window()
    {
        // NewGame is not used here: the scene itself must bring the store controller. The HUD
        // object and the path Lives/Shop are looked up by name, so renaming them in the scene
        // breaks this test.
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(3);
        Assert.NotNull(IAPController.instance);
        var shop = SceneObject.Find("HUD")!.transform.Find("Lives/Shop")!.sceneObject.GetComponent<UiButton>()!;
        shop.onClick.Invoke();
        host.Step();
        Assert.NotNull(SceneObject.FindObjectOfType<BuyLifeDialog>());
    }
}
