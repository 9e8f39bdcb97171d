/*
 * Plays one comic panel in and out by driving the transparency, scale, position and rotation of
 * its own object. startAnim stores the resting position and angle and then runs appearAnim, which
 * sets the starting pose, waits, and eases the panel to rest. If the panel should go out,
 * appearAnim hands over to appearDone, which waits, eases it away and destroys the object. Both
 * routines measure from the stored resting pose, so startAnim has to come first.
 */
using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One panel of a comic page: it comes in at its in time with the channels switched on (fade,
/// grow, move in, turn in), and, when it should go out, leaves at its out time and is destroyed.
/// All times count from the start of the page, in game time.
/// </summary>
public class ComicCutsceneImage : SceneComponent
{
    public enum Transition
    {
        /// <summary>
        /// The values index the four switch and easing arrays, and the tweens below use the
        /// literals 0 to 3 for the same slots, so renumbering means changing both.
        /// </summary>
        Alpha = 0,
        Scale = 1,
        Move = 2,
        Rotate = 3,
    }

    public const string MoveSound = "GUI/ComicImage";
    public const string LegAnchorName = "Leg Anchor";
    const int Channels = 4;

    public bool[] appearAnims = new bool[Channels];
    public EaseType[] appearType = DefaultEasing();
    public bool[] disappearAnims = new bool[Channels];
    public EaseType[] disappearType = DefaultEasing();
    public float appearTime = 1f;
    public float disappearTime = 1f;
    [NonSerialized] public Vec3 basePosition;
    public Vec3 appearMoveDirection;
    public Vec3 disappearMoveDirection;
    [NonSerialized] public float baseRotation;
    public float appearRotationAngle;
    public float disappearRotationAngle;
    public float inTime;
    public bool shouldGoOut = true;
    public float outTime;
    [NonSerialized] public UiGroup? cg;
    [NonSerialized] public UiRect? legAnchor;

    public UiRect? LegAnchor => legAnchor;

    static EaseType[] DefaultEasing() => new[] { EaseType.SineInOut, EaseType.SineInOut, EaseType.SineInOut, EaseType.SineInOut };

    protected override void onCreate()
    {
        // A switch array of the wrong length is replaced whole, which turns its four channels off.
        if (appearAnims == null || appearAnims.Length != Channels) appearAnims = new bool[Channels];
        if (disappearAnims == null || disappearAnims.Length != Channels) disappearAnims = new bool[Channels];
        // A short easing list would throw on the first tween; the default curve stands in.
        if (appearType == null || appearType.Length != Channels) appearType = DefaultEasing();
        if (disappearType == null || disappearType.Length != Channels) disappearType = DefaultEasing();
        var group = GetComponent<UiGroup>();
        cg = group != null ? group : null;
        var child = transform.Find(LegAnchorName);
        // The cast gives null both for a missing child and for one that is not a UiRect; either
        // way a new anchor is made.
        legAnchor = child as UiRect;
        if (legAnchor == null)
        {
            legAnchor = UiRect.Create(LegAnchorName, null);
            legAnchor.sceneObject.layer = sceneObject.layer;
            legAnchor.SetParent(transform, true);
        }
        // An anchor found in the scene is moved too, so its own placed position does not survive.
        legAnchor.position = transform.position;
    }

    bool On(bool[] channels, Transition c) => channels[(int)c];

    public void startAnim()
    {
        // Must be read before appearAnim shifts the panel; a call in mid-move would take the
        // shifted place as the resting one.
        basePosition = transform.localPosition;
        baseRotation = transform.localEulerAngles.z;
        StartRoutine(appearAnim());
    }

    public IEnumerator appearAnim()
    {
        // The starting pose is set before the wait, so a panel with Alpha or Scale on stays unseen
        // until inTime. With only Move or Rotate it is not hidden, just offset.
        if (On(appearAnims, Transition.Alpha) && cg != null) cg.alpha = 0f;
        if (On(appearAnims, Transition.Scale)) transform.localScale = Vec3.zero;
        if (On(appearAnims, Transition.Move)) transform.localPosition = basePosition + appearMoveDirection;
        if (On(appearAnims, Transition.Rotate)) SetZ(baseRotation + appearRotationAngle);

        yield return Routine.Seconds(inTime);

        bool sounded = false;
        yield return AnimationExtensions.animateTNested(appearTime, t =>
        {
            if (On(appearAnims, Transition.Alpha) && cg != null) cg.alpha = Easing.Ease(appearType[0], 0f, 1f, t);
            if (On(appearAnims, Transition.Scale)) transform.localScale = Easing.Ease(appearType[1], Vec3.zero, Vec3.one, t);
            if (On(appearAnims, Transition.Move))
            {
                // With a base x of 100 and a move x of -300, the panel slides from -200 to 100.
                transform.localPosition = Easing.Ease(appearType[2], basePosition + appearMoveDirection, basePosition, t);
                // t rarely lands on exactly 0.5, so the first tick past it plays the sound and the
                // flag blocks the rest.
                if (!sounded && t > 0.5f)
                {
                    sounded = true;
                    SoundService.Play(MoveSound);
                }
            }
            // Angles are eased as plain numbers: base 10 with an appear angle of 360 runs from 370
            // down to 10, a full turn.
            if (On(appearAnims, Transition.Rotate)) SetZ(Easing.Ease(appearType[3], baseRotation + appearRotationAngle, baseRotation, t));
        });
        if (shouldGoOut) StartRoutine(appearDone());
    }

    public IEnumerator appearDone()
    {
        // The time already spent is taken off: in 2, appear 1 and out 5 leave a wait of 2. outTime
        // should therefore be at least inTime plus appearTime.
        yield return Routine.Seconds(outTime - inTime - appearTime);
        yield return AnimationExtensions.animateTNested(disappearTime, t =>
        {
            if (On(disappearAnims, Transition.Alpha) && cg != null) cg.alpha = Easing.Ease(disappearType[0], 1f, 0f, t);
            // Leaving starts from full scale whether or not the Scale channel was on for
            // appearing.
            if (On(disappearAnims, Transition.Scale)) transform.localScale = Easing.Ease(disappearType[1], Vec3.one, Vec3.zero, t);
            if (On(disappearAnims, Transition.Move)) transform.localPosition = Easing.Ease(disappearType[2], basePosition, basePosition + disappearMoveDirection, t);
            if (On(disappearAnims, Transition.Rotate)) SetZ(Easing.Ease(disappearType[3], baseRotation, baseRotation + disappearRotationAngle, t));
        });
        Destroy(sceneObject);
    }

    void SetZ(float z)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vec3(e.x, e.y, z);
    }
}
