using System.Collections;
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

// Stars, the rank multiplier, the sign and buttons, the did-you-know ribbon, sharing and the claim.
public partial class EvalDialog
{
    const float DefaultRank1Multiplier = 1.5f;
    const float DefaultRank2Multiplier = 1.75f;
    const float DefaultRank3Multiplier = 2.0f;

    // ---- stars ---------------------------------------------------------------------------

    /// <summary>On every change of the bar's shown value: the stars of the thresholds it has reached, in order.</summary>
    public void successOnBarValueChanged(float value)
    {
        int v = (int)value;
        var ranks = Bundle.ranks;
        for (int i = 0; i < usedRanks; i++)
        {
            if (v >= ranks[i] && rankCount < i + 1)
            {
                dropLittleStar(rankCount);
                rankCount++;
            }
        }
        lastGrow();
    }

    /// <summary>Once the last line grows with a star shown: the highest star's multiplier follows 1 s later.</summary>
    public void lastGrow()
    {
        if (!isLast || rankCount <= 0 || sent) return;
        sent = true;
        // A tween, not a timeline routine: a tap does not cancel it.
        this.delay(1f, () => applyRankMultiplier(rankCount - 1));
    }

    public void dropLittleStar(int id)
    {
        var gold = At(littleGoldStars, id);
        var grey = At(littleGreyStars, id);
        if (gold == null)
        {
            Log.Warning($"EvalDialog: {Path} has no gold star {id}");
        }
        else
        {
            gold.SetActive(true);
            if (grey != null) grey.SetActive(false);
            var t = gold.transform;
            var big = new Vec3(2f, 2f, 2f);
            this.animateT(0.5f, x => t.localScale = Easing.Ease(EaseType.ElasticOut, big, Vec3.one, x));
            if (particleSystemPrefab != null)
            {
                var burst = particleSystemPrefab.Instantiate(t, false);
                burst.transform.localPosition = new Vec3(0f, 0f, -16f);
                burst.transform.localScale = Vec3.one;
            }
        }
        SoundService.Play("GUI/LittleStars");
    }

    // ---- rank multiplier -----------------------------------------------------------------

    /// <summary>The multiplier of a star: the engine's, or its defaults without an engine.</summary>
    public static float rankMultiplier(int id)
    {
        var engine = GameEngine.instance;
        return id switch
        {
            0 => engine != null ? engine.evalRank1Multiplier : DefaultRank1Multiplier,
            1 => engine != null ? engine.evalRank2Multiplier : DefaultRank2Multiplier,
            2 => engine != null ? engine.evalRank3Multiplier : DefaultRank3Multiplier,
            _ => 1f,
        };
    }

    /// <summary>
    /// Throws the multiplier of a star unless it (or a higher one) was applied already. The timed
    /// path, the skip and the sign all come here, so whichever is first applies it and the
    /// others leave it alone.
    /// </summary>
    void applyRankMultiplier(int id)
    {
        if (id < 0 || id <= multipliedRank) return;
        multipliedRank = id;
        sent = true;
        dropLittleStarRewardMultiplier(id);
    }

    /// <summary>Raises every pillar's multiplier to the star's; a label flies from the star to each paid reward.</summary>
    public void dropLittleStarRewardMultiplier(int id)
    {
        float m = rankMultiplier(id);
        if (m == 1.0f) return;

        var canvas = GetComponentUnder<UiCanvas>();
        if (canvas == null) Log.Error("Eval dialog canvas is null!");
        else if (flyingMultiplierPrefab == null) Log.Error($"EvalDialog: {Path} has no multiplier template; the rewards are multiplied without labels");

        for (int k = 0; k < Kinds.Length; k++)
        {
            var kind = Kinds[k];
            pillarMultipliers[kind] = Math.Max(m, pillarMultipliers[kind]);
            var counter = Counter(k);
            int paid = counter != null ? counter.getMaxValue() : pillarBaseScores[kind];
            if (paid == 0) continue;

            if (canvas == null || flyingMultiplierPrefab == null)
            {
                // No label can fly; the reward still takes the multiplier.
                multipliedRewardLanded(k);
                continue;
            }

            var label = flyingMultiplierPrefab.Instantiate(transform.position, transform.rotation);
            var text = label.GetComponentUnder<UiText>();
            if (text != null) text.text = "x" + pillarMultipliers[kind].ToString(CultureInfo.CurrentCulture);
            label.transform.SetParent(canvas.transform, true);
            label.transform.localScale = Vec3.zero;
            label.transform.position = IconPosition(RewardElement(k));
            StartRoutine(throwMultiplier(0.2f * k, label, k, multipliedRewardLanded));

            var star = At(littleGoldStars, rankCount - 1);
            if (star != null)
            {
                var st = star.transform;
                var low = new Vec3(0.9f, 0.9f, 0.9f);
                var high = new Vec3(1.1f, 1.1f, 1.1f);
                this.animateTLoopPingPong(1f, (x, _) => st.localScale = Easing.Ease(EaseType.SineInOut, low, high, x));
            }
        }
        SoundService.Play("GUI/LittleStars");
    }

    /// <summary>Flies a multiplier label from the highest star to a reward, hops it off and fades it; then the reward takes the multiplier.</summary>
    public IEnumerator throwMultiplier(float delay, SceneObject label, int k, Action<int> done)
    {
        yield return Routine.Seconds(delay);

        var text = label.GetComponentUnder<UiText>();
        var star = At(littleGoldStars, rankCount - 1);
        var starChild = star != null && star.transform.childCount > 0 ? star.transform.GetChild(0) : null;
        var starText = starChild != null ? starChild.sceneObject.GetComponent<UiText>() : null;
        if (text != null && starText != null) text.color = starText.color;

        var t = label.transform;
        var to = t.position;
        var from = starChild != null ? starChild.position : to;

        this.animateT(0.25f, x => SetAlpha(text, Easing.Ease(EaseType.SineInOut, 0f, 1f, x)));
        yield return Over(0.75f, x =>
        {
            t.position = Easing.Ease(EaseType.CubicIn, from, to, x);
            float s = FMath.LerpUnclamped(0.25f, 1f, this.serp(x));
            t.localScale = new Vec3(s, s, s);
        });

        var offset = 16f * (to - from).normalized;
        offset = new Vec3(offset.x, -offset.y, 0f);
        var p0 = to + offset;
        yield return Over(0.35f, x =>
            t.position = new Vec3(FMath.LerpUnclamped(to.x, p0.x, x), Easing.Ease(EaseType.CircOut, to.y, p0.y, x), t.position.z));

        var p1 = p0 + new Vec3(offset.x, -2f * offset.y, 0f);
        yield return Over(0.35f, x =>
        {
            t.position = new Vec3(FMath.LerpUnclamped(p0.x, p1.x, x), Easing.Ease(EaseType.CircIn, p0.y, p1.y, x), t.position.z);
            SetAlpha(text, Easing.Ease(EaseType.SineInOut, 1f, 0f, x));
        });

        // The label stays, invisible, until the window ends.
        done(k);
    }

    /// <summary>Pillar k takes its multiplier: its counter counts on to the new reward, which goes into the bundle.</summary>
    void multipliedRewardLanded(int k)
    {
        var kind = Kinds[k];
        int reward = multipliedReward(kind);
        var counter = Counter(k);
        if (counter != null)
        {
            counter.enableAutoAnim();
            counter.setMinMaxValue(counter.getMaxValue(), reward);
        }
        Bundle.pillarScores[kind] = reward;
    }

    /// <summary>The delivered reward times the pillar's multiplier, in single precision, truncated (7 x 1.75 gives 12).</summary>
    public int multipliedReward(OVResource.Type kind)
    {
        float product = pillarMultipliers[kind] * pillarBaseScores[kind];
        return (int)product;
    }

    /// <summary>A serp curve: 0 at both ends, 1 half-way.</summary>
    public float serp(float t) => AnimationExtensions.serp(this, t);

    // One step at once, then one per frame in game time, exactly 1 at the end (as the tweens do).
    static IEnumerator Over(float duration, Action<float> step)
    {
        float t = 0f;
        step(0f);
        while (true)
        {
            yield return null;
            t += duration > 0f ? GameEngine.DT / duration : float.PositiveInfinity;
            if (t >= 1f)
            {
                step(1f);
                yield break;
            }
            step(t);
        }
    }

    static void SetAlpha(UiGraphic? graphic, float alpha)
    {
        if (graphic != null) graphic.color = graphic.color.WithAlpha(alpha);
    }

    static Vec3 IconPosition(SceneObject? element)
    {
        if (element == null) return Vec3.zero;
        var icon = element.transform.Find("Icon");
        return icon != null ? icon.position : element.transform.position;
    }

    // ---- sign and buttons ----------------------------------------------------------------

    /// <summary>The success sign with stars, the failure sign without, and the sound of the result.</summary>
    public void dropSuccessHelp()
    {
        // Whichever way the result was reached (a skip, or a last line that did not move the bar),
        // the highest star's multiplier counts before the reward can be claimed.
        if (rankCount > 0) applyRankMultiplier(rankCount - 1);

        bool success = rankCount > 0;
        var caption = doneButton != null ? doneButton.GetComponentInChildren<UiText>(true) : null;
        if (caption != null) caption.text = success ? CaptionClaim : CaptionOk;

        var sign = success ? successSign : failureSign;
        if (sign != null)
        {
            sign.SetActive(true);
            var image = sign.GetComponentUnder<UiImage>();
            var t = sign.transform;
            var rest = success ? successSignScale : failureSignScale;
            this.animateT(0.25f, x => SetAlpha(image, Easing.Ease(EaseType.SineInOut, 0f, 1f, x)));
            this.animateT(0.5f, x => t.localScale = Easing.Ease(EaseType.QuintIn, rest * 6f, rest, x));
        }

        SoundService.Play(rankCount switch
        {
            0 => "GUI/LevelFailed",
            3 => "GUI/Evaluation success 2",
            _ => "GUI/Evaluation success 1",
        });
    }

    public IEnumerator dropButtons()
    {
        if (doneButton != null)
        {
            doneButton.transform.localScale = Vec3.zero;
            doneButton.SetActive(true);
        }
        if (shareButton != null) shareButton.transform.localScale = Vec3.zero;

        if (rankCount == 0)
        {
            if (tryAgainLabel != null) ShowTryAgainLabel(tryAgainLabel);
            yield return Routine.Seconds(0.6f);
        }
        else if (DYKEnabled)
        {
            bornDYK();
        }

        if (doneButton != null) PopAndPulse(doneButton.transform);

        yield return Routine.Seconds(0.1f);
        bool offerShare = rankCount == 3 && SocialClient.Current.IsInitialized && SocialClient.Current.IsLoggedIn;
        if (shareButton != null)
        {
            shareButton.SetActive(offerShare);
            if (offerShare) PopAndPulse(shareButton.transform);
        }

        yield return Routine.Seconds(0.2f);
        var done = doneButton != null ? doneButton.GetComponentUnder<UiButton>() : null;
        if (done != null) done.interactable = true;
        var share = offerShare && shareButton != null ? shareButton.GetComponentUnder<UiButton>() : null;
        if (share != null) share.interactable = true;
        openFollowUp();
    }

    // The node's own follow-up (a window over the evaluation) after a run with stars; once per window.
    [NonSerialized] bool followUpOpened;

    void openFollowUp()
    {
        if (rankCount == 0 || followUpOpened) return;
        var node = GameEngine.minigame_generator;
        if (node == null || node.eval_dialog_prefab == null) return;
        followUpOpened = true;
        node.eval_dialog_prefab.Instantiate().SetActive(true);
    }

    void ShowTryAgainLabel(SceneObject label)
    {
        label.SetActive(true);
        var text = label.GetComponentUnder<UiText>();
        SetAlpha(text, 0f);
        var t = label.transform;
        float z = tryAgainLabelZ;
        var angles = t.localEulerAngles;
        var big = new Vec3(2f, 2f, 2f);
        this.animateT(0.5f, x =>
        {
            SetAlpha(text, Easing.Ease(EaseType.CubicIn, 0f, 1f, x));
            t.localScale = Easing.Ease(EaseType.CubicIn, big, Vec3.one, x);
            t.localEulerAngles = new Vec3(angles.x, angles.y, Easing.Ease(EaseType.CircIn, z - 25f, z, x));
        });
    }

    void PopAndPulse(SceneTransform t)
    {
        this.animateT(0.2f, x => t.localScale = Easing.Ease(EaseType.BackOut, Vec3.zero, Vec3.one, x), () =>
            this.animateTLoop(2f, x =>
            {
                float s = FMath.LerpUnclamped(1f, 1.1f, 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * x));
                t.localScale = new Vec3(s, s, s);
            }));
    }

    // ---- did-you-know ribbon -------------------------------------------------------------

    /// <summary>Sets the ribbon's tip from a pack name or a tip id (none: no ribbon); it comes in after a run with stars.</summary>
    public void setDidYouKnowTerm(string? term)
    {
        if (didYouKnowRibbon != null) didYouKnowRibbon.SetActive(false);
        if (term == null) return;

        string text;
        var store = DidYouKnowManager.instance;
        if (store == null)
        {
            Log.Warning($"EvalDialog: no did-you-know store; the ribbon shows \"{term}\" as it stands");
            text = term;
        }
        else
        {
            text = store.get_did_you_know_from_pack(term);
            if (text == term) text = store.get_did_you_know(term);
        }

        var typer = didYouKnowRibbon != null ? didYouKnowRibbon.GetComponentInChildren<SlowTyper>(true) : null;
        if (typer != null) typer.setText(text, true);
        else Log.Warning($"EvalDialog: {Path} has no did-you-know ribbon with a typer");
        DYKEnabled = true;
    }

    public void bornDYK()
    {
        if (didYouKnowRibbon == null) return;
        didYouKnowRibbon.SetActive(true);
        var t = didYouKnowRibbon.transform;
        var rect = t as UiRect;
        float w = rect != null ? rect.rect.width : 0f;
        var rest = t.localPosition;
        var above = rest + new Vec3(0f, 100f, 0f);
        this.animateT(0.4f, x =>
        {
            t.localPosition = Easing.Ease(EaseType.BackOut, above, rest, x);
            if (rect != null) rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Easing.Ease(EaseType.SineInOut, 0.2f * w, w, x));
        });
    }

    public void dieDYK()
    {
        var ribbon = didYouKnowRibbon;
        if (ribbon == null) return;
        var t = ribbon.transform;
        var from = t.localScale;
        this.animateT(0.3f, x => t.localScale = Easing.Ease(EaseType.SineInOut, from, Vec3.zero, x), () =>
        {
            if (ribbon != null) ribbon.SetActive(false);
        });
    }

    // ---- share ---------------------------------------------------------------------------

    /// <summary>Shares the result on the social network; the window stays open and the result is ignored.</summary>
    public void ShareButtonClick()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        FacebookManager.share(composeShareData(), _ => { });
    }

    /// <summary>The engine's share texts with "{score}" (the last line that grew into the bar) and "{chapter}" filled in.</summary>
    internal FacebookManager.ShareData composeShareData()
    {
        var engine = GameEngine.instance;
        var texts = engine != null ? engine.shareFromEvalData : null;
        if (texts == null) Log.Warning("EvalDialog: no share texts on the engine; an empty share is sent");
        return new FacebookManager.ShareData(
            (texts?.title ?? "").Replace("{score}", score.ToString(CultureInfo.CurrentCulture)),
            (texts?.description ?? "").Replace("{chapter}", ChapterName()));
    }

    static string ChapterName()
    {
        var generator = GameEngine.minigame_generator;
        // A node outside any chapter shares like one without a node.
        var chapter = generator != null ? generator.chapter : null;
        return chapter != null ? chapter.ChapterName : "Africa";
    }

    // ---- claim ---------------------------------------------------------------------------

    /// <summary>The claim: the multiplied rewards go into the bundle, their icons fly to the bars, the window closes.</summary>
    public void DoneButtonOnClick()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        var control = doneButton != null ? doneButton.GetComponentUnder<UiButton>() : null;
        if (control != null) control.enabled = false;

        var destinations = descriptor?.pillarViewportFlyDestinations;
        if (destinations == null || destinations.Length != 4)
            Log.Error("Eval dialog pillar flying destinations are incorrect!");

        var bundle = Bundle;
        for (int k = 0; k < Kinds.Length; k++)
        {
            var kind = Kinds[k];
            if (!bundle.pillarScores.TryGetValue(kind, out int delivered) || delivered <= 0) continue;
            int reward = multipliedReward(kind);
            bundle.pillarScores[kind] = reward;
            // Without a destination the reward is paid all the same; only its icon stays home.
            if (destinations != null && k < destinations.Length) ThrowIcon(RewardElement(k), reward, destinations[k]);
        }

        dieDYK();
        die();
    }

    /// <summary>Throws one reward icon from the element's icon to a viewport point; its arrival is counted.</summary>
    public void ThrowIcon(SceneObject? element, int value, Vec3 destination)
    {
        var canvas = GetComponentUnder<UiCanvas>();
        if (canvas == null)
        {
            Log.Error("Eval dialog canvas is null!");
            return;
        }
        if (flyingIconPrefab == null)
        {
            Log.Error($"EvalDialog: {Path} has no flying-icon template; the reward is paid without its icon");
            return;
        }

        var go = flyingIconPrefab.Instantiate(transform.position, transform.rotation);
        var icon = go.GetComponent<FlyingIcon>();
        if (icon == null)
        {
            Log.Error($"EvalDialog: the flying-icon template of {Path} has no FlyingIcon; the reward is paid without its icon");
            Destroy(go);
            return;
        }
        waitForIconCount++;

        var source = element != null ? element.transform.Find("Icon") : null;
        var sourceImage = source != null ? source.sceneObject.GetComponent<UiImage>() : null;
        var iconChild = go.transform.Find("Icon");
        var iconImage = iconChild != null ? iconChild.sceneObject.GetComponent<UiImage>() : null;
        if (iconImage != null && sourceImage != null) iconImage.sprite = sourceImage.sprite;
        var textChild = go.transform.Find("Text");
        var label = textChild != null ? textChild.sceneObject.GetComponent<UiText>() : null;
        if (label != null) label.text = value.ToString(CultureInfo.CurrentCulture);
        go.transform.SetParent(canvas.transform, true);
        go.transform.localScale = Vec3.one;

        var start = IconPosition(element);
        Vec3 from, to;
        var camera = canvas.eventCamera;
        if (camera != null)
        {
            float d = MathF.Abs(canvas.transform.position.z - camera.transform.position.z);
            from = new Vec3(start.x, start.y, d);
            to = camera.ViewportToWorldPoint(new Vec3(destination.x, destination.y, d));
        }
        else
        {
            // An overlay canvas is laid out in screen pixels.
            var area = canvas.pixelRect;
            from = start;
            to = new Vec3(area.x + destination.x * area.width, area.y + destination.y * area.height, start.z);
        }

        icon.Fly(0.5f, 1f, from, to);
        icon.onFinishDelegates += () => flyingIconsArrived++;
    }
}
