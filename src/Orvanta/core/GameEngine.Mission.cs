using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

// The road of one mission: from the map node into the minigame scene and back to the evaluation.
public partial class GameEngine
{
    /// <summary>Map objects switched off while a minigame scene is shown.</summary>
    public SceneObject?[] _gameObjectsToHideDuringMinigame = Array.Empty<SceneObject?>();

    /// <summary>Records the node that launches the next mission.</summary>
    public void setGenerator(MinigameTest? generator, string situation_id)
    {
        minigame_situation_id = situation_id ?? "";
        minigame_generator = generator;
    }

    /// <summary>Spends the lives and loads the minigame over the map; the caller runs it as its own routine.</summary>
    public IEnumerator startMission(string levelName, int lifeprice)
    {
        if (LifeSystem.instance != null) LifeSystem.instance.use_life(lifeprice);
        _minigameSceneName = levelName ?? "";
        SceneLoader.LoadSceneAdditive(_minigameSceneName);
        // The load lands at the end of this frame; the physics step after it sees the new scene,
        // also when the launch came from outside a frame.
        yield return Routine.EndOfFrame;
        yield return Routine.PhysicsStep;
        // The quiz keeps the map visible behind it.
        if (SceneObject.Find("MINIGAME") != null && !string.Equals(_minigameSceneName, "triviagame", StringComparison.OrdinalIgnoreCase))
            SetMapObjectsActive(false);
    }

    /// <summary>Starts the finishing routine with the run's result (an empty one when there is none).</summary>
    public void missionFinished(ResourceBundle? resultScore) => StartRoutine(missionFinishedCR(resultScore));

    /// <summary>Unloads the minigame, restores the map and opens the evaluation window.</summary>
    public IEnumerator missionFinishedCR(ResourceBundle? resultScore)
    {
        var score = resultScore ?? new ResourceBundle(null);
        yield return Routine.EndOfFrame;
        Log.Info($"GameEngine: mission finished with score {score.ScoreSum}");

        // The superpower solve and the debug result load no scene: nothing to unload then.
        var scene = SceneLoader.GetSceneByName(_minigameSceneName);
        if (scene != null && scene.isLoaded) SceneLoader.UnloadScene(scene);
        AssetLibrary.ReleaseUnused();
        SoundService.PlayPlaylist("Map playlist");
        SetMapObjectsActive(true);

        var generator = minigame_generator;
        var walker = WalkerOf(generator);
        if (walker != null) zoomInOutChapterWalker(true, walker, new Vec3(3f, 0f, 0.8f), true);

        if (evalDialogPrefab == null)
        {
            Log.Warning("GameEngine: no evaluation window template; the run is paid out without one");
            missionCompleted(score, 0);
            yield break;
        }
        var obj = evalDialogPrefab.Instantiate();
        var window = obj.GetComponent<EvalDialog>();
        if (window == null)
        {
            Log.Warning("GameEngine: the evaluation window template has no EvalDialog; the run is paid out without one");
            Destroy(obj);
            missionCompleted(score, 0);
            yield break;
        }
        obj.SetActive(true);
        var desc = new EvalDialog.EvalDialogDescriptor(score)
        {
            pillarViewportFlyDestinations = new[] { BarViewportPoint(planetBar), BarViewportPoint(manpowerBar), BarViewportPoint(assetsBar), BarViewportPoint(superPowerBar) },
        };
        var terms = generator != null ? generator.gameData?.dyn_terms : null;
        window.setDidYouKnowTerm(terms != null && terms.Count > 0 ? terms[0] : null);
        window.onFinishDelegates += stars => missionCompleted(score, stars);
        window.Init(desc);
    }

    // The evaluation closed: pay out, let the node record the rank, glide back.
    void missionCompleted(ResourceBundle score, int rank)
    {
        var generator = minigame_generator;
        // The reward, the rank and the opened nodes are one save: a kill leaves all or none.
        using (StoredSettings.Current.BeginBatch())
        {
            score.appendToResourceManager();
            LoadSave.resource_changed();
            generator?.SetRank(rank, score);
        }
        if (generator == null) return;
        var walker = WalkerOf(generator);
        if (walker != null) zoomInOutChapterWalker(false, walker, Vec3.zero, false);
    }

    static ChapterWalker? WalkerOf(MinigameTest? generator)
    {
        if (generator == null || generator.chapter == null) return null;
        var walker = generator.chapter.walker;
        return walker != null ? walker : null;
    }

    void SetMapObjectsActive(bool on)
    {
        foreach (var o in _gameObjectsToHideDuringMinigame)
            if (o != null) o.SetActive(on);
    }

    // Where a reward icon flies to: the bar seen by the HUD canvas's camera.
    Vec3 BarViewportPoint(SceneObject? bar)
    {
        if (bar == null) return Vec3.zero;
        var canvas = resourcesCanvasGO != null ? resourcesCanvasGO.GetComponent<UiCanvas>() : null;
        var cam = canvas != null ? canvas.worldCamera : null;
        if (cam != null) return cam.WorldToViewportPoint(bar.transform.position);
        // An overlay canvas lays out in screen pixels.
        var input = RawInput.Current;
        var p = bar.transform.position;
        return new Vec3(p.x / Math.Max(1, input.screenWidth), p.y / Math.Max(1, input.screenHeight), 0f);
    }

    /// <summary>Replays the cutscene that led to the briefing's node; the briefing waits hidden until it ends.</summary>
    public void start_replay(MinigameStartDialog msd)
    {
        var node = msd != null ? msd.launcher : null;
        var cutscene = node != null ? node.prev_minigame_cutscene : null;
        if (node == null || cutscene == null)
        {
            Log.Warning("GameEngine: no cutscene to replay for this briefing");
            return;
        }
        _msd = msd;
        replaycutscene = cutscene;
        cutscene.SetActive(true);
        var c = cutscene.GetComponent<Cutscene>();
        if (c != null) c.start(node.chapter, node._index, true, false);
        msd!.sceneObject.SetActive(false);
        active_dialog_count++;
    }

    /// <summary>Moves both map cameras onto the walker (plus offset when zooming in), at once or gliding.</summary>
    public void zoomInOutChapterWalker(bool In, ChapterWalker walker, Vec3 offset, bool instant)
    {
        if (walker == null) return;
        var p = walker.transform.position;
        MapCameras.CentreOnWalker(In ? p + offset : p, instant);
    }

    // ---- follow-up windows after a first success ------------------------------------------

    /// <summary>
    /// The social-network offer: the log-in to a player who is not logged in, the friend invite to
    /// one who is. The window stores that the offer was taken and runs the action last.
    /// </summary>
    public AbstractDialog? offerFacebook()
    {
        var window = OpenFollowUpWindow(facebookOfferingDialogPrefab, "social-network offer");
        if (window == null) return null;
        if (window is not FacebookOfferingDialog offer)
        {
            Log.Warning("GameEngine: the social-network offer template has no FacebookOfferingDialog; it shows no offer");
            return window;
        }
        if (!SocialClient.Current.IsLoggedIn)
        {
            var data = offerFacebookLoginDialogData ?? new FacebookManager.ShareData();
            offer.init(data.title, data.description, () => FacebookManager.logInBehindLoadingWindow(null));
        }
        else
        {
            var data = offerFacebookInviteDialogData ?? new FacebookManager.ShareData();
            offer.init(data.title, data.description, () =>
            {
                var social = FacebookManager.instance;
                if (social != null) social.invite(inviteData);
                else Log.Warning("GameEngine: no social-network manager to invite with");
            });
        }
        return window;
    }

    public AbstractDialog? rateUs() => OpenFollowUpWindow(rateUsDialogPrefab, "rate-us");

    public AbstractDialog? shop() => OpenFollowUpWindow(purchaseDialogPrefab, "superpower store");

    public AbstractDialog? recruiterWindow() => OpenFollowUpWindow(recruiterWindowPrefab, "recruiter");

    AbstractDialog? OpenFollowUpWindow(ObjectTemplate? template, string what)
    {
        if (template == null)
        {
            Log.Warning($"GameEngine: no {what} window template; skipped");
            return null;
        }
        var obj = template.Instantiate();
        var window = obj.GetComponent<AbstractDialog>();
        if (window == null)
        {
            Log.Warning($"GameEngine: the {what} window template has no window component; skipped");
            Destroy(obj);
            return null;
        }
        obj.SetActive(true);
        return window;
    }
}
