/*
 * Runs one person's stay on the course as a state machine. onEnable draws a record from the
 * current RescueGame and onStart begins the walk; setState applies what entering a state causes,
 * onFrame advances walking, waiting, leaving and falling, and onLateFrame then handles carrying,
 * tilt and head pitch. The usual path is walking, onspot, grabbed, and from there onRelease leads
 * to onspot, exit or fallen. Person and slot point at each other, and occupyslot keeps both sides
 * in step. Carrying reads and writes state shared on the game, such as followRate and GrabbedHero,
 * so a change there affects whoever is carried next.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One person of the rescue game: walks to its waiting slot and says its line, hangs from the
/// finger while carried, falls when dropped off a slot, and on an exit slot pays its reward and
/// walks off.
/// </summary>
public class RescueHero : MinigameHero
{
    /// <summary>
    /// Grabbed, rescued and invalid have no step in onFrame: a grabbed person is moved from
    /// onLateFrame, and a rescued one by whoever calls grab_hero with rescued set.
    /// </summary>
    public enum eState { walking = 0, grabbed = 1, onspot = 2, exit = 3, fallen = 4, rescued = 5, invalid = 6 }

    const float WalkSpeed = 6f;
    const float CrossFade = 0.2f;
    const float GrabbedPitch = -70f;

    /// <summary>
    /// The order matters here and in age_string, because play_voice picks by index: 0 is Female or
    /// Child, 1 is Male or Adult.
    /// </summary>
    public static readonly string[] gender_string = { "Female", "Male" };
    public static readonly string[] age_string = { "Child", "Adult" };

    public ObjectTemplate? flyingIconPrefab;
    /// <summary>
    /// True until the person's first wait ends or its entry line is dealt with; while it holds,
    /// onFrame keeps offering that line.
    /// </summary>
    public bool firstspot = true;
    [NonSerialized] public Vec3 wristpos;
    [NonSerialized] public float head_pitch_timer;
    [NonSerialized] eState _state = eState.invalid;
    [NonSerialized] public float fallspeed;
    public float gravity = 5f;
    public float falltime = 1f;
    [NonSerialized] public SpeechBubble_v2? exit_bubble;
    /// <summary>
    /// Used in two directions: in exit it counts down the rest of the beckon animation, in fallen
    /// it counts up the seconds since the fall began.
    /// </summary>
    [NonSerialized] public float exittimer;
    [NonSerialized] RescueSlot? actSlot;
    /// <summary>
    /// Swing for the hip during the current frame; grab_hero writes it, onLateFrame passes it to
    /// moveHip and then zeroes it, so a person no longer carried stops being swung.
    /// </summary>
    [NonSerialized] Vec3 moveVec;
    [NonSerialized] CharacterData? chardata;
    /// <summary>
    /// Walking goal when the person holds no slot; with a slot, the slot's position is used
    /// instead.
    /// </summary>
    [NonSerialized] Vec3 target_pos;
    [NonSerialized] public float heading;
    /// <summary>
    /// Falls from 1 to 0 while the person is rescued, at upvecblendspeed per second: with the
    /// default 2, turning upright takes half a second.
    /// </summary>
    [NonSerialized] public float rescuedtimer = 1f;
    public float upvecblendspeed = 2f;
    [NonSerialized] public float holding_sound_timer;
    /// <summary>The superhero carrying this person off, while one does.</summary>
    [NonSerialized] public RescueSavior? savior;

    public eState State
    {
        get => _state;
        // Goes through setState, so assigning a state also runs its effects, including reward and
        // counters.
        set => setState(_state, value);
    }

    public RescueSlot? ActSlot => actSlot != null ? actSlot : null;
    public CharacterData? CD => chardata;
    public Vec3 TargetPos { get => target_pos; set => target_pos = value; }
    public Vec3 MoveVec { get => moveVec; set => moveVec = value; }

    /// <summary>On an exit slot, or walking off without a slot.</summary>
    public bool exited => (ActSlot != null && ActSlot.exitslot) || (ActSlot == null && _state == eState.walking);

    static RescueGame? Game => RescueGame.instance;

    protected override void onEnable()
    {
        var game = Game;
        chardata = game != null ? game.get_next_character() : null;
        if (chardata == null) return;
        // A record seen before brings its built character along and that one is reused; otherwise
        // it is built by name and stored in the record for the next person drawing it.
        if (chardata.model != null) init_character(chardata.model);
        else chardata.model = init_character(chardata.actor_name);
    }

    protected override void onStart()
    {
        setState(_state, eState.walking);
        head_pitch_timer = RandomSource.Shared.Range(2f, 3f);
    }

    protected override void onDisable()
    {
        var game = Game;
        if (game != null) game.RemoveHero(this);
        if (exit_bubble != null) exit_bubble.Kill();
        keep_model();
    }

    /// <summary>Takes the person off the course; its character is kept for the record's next appearance.</summary>
    public void remove()
    {
        // Before the destruction: a character still under the person would go with it.
        keep_model();
        Destroy(sceneObject);
    }

    void keep_model()
    {
        var game = Game;
        // The character is moved under the game object and hidden, so it outlives this person.
        // When the game is itself inactive it is left where it is.
        if (model != null && game != null && game.sceneObject.activeInHierarchy)
        {
            model.transform.SetParent(game.transform, false);
            model.SetActive(false);
        }
        // Clearing the reference makes a second call harmless, so remove and onDisable can both
        // call this.
        model = null;
    }

    // ---- states --------------------------------------------------------------------------

    public void setState(eState oldstate, eState newstate)
    {
        // Has to run before _state is overwritten, since it looks for the moment of leaving the
        // slot. Someone picked up before speaking loses the entry line for good.
        if (_state == eState.onspot && newstate != eState.onspot) firstspot = false;
        _state = newstate;
        var game = Game;
        switch (newstate)
        {
            case eState.walking:
                Anim(character_anim.walk);
                break;
            case eState.grabbed:
                Anim(character_anim.hang);
                // Frees the slot at once for somebody else. From here on ActSlot is null until the
                // controller assigns a new one, which onRelease relies on.
                occupyslot(null);
                break;
            case eState.onspot:
                Anim(character_anim.idle1);
                break;
            case eState.exit:
                Log.Info($"RescueGame: {Who} is saved");
                throwReward();
                Anim(character_anim.beckon);
                // Without a character the wait is 0, so the person starts walking off in the next
                // frame.
                exittimer = mc != null ? mc.get_anim_length(character_anim.beckon) : 0f;
                if (game != null)
                {
                    game.saved_soul_count++;
                    if (game.newSavedSoulFallIn != null) game.newSavedSoulFallIn.SetTrigger("Fall");
                }
                // Needs the slot still assigned; it is given up later, when the beckon animation
                // has run out.
                if (ActSlot != null && ActSlot.exitslot && chardata != null && !string.IsNullOrEmpty(chardata.exit_text))
                {
                    exit_bubble = Say(chardata.exit_text);
                    if (game != null && exit_bubble != null) game.ExitBubble = exit_bubble;
                }
                break;
            case eState.fallen:
                Log.Info($"RescueGame: {Who} falls");
                play_voice("RescueGame/Falling");
                Anim(character_anim.fall);
                exittimer = 0f;
                fallspeed = 0f;
                if (game != null)
                {
                    // The loss is counted as the fall starts, and just in levels that count lives;
                    // the life itself is taken later, in call_savior. The indicator below is
                    // triggered either way.
                    if (game.act_level_data != null && game.act_level_data.counts_lives) game.lost_soul_count++;
                    if (game.newLostSoulFallIn != null) game.newLostSoulFallIn.SetTrigger("Fall");
                }
                break;
            case eState.rescued:
                Anim(character_anim.hang);
                break;
        }
    }

    string Who => chardata != null ? chardata.actor_name : name;

    void Anim(character_anim a)
    {
        if (mc != null) mc.start_anim(a, CrossFade, character_anim.num, true);
    }

    /// <summary>Plays one of the person's voices: the base name followed by its gender and age.</summary>
    public void play_voice(string baseName)
    {
        // A male child with the base "RescueGame/Grab" gives "RescueGame/Grab_Male_Child"; without
        // a character the result ends in "_Female_Adult".
        var c = mc;
        string gender = gender_string[c != null && c.gender == character_gender.male ? 1 : 0];
        string age = age_string[c != null && c.age == character_age.child ? 0 : 1];
        SoundService.Play(baseName + "_" + gender + "_" + age);
    }

    // ---- slots ---------------------------------------------------------------------------

    public void occupyslot(RescueSlot? spot)
    {
        // The old slot is released before the new one is taken, so passing the same slot again
        // still ends with this person as its occupier.
        if (ActSlot != null) ActSlot.Occupier = null;
        actSlot = spot;
        if (spot != null) spot.Occupier = this;
    }

    // ---- frame ---------------------------------------------------------------------------

    protected override void onFrame()
    {
        var game = Game;
        float dt = GameEngine.DT;
        switch (_state)
        {
            case eState.walking:
            {
                var target = ActSlot != null ? ActSlot.transform.position : target_pos;
                var pos = transform.position;
                var to = target - pos;
                // Distance is measured on the ground plane, and the person keeps its own height
                // throughout the walk.
                to.y = 0f;
                float step = WalkSpeed * dt;
                // Snaps to the goal when less than one step is left, which prevents overshooting:
                // at 60 frames per second a step is 6 / 60 = 0.1 units. With a frame time of 0
                // neither branch runs and the person stands still.
                if (to.magnitude < step)
                {
                    transform.position = new Vec3(target.x, pos.y, target.z);
                    // Arriving without a slot means the walk off the course is over, so the person
                    // is taken away along with its exit bubble.
                    if (ActSlot == null)
                    {
                        if (exit_bubble != null) Destroy(exit_bubble.sceneObject);
                        remove();
                    }
                    else
                    {
                        setState(_state, eState.onspot);
                    }
                }
                else if (step > 0f)
                {
                    var dir = to.normalized;
                    transform.position = pos + dir * step;
                    MathUtil.Vector3ToEuler(dir, out _, out float yaw);
                    heading = turnto(heading, yaw * FMath.Rad2Deg);
                }
                break;
            }
            case eState.onspot:
                if (ActSlot != null)
                {
                    var sp = ActSlot.transform.position;
                    // Follows the slot every frame, so a person stays on a slot that moves.
                    transform.position = new Vec3(sp.x, transform.position.y, sp.z);
                    heading = turnto(heading, ActSlot.transform.eulerAngles.y);
                }
                if (firstspot && game != null) offer_entry_line(game);
                break;
            case eState.exit:
                exittimer -= dt;
                heading = turnto(heading, 180f);
                if (exittimer <= 0f)
                {
                    float walk = game != null && game.layout_data != null ? game.layout_data.exitwalkdistance : 3f;
                    var slot = ActSlot;
                    // Must be worked out before occupyslot(null) drops the slot. A slot at x = 10
                    // whose right points along x, with a walk of 3, gives a goal at x = 13.
                    // Without a slot the goal is the person's own position, and the walk ends
                    // right away.
                    target_pos = slot != null ? slot.transform.position + slot.transform.right * walk : transform.position;
                    occupyslot(null);
                    setState(_state, eState.walking);
                }
                break;
            case eState.fallen:
            {
                float before = exittimer;
                exittimer += dt;
                // Comparing the time before and after the step makes this fire once per fall: with
                // falltime 1, a step from 0.99 to 1.01 calls the superhero, and the next one
                // starts above 1.
                if (before <= falltime && exittimer > falltime && game != null) call_savior(game);
                fallspeed += dt * gravity;
                var p = transform.position;
                p.y -= dt * fallspeed;
                transform.position = p;
                break;
            }
        }
    }

    void offer_entry_line(RescueGame game)
    {
        if (game.start_cutscene_running)
        {
            // The first waiting person to get here during the cutscene becomes its speaker.
            // Returning with firstspot still set lets the others offer their line afterwards.
            if (game.dialog_hero == null) game.dialog_hero = mc;
            return;
        }
        // One entry bubble at a time, and none while somebody is carried or exit_timer runs. If
        // this fails, firstspot stays set and the offer is repeated next frame.
        if (game.EntryBubble == null && game.GrabbedHero == null && chardata != null && !string.IsNullOrEmpty(chardata.entry_text) && game.exit_timer <= 0f)
        {
            firstspot = false;
            game.EntryBubble = Say(chardata.entry_text);
        }
        // The cutscene's speaker goes back to idling and gives up its entry line, even if the
        // bubble could not be shown just above.
        if (mc != null && game.dialog_hero == mc)
        {
            firstspot = false;
            Anim(character_anim.idle1);
        }
    }

    void call_savior(RescueGame game)
    {
        var level = game.act_level_data;
        if (level != null && level.counts_lives) level.act_life -= 1;
        if (game.savior_prefab == null)
        {
            Log.Error("RescueGame: no superhero template; the fallen person is taken off at once");
            // The record goes back to the game before the person is removed, while this person can
            // still be handed over.
            game.put_character_back(this);
            remove();
            return;
        }
        var hero = game.savior_prefab.Instantiate(game.transform, true);
        var s = hero.GetComponent<RescueSavior>();
        if (s != null)
        {
            // Both links are set before the superhero is activated, so it already knows its
            // person, and onGrab can reach it through savior.
            s.HeroToRescue = this;
            savior = s;
        }
        hero.SetActive(true);
    }

    SpeechBubble_v2? Say(string text)
    {
        var game = Game;
        if (game == null || mc == null) return null;
        var g = game.Global;
        var descriptor = new SpeechBubble_v2.Descriptor
        {
            followObject = mc.head,
            timeout = g.entry_bubble_time,
            fade_out_time = g.entry_bubble_fadeout_time,
            autoAngle = true,
        };
        return SpeechBubble_v2.create(descriptor, Localizer.Current.Translate(text), game.IngameGUI, false);
    }

    // ---- after the frame -----------------------------------------------------------------

    protected override void onLateFrame()
    {
        var game = Game;
        var c = mc;
        if (c != null)
        {
            // Someone carried or on an exit slot looks up steadily. Elsewhere on a slot the pitch
            // flips every 2 to 3 seconds: -70 - 0 = -70, then -70 - (-70) = 0.
            if (_state == eState.grabbed || (ActSlot != null && ActSlot.exitslot)) c.target_pitch = GrabbedPitch;
            else if (_state == eState.onspot)
            {
                head_pitch_timer -= GameEngine.DT;
                if (head_pitch_timer <= 0f)
                {
                    head_pitch_timer = RandomSource.Shared.Range(2f, 3f);
                    c.target_pitch = GrabbedPitch - c.target_pitch;
                }
            }
            else c.target_pitch = 0f;
        }

        // Runs before moveHip, which needs the swing computed here, and uses the wrist position
        // stored at the end of the previous late frame.
        if (game != null && game.GrabbedHero == this) grab_hero(game.grabpos, false, 1f);
        else if (shadow != null) shadow.SetActive(false);

        moveHip(moveVec);
        moveVec = Vec3.zero;

        var cam = SceneCamera.main;
        if (cam != null)
        {
            var u = (cam.transform.position - transform.position).normalized;
            if (_state == eState.rescued)
            {
                // Read before the timer is lowered, so the last blending step still runs with
                // weight 1 and ends exactly at world up. At a timer of 0.5 the tilt is halfway
                // between the camera direction and up.
                bool blending = rescuedtimer > 0f;
                rescuedtimer = MathF.Max(rescuedtimer - upvecblendspeed * GameEngine.DT, 0f);
                u = blending ? (u + (1f - rescuedtimer) * (Vec3.up - u)).normalized : Vec3.up;
            }
            if (u != Vec3.zero) transform.up = u;
        }
        // Heading goes on the first child because the root's rotation is rewritten above to face
        // the camera; the body to be turned must therefore stay child 0.
        if (transform.childCount > 0) transform.GetChild(0).localEulerAngles = new Vec3(0f, heading, 0f);

        if (c != null && c.wrist_left != null && c.wrist_right != null)
            wristpos = (c.wrist_left.transform.position + c.wrist_right.transform.position) * 0.5f;
        else
            wristpos = transform.position;
    }

    // ---- grab and release ----------------------------------------------------------------

    /// <summary>Whether the person may be carried now; if so it hangs from the finger.</summary>
    public bool onGrab()
    {
        var game = Game;
        if (game == null) return false;
        if (game.start_cutscene_running || game.blockUI) return false;
        if (_state is eState.walking or eState.exit or eState.fallen) return false;
        // Taken from a superhero: that superhero lets go, so one fall never pays or re-queues twice.
        if (savior != null) savior.let_go(this);
        savior = null;
        setState(_state, eState.grabbed);
        play_voice("RescueGame/Grab");
        var g = game.Global;
        holding_sound_timer = RandomSource.Shared.Range(g.holding_sound_repeat_min, g.holding_sound_repeat_max);
        return true;
    }

    /// <summary>The controller dropped the person, onto <paramref name="spot"/> or nowhere.</summary>
    public void onRelease(RescueSlot? spot)
    {
        // A drop without a slot plays nothing here, as entering fallen plays its own voice.
        if (ActSlot != null) play_voice(ActSlot.exitslot ? "RescueGame/Exit" : "RescueGame/Dropped");
        // The caller must have assigned the slot through occupyslot first. Grabbing cleared
        // ActSlot, so passing a spot that was not occupied beforehand makes the person fall.
        if (spot != null && ActSlot == spot) setState(_state, spot.exitslot ? eState.exit : eState.onspot);
        else setState(_state, eState.fallen);
    }

    /// <summary>One carrying step towards the target: the finger's hand point, or the superhero.</summary>
    public void grab_hero(Vec3 targetpos, bool rescued, float swingmul)
    {
        var game = Game;
        if (game == null) return;
        var cam = SceneCamera.main;
        if (!rescued && shadow != null)
        {
            shadow.SetActive(true);
            shadow.transform.position = game.grabpos;
            shadow.transform.localScale = new Vec3(game.shadow_scale, game.shadow_scale, game.shadow_scale);
            if (cam != null) shadow.transform.rotation = cam.transform.rotation;
        }

        holding_sound_timer -= GameEngine.DT;
        if (holding_sound_timer <= 0f)
        {
            play_voice("RescueGame/DontDropMe");
            var g = game.Global;
            holding_sound_timer = RandomSource.Shared.Range(g.holding_sound_repeat_min, g.holding_sound_repeat_max);
        }

        // Pulls the wrists, not the feet, to the target. For the finger the height difference is
        // dropped, so the person stays at its level; a superhero can also lift.
        var delta = targetpos - wristpos;
        if (!rescued) delta.y = 0f;
        transform.position += delta * game.followRate;

        var obstacle = rescued ? null : RectCollider.checkPos(RectCollider.ColliderType.Excluder, transform.position, game.characterRadius);
        if (obstacle != null)
        {
            // Pushes the person back out of the blocked area, using the vector belonging to the
            // check just made.
            transform.position += RectCollider.PenetrationVector;
            // Cuts following to a tenth of the gap per frame; once clear of obstacles the rate
            // climbs back to 1 by followRateIncSpeed per second, avoiding a jump to the finger.
            game.followRate = 0.1f;
            moveVec = delta;
            // The gap is the one before this step's move. With a pull limit of 2 and a multiplier
            // of 1.5, the person is torn loose beyond 3 units.
            if (delta.magnitude > game.maxPullDistance * obstacle.tolerance_multiplier) game.releaseHero(false);
        }
        else
        {
            game.followRate = MathF.Min(game.followRate + GameEngine.DT * game.followRateIncSpeed, 1f);
            moveVec = delta * swingmul;
        }
    }

    // ---- reward --------------------------------------------------------------------------

    public void throwReward()
    {
        var game = Game;
        if (game == null || chardata == null || chardata.reward_amount == 0) return;
        // Converts by number, so Pillar and OVResource.Type must keep matching values.
        var type = (OVResource.Type)(int)chardata.pillar;
        int amount = chardata.reward_amount;
        var landing = AidBDistributionGame.getRewardElement(type);
        var canvasObj = game.IngameGUI;
        if (flyingIconPrefab == null || canvasObj == null || landing == null)
        {
            // With no icon to fly or nowhere to land it, the reward is booked immediately, so it
            // is not lost.
            game.bar_GUI.change_bar_value(type, amount);
            return;
        }
        var cam = SceneCamera.main;
        var icon = flyingIconPrefab.Instantiate(canvasObj.transform, false);
        icon.transform.localScale = Vec3.one;
        icon.transform.rotation = canvasObj.transform.rotation;
        var image = icon.transform.Find("Icon")?.sceneObject.GetComponent<UiImage>();
        var landingImage = landing.GetComponent<UiImage>();
        if (image != null && landingImage != null) image.sprite = landingImage.sprite;
        var text = icon.transform.Find("Text")?.sceneObject.GetComponent<UiText>();
        if (text != null) text.text = "+" + amount.ToString(System.Globalization.CultureInfo.CurrentCulture);
        var fly = icon.GetComponent<FlyingIcon>();
        icon.SetActive(true);
        var from = cam != null && mc != null && mc.head != null ? cam.WorldToScreenPoint(mc.head.transform.position) : Vec3.zero;
        if (fly == null)
        {
            game.bar_GUI.change_bar_value(type, amount);
            return;
        }
        var bars = game.bar_GUI;
        // Books the amount when the icon lands, and must be attached before Fly. It captures local
        // values and not this person, who may have been removed by then.
        fly.onFinishDelegates += () => bars.change_bar_value(type, amount);
        fly.Fly(0.5f, 100f, new Vec3(from.x, from.y, 0f), landing.transform.position);
    }
}
