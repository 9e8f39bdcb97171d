using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Spends superpower on one life or a full refill; sends the player to the store when it is short.</summary>
public class BuyLifeDialog : AbstractDialog
{
    public UiText? one_life_text;
    public UiText? full_refill_text;
    public ObjectTemplate? m_PurchaseDialogPrefab;
    /// <summary>Shown instead of a sale while the lives are at their maximum (optional).</summary>
    public SceneObject? lives_full_message;
    public UiButton? one_life_button;
    public UiButton? full_refill_button;

    /// <summary>Lives at the maximum: there is nothing to buy.</summary>
    public static bool LivesFull
    {
        get
        {
            var lives = LifeSystem.instance;
            return lives != null && lives.Life >= lives.max_life_count;
        }
    }

    protected override void onEnable()
    {
        base.onEnable();
        showFull(LivesFull);
        var engine = GameEngine.instance;
        int one = engine != null ? engine.one_life_price : 0;
        int full = engine != null ? engine.full_life_refill_price : 0;
        if (one_life_text != null) one_life_text.text = "One life for " + one + " superpowers";
        if (full_refill_text != null) full_refill_text.text = "Full refill for " + full + " superpowers";
    }

    protected override void onFrame()
    {
        if (BackKey.PressedFor(this)) die();
    }

    void showFull(bool full)
    {
        if (lives_full_message != null) lives_full_message.SetActive(full);
        if (one_life_button != null) one_life_button.interactable = !full;
        if (full_refill_button != null) full_refill_button.interactable = !full;
    }

    // With full lives a life bought would be lost: nothing is spent, the window says why.
    bool refusedAsFull(string what)
    {
        if (!LivesFull) return false;
        Log.Info($"BuyLifeDialog: {what} refused, the lives are full");
        showFull(true);
        return true;
    }

    public void one_life_clicked()
    {
        if (isClosing) return;
        SoundService.Play("GUI/DialogButtonClicked");
        if (refusedAsFull("one life")) return;
        var engine = GameEngine.instance;
        var resources = ResourceManager.instance;
        if (engine != null && resources != null && resources.SpendSuperpower(engine.one_life_price))
        {
            // Paid now, so the life comes now: nothing is lost if the window goes mid-exit.
            LifeSystem.instance?.add_life();
            die();
        }
        else die(openStore);
    }

    public void full_refill_clicked()
    {
        if (isClosing) return;
        SoundService.Play("GUI/DialogButtonClicked");
        if (refusedAsFull("full refill")) return;
        var engine = GameEngine.instance;
        var resources = ResourceManager.instance;
        int before = resources != null ? resources.SuperPowerAmount : 0;
        if (engine != null && resources != null && resources.SpendSuperpower(engine.full_life_refill_price))
        {
            TrackingController.instance?.life_buy(before);
            LifeSystem.instance?.refill();
            die();
        }
        else die(openStore);
    }

    public void back_button_clicked() => die();

    void openStore()
    {
        if (m_PurchaseDialogPrefab == null)
        {
            Log.Error("BuyLifeDialog: no store window template");
            return;
        }
        m_PurchaseDialogPrefab.Instantiate(null, false);
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}

/// <summary>Opens a window from a template at the scene root; bound to buttons of the scenes (the HUD's shop button).</summary>
public class WindowOpener : SceneComponent
{
    public ObjectTemplate? m_Template;

    public void open()
    {
        if (m_Template == null)
        {
            Log.Error($"WindowOpener: {Path} has no window template");
            return;
        }
        m_Template.Instantiate(null, false);
    }
}
