using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The chapter's guide: stands at the chapter's active node looking at the camera, faces the
/// node's dialog direction while a story dialog plays, walks the drawn path to the next node
/// during a walk cutscene (revealing the ribbon behind it, both map cameras following), pops in
/// when put at a new node and now and then says the node's idle line in a speech bubble.
/// Everything steps in game time, so a paused game holds it.
/// </summary>
public class ChapterWalker : SceneComponent
{
    public enum State
    {
        uninited = 0,
        idle = 1,
        speak = 2,
        walk = 3,
    }

    const float RadToDeg = 57.29578f;
    const float TurnSpeed = 360f;
    // Beyond this the head stops following the camera and looks ahead while the body turns.
    const float HeadYawLimit = 80f;
    const float PopInStart = 0.2f;
    const float PopInRate = 2f;
    const float IdleBubbleTimeout = 3f;
    const float IdleBubbleFadeOut = 0.5f;
    // A remark never comes sooner than this after the walker is free again.
    const float IdleBubbleHold = 1f;

    /// <summary>Spline parameter units (world length along the path) per second of game time.</summary>
    public float walk_speed = 1.25f;
    public Chapter? chapter;
    public MinigameCharacter? mc;
    [NonSerialized] public SplineWalkerCutsceneComponent? swcsc;
    State _state = State.uninited;
    [NonSerialized] public SpeechBubble_v2? idle_bubble;
    public float idle_bubble_timer;
    public float scale_rate = 1f;
    public float spline_timer;

    bool missingStoryReported;
    bool missingWalkPathReported;

    public Chapter? CH => chapter;
    public MinigameCharacter? MC => mc;
    public SceneObject? mco => mc != null ? mc.sceneObject : null;

    public State state
    {
        get => _state;
        set => SetState(value);
    }

    /// <summary>The state as a node tap reads it.</summary>
    public State sTate => _state;

    public void idle() => state = State.idle;

    public void speak() => state = State.speak;

    /// <summary>Starts walking the active node's first path spline from its beginning; the step hears when it ends.</summary>
    public void walk(SplineWalkerCutsceneComponent? _swcsw)
    {
        swcsc = _swcsw;
        state = State.walk;
        spline_timer = 0f;
        set_track(false);
    }

    /// <summary>Goes to the node at once and makes it its chapter's active node.</summary>
    public void teleport(MinigameTest m)
    {
        if (m == null) return;
        // A jump ends a walk in progress: its step hears of it, or its cutscene would wait for good.
        var walkStep = swcsc;
        swcsc = null;
        var previous = ActiveNode;
        if (m.chapter != null) chapter = m.chapter;
        else Log.Warning($"ChapterWalker {Path}: node {m.sceneObject.name} has no chapter; the walker keeps its own");
        if (chapter != null) chapter.active_minigame_index = m.index;
        transform.position = StartOf(m);
        if (_state != State.idle || previous != m) scale_rate = PopInStart;
        state = State.idle;
        if (walkStep != null) walkStep.walk_cut_short();
    }

    /// <summary>Binds the walker to the chapter and places it at the chapter's active node.</summary>
    public void SetChapter(Chapter ch)
    {
        chapter = ch;
        SetPosInChapter();
    }

    /// <summary>Puts the walker at the active node: the start of its walk path, or the node itself.</summary>
    public void SetPosInChapter()
    {
        var m = ActiveNode;
        if (m != null) transform.position = StartOf(m);
    }

    /// <summary>
    /// Rebuilds the revealed part of the active node's path ribbon: all of it, or as much of the
    /// drawn path as the walker has gone along its walk path.
    /// </summary>
    public void set_track(bool whole)
    {
        var m = ActiveNode;
        if (m == null) return;
        var drawn = First(m.visual_path_to_next);
        if (drawn == null) return;
        var ribbon = drawn.GetComponent<TrackRenderer>();
        if (ribbon == null) return;
        var walkPath = First(m.spline_to_next);
        var drawnPath = drawn.GetComponent<Spline>();
        float walkLength = walkPath != null ? walkPath.m_Spline.max_time : 0f;
        // A walk path without length counts as gone all the way.
        if (whole || drawnPath == null || !(walkLength > 0f))
        {
            ribbon.buildFromSpline(-1f);
            return;
        }
        float part = FMath.Clamp(spline_timer / walkLength, 0f, 1f);
        ribbon.buildFromSpline(part * drawnPath.m_Spline.max_time);
    }

    /// <summary>Says the active node's idle line at once.</summary>
    public void greet() => start_idle_bubble();

    public void start_idle_bubble()
    {
        idle_bubble_timer = NextBubbleDelay();
        if (idle_bubble != null) idle_bubble.Kill();
        idle_bubble = null;

        var story = Story.instance != null ? Story.instance : null;
        if (story == null)
        {
            if (!missingStoryReported)
            {
                missingStoryReported = true;
                Log.Warning($"ChapterWalker {Path}: no story director to hold the idle bubble");
            }
            return;
        }
        var m = ActiveNode;
        string line = m != null ? Localizer.Current.Translate(m.idle_text ?? "") : "";
        var head = mc != null && mc.head != null ? mc.head : null;
        var d = new SpeechBubble_v2.Descriptor
        {
            // Without a head model the bubble points at the walker itself.
            followObject = head ?? sceneObject,
            followWorldSpaceOffset = Vec3.zero,
            angle = 0f,
            autoAngle = false,
            timeout = IdleBubbleTimeout,
            fade_out_time = IdleBubbleFadeOut,
            stayInCanvas = false,
        };
        idle_bubble = SpeechBubble_v2.create(d, line, story.sceneObject, true);
    }

    public void update_idle_bubble()
    {
        idle_bubble_timer -= GameEngine.DT;
        var engine = GameEngine.instance != null ? GameEngine.instance : null;
        bool busy = GameEngine.paused || (engine != null && engine._isDialogActive) || _state != State.idle || Cutscene.cutscene_running;
        if (busy)
        {
            idle_bubble_timer = FMath.Max(idle_bubble_timer, IdleBubbleHold);
            if (idle_bubble != null) idle_bubble.Kill();
            idle_bubble = null;
        }
        else if (idle_bubble_timer < 0f)
        {
            start_idle_bubble();
        }
    }

    /// <summary>Turns about the vertical axis toward the yaw target (degrees) at ts degrees per second of game time.</summary>
    public void turnto(float target, float ts)
    {
        float a = transform.eulerAngles.y;
        float d = target - a;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        float step = GameEngine.DT * ts;
        float yaw = MathF.Abs(d) < step ? target : a + step * FMath.Sign(d);
        transform.eulerAngles = new Vec3(0f, yaw, 0f);
    }

    protected override void onStart()
    {
        idle_bubble_timer = NextBubbleDelay();
        if (chapter == null)
        {
            var parent = transform.parent;
            chapter = parent != null ? parent.GetComponent<Chapter>() : null;
        }
        SetPosInChapter();
        if (mc == null) GenerateCharacter();
        // The character's own start animation gives way to the idle one.
        _state = State.uninited;
        state = State.idle;
    }

    protected override void onFrame()
    {
        float dt = GameEngine.DT;
        update_idle_bubble();

        if (scale_rate < 1f)
        {
            scale_rate = FMath.Min(scale_rate + PopInRate * dt, 1f);
            if (mc != null) mc.transform.localScale = Vec3.one * FMath.SmoothStep(0f, 1f, scale_rate);
        }

        switch (_state)
        {
            case State.idle: LookAtCamera(); break;
            case State.walk: WalkStep(dt); break;
            case State.speak:
                HeadAhead();
                var m = ActiveNode;
                if (m != null && m.dialog_direction != null) turnto(m.dialog_direction.eulerAngles.y, TurnSpeed);
                break;
        }
    }

    void SetState(State s)
    {
        if (s == _state) return;
        _state = s;
        if (mc == null) return;
        switch (s)
        {
            case State.idle:
            case State.speak:
                mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
                break;
            case State.walk:
                mc.start_anim(character_anim.walk, 0f, character_anim.num, true);
                break;
        }
    }

    void LookAtCamera()
    {
        var camera = SceneCamera.main;
        if (camera == null) return;
        var head = mc != null && mc.head != null ? mc.head.transform : transform;
        var dir = (camera.transform.position - head.position).normalized;
        if (dir == Vec3.zero) return;
        if (mc != null)
        {
            var local = transform.InverseTransformDirection(dir).normalized;
            MathUtil.Vector3ToEuler(local, out float pitch, out float yaw);
            mc.target_yaw = yaw * RadToDeg;
            mc.target_pitch = pitch * -RadToDeg;
        }
        MathUtil.Vector3ToEuler(dir, out _, out float worldYaw);
        turnto(worldYaw * RadToDeg, TurnSpeed);
        if (mc != null && MathF.Abs(mc.target_yaw) > HeadYawLimit) HeadAhead();
    }

    void HeadAhead()
    {
        if (mc == null) return;
        mc.target_yaw = 0f;
        mc.target_pitch = 0f;
    }

    void WalkStep(float dt)
    {
        HeadAhead();
        MapCameras.FollowWalker(transform.position);

        var m = ActiveNode;
        var path = m != null ? First(m.spline_to_next) : null;
        if (path == null)
        {
            if (!missingWalkPathReported)
            {
                missingWalkPathReported = true;
                Log.Warning($"ChapterWalker {Path}: the active node has no walk path; the walk ends where it is");
            }
            EndWalk();
            return;
        }

        float length = path.m_Spline.max_time;
        spline_timer += walk_speed * dt;
        bool ended = false;
        if (!(spline_timer < length))
        {
            spline_timer = FMath.Max(length, 0f);
            ended = true;
        }
        set_track(false);
        transform.position = path.get_pos(spline_timer);

        var v = path.get_vel(spline_timer);
        if (mc != null) mc.set_anim_speed(character_anim.walk, v.magnitude * WalkAnimFactor());
        if (v.sqrMagnitude > 0f)
        {
            MathUtil.Vector3ToEuler(v.normalized, out _, out float yaw);
            turnto(yaw * RadToDeg, TurnSpeed);
        }
        if (ended) EndWalk();
    }

    void EndWalk()
    {
        state = State.idle;
        var step = swcsc;
        swcsc = null;
        if (step != null) step.walk_finished();
    }

    float WalkAnimFactor()
    {
        var g = CharacterGenerator.instance != null ? CharacterGenerator.instance : null;
        float multiplier = g != null ? g.chapterwalker_anim_speed_multiplier : 1f;
        float walkAnim = g != null ? g.walk_anim_speed : 1f;
        float childScale = g != null ? g.child_body_scale : CharacterGenerator.DefaultChildBodyScale;
        bool child = mc != null && mc.age == character_age.child;
        return multiplier * walk_speed * (child ? walkAnim / childScale : walkAnim);
    }

    void GenerateCharacter()
    {
        var generator = CharacterGenerator.instance != null ? CharacterGenerator.instance : null;
        if (generator == null)
        {
            Log.Warning($"ChapterWalker {Path}: no character generator; the walker has no character");
            return;
        }
        string name = chapter != null ? chapter.actor_name : "professor";
        var person = generator.generate_character(name);
        if (person == null) return;
        var character = person.GetComponent<MinigameCharacter>();
        if (character == null)
        {
            Log.Error($"ChapterWalker {Path}: the character \"{name}\" has no MinigameCharacter");
            DestroyImmediate(person);
            return;
        }
        if (character.head_collider != null) character.head_collider.sceneObject.SetActive(false);
        person.SetActive(true);
        person.transform.SetParent(transform, false);
        mc = character;
    }

    float NextBubbleDelay()
    {
        var engine = GameEngine.instance != null ? GameEngine.instance : null;
        float min = engine != null ? engine.idle_bubble_time_min : 5f;
        float max = engine != null ? engine.idle_bubble_time_max : 10f;
        return RandomSource.Shared.Range(min, max);
    }

    /// <summary>The chapter's active node, or null when the index does not name one.</summary>
    MinigameTest? ActiveNode
    {
        get
        {
            if (chapter == null) return null;
            int i = chapter.active_minigame_index;
            var list = chapter.list;
            return (uint)i < (uint)list.Count && list[i] != null ? list[i] : null;
        }
    }

    static Vec3 StartOf(MinigameTest m)
    {
        var path = First(m.spline_to_next);
        return path != null ? path.get_pos(0f) : m.transform.position;
    }

    static T? First<T>(List<T?> list) where T : RuntimeObject
    {
        if (list == null || list.Count == 0) return null;
        var first = list[0];
        return first != null ? first : null;
    }
}
