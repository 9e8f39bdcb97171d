/*
 * Returns static state to its starting values in one pass, so that one test's leftovers do not
 * reach the next. Singleton references are set to null, shared lists are emptied in place, and
 * other types are reset through their own methods. Setting a reference to null does not destroy
 * the component behind it.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The game's singletons and class-wide state, put back as a fresh process has them (tests).</summary>
internal static class GameStatics
{
    /// <summary>
    /// Call it before the next scene's components are created: LevelupSystem and LifeSystem set
    /// their instance in onCreate, and a later reset would wipe it.
    /// </summary>
    internal static void Reset()
    {
        GameEngine.ResetStatics();
        GameEngine.ResetTutorialQueue();
        FacebookManager.ResetStatics();
        TrackingController.instance = null;
        ResourceManager.instance = null;
        OVResource.ResetStatics();
        // LevelupSystem does not clear this in its own code, so the reference would outlive its
        // scene.
        LevelupSystem.instance = null;
        LifeSystem.instance = null;
        SDGManager.instance = null;
        DidYouKnowManager.instance = null;
        PickupIconManager.instance = null;
        GlobeSpinner.ResetStatics();
        MapPanner.ResetStatics();
        WorldMapCamera.ResetStatics();
        Cutscene.ResetStatics();
        ComicCutsceneHolder.ResetStatics();
        // A leftover regular chapter that is inactive would make LevelupSystem.TestAct3 return
        // early, and active ones would add to its mission counts.
        LoadSave.chapterlist.Clear();
        MinigameTest.minigame_list.Clear();
        FlyingText.ResetStatics();
        InputManager.ResetStatics();
        JSONFile.ResetStatics();
        Minigame.ResetStatics();
        MinigameDataPreLoader.ResetStatics();
        TriviaDataHolder.ResetStatics();
        ShoppingCartHolder.ResetStatics();
        ShoppingCartGame.ResetStatics();
        CalendarBHolder.ResetStatics();
        CalendarBGame.ResetStatics();
        CharacterGenerator.instance = null;
        QueueGame.instance = null;
        Story.instance = null;
        SmogGame.instance = null;
        // Null, unlike 0, records no volume at all.
        Story.originalMusicVolume = null;
        StoryDialogCustom.ResetStatics();
        SpeechBubble.ResetStatics();
        BackKey.Reset();
        SpeechBubble_v2.ResetStatics();
        IAPController.ResetStatics();
        Singleton.ResetRegisteredNames();
        RectCollider.ResetStatics();
        PurchaseDialog.ResetStatics();
        MoreGamesDialog.ResetStatics();
        MinigameStartDialog.ResetStatics();
        GuiAnimatorController.instance = null;
        SaveProblemNotice.ResetStatics();
        TargetFpsAndQuit.ResetStatics();
        Playmob.ResetStatics();
        AidDistributionGame.ResetStatics();
        AidBDistributionGame.ResetStatics();
        AidBHeroIcon.prefab = null;
        AidSuspiciousPersonSpot.inst = null;
        RecycleBGame.ResetStatics();
        RecycleBHeroIcon.ResetStatics();
    }
}
