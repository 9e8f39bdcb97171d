/*
 * Lets one finger pick up a person, carry it and drop it on a spot. onFingerDown claims the drag
 * and picks the person, onFingerDrag updates fingerPos and groundPos, and onFingerUp releases onto
 * selected_spot. UpdateSpotHighlight works out that spot from groundPos, so it has to run between
 * moving and releasing for the drop to match the finger.
 */
using Orvanta.Runtime;

namespace Orvanta;

// Dragging people by the head: one finger owns the drag; the person hangs from the finger's
// point in the hand plane, and the nearest spot that takes it under the finger is the drop spot.
public partial class AidDistributionGame
{
    const float PickRadiusLimit = 10000f;
    /// <summary>
    /// Compared with a squared distance, so it reaches about 316 units.
    /// </summary>
    const float SpotDistanceLimit = 100000f;

    [NonSerialized] public AidDistributionHero? grabbedHero;
    [NonSerialized] public int fingerID = -1;
    [NonSerialized] public Vec3 fingerPos;
    [NonSerialized] public Vec3 groundPos;
    [NonSerialized] public AidSpot? selected_spot;

    public AidDistributionHero? GrabbedHero => grabbedHero;
    public Vec3 FingerPos => fingerPos;
    public Vec3 GroundPos => groundPos;

    public float FollowRate
    {
        get => followRate;
        set => followRate = value;
    }

    public void onFingerDown(FingerInput f)
    {
        if (fingerID != -1) return;
        // The finger is claimed even when it picks nobody, so other fingers are ignored until this
        // one lifts.
        fingerID = f.m_fingerID;
        grabHero(f.m_screenPosition);
        setHeroAndGroundPos(f.m_screenPosition, grabbedHero);
    }

    public void onFingerDrag(FingerInput f)
    {
        if (f.m_fingerID != fingerID) return;
        setHeroAndGroundPos(f.m_screenPosition, grabbedHero);
    }

    public void onFingerUp(FingerInput f)
    {
        if (f.m_fingerID != fingerID) return;
        fingerID = -1;
        releaseHero(false);
    }

    public void grabHero(Vec2 screen)
    {
        if ((GameEngine.instance != null && GameEngine.instance._isDialogActive) || grabbedHero != null) return;
        var cam = GameCamera;
        if (cam == null) return;
        AidDistributionHero? picked = null;
        float best = PickRadiusLimit;
        foreach (var h in heroes)
        {
            if (h == null || !MinigameDrag.HeadOnScreen(cam, h.mc, screen, out float r2, out float d2)) continue;
            // The nearest head wins, but it must lie within both its own r2 and PickRadiusLimit:
            // of two valid heads at d2 400 and 900, the first is picked.
            if (d2 < r2 && d2 < best)
            {
                best = d2;
                picked = h;
            }
        }
        // onGrab can refuse, and then no other person is tried for this touch.
        if (picked == null || !picked.onGrab()) return;
        grabbedHero = picked;
        followRate = 1f;
        Log.Info($"AidDistributionGame: {picked.sceneObject.name} picked up");
    }

    public void setHeroAndGroundPos(Vec2 screen, AidDistributionHero? hero)
    {
        var cam = GameCamera;
        if (cam == null) return;
        float a = grab_height;
        if (hero != null && hero.mc != null) a = MinigameDrag.GrabHeight(a, hero.mc) * hero.mc.ScaleModifier;
        MinigameDrag.FingerAndGround(cam, screen, a, ref fingerPos, ref groundPos);
    }

    /// <summary>Lets go of the dragged person: onto the chosen spot, or (justDrop) without one.</summary>
    public void releaseHero(bool justDrop)
    {
        var h = grabbedHero;
        if (h == null) return;
        var spot = justDrop ? null : selected_spot;
        // The spot is taken while the person still counts as grabbed; onRelease comes last, when
        // grabbedHero is already clear.
        if (spot != null) h.occupyslot(spot);
        grabbedHero = null;
        h.onRelease(spot);
        Log.Info(spot != null ? $"AidDistributionGame: {h.sceneObject.name} dropped on {spot.sceneObject.name}" : $"AidDistributionGame: {h.sceneObject.name} let go");
    }

    // Markers light up for the spots that would take the dragged person; the nearest one under
    // the finger pulses and is the drop spot.
    void UpdateSpotHighlight()
    {
        selected_spot = null;
        var h = grabbedHero;
        float s = (MathF.Sin(FrameClock.Current.time * 10f) + 1f) * 0.5f;
        float best = SpotDistanceLimit;
        foreach (var spot in spots)
        {
            var quad = spot.quad;
            // A spot without a marker can neither light up nor be chosen.
            if (quad == null) continue;
            if (h == null)
            {
                SetMarker(quad, ColorF.white);
                continue;
            }
            // The person's own spot qualifies without asking accept, so it can be put back even
            // where accept would now refuse it.
            bool takes = (spot.Occupier == null && spot.accept(h)) || spot.Occupier == h;
            SetMarker(quad, new ColorF(1f, 1f, 1f, takes ? 1f : 0.1f));
            if (!takes || !spot.isInside(groundPos)) continue;
            float d = (spot.transform.position - groundPos).sqrMagnitude;
            if (d < best)
            {
                best = d;
                selected_spot = spot;
            }
        }
        if (selected_spot != null && selected_spot.quad != null)
        {
            var q = selected_spot.quad;
            // The marker's own alpha is kept while the colour swings: s 0 gives
            // selected_slot_color, s 1 gives white, and a full swing takes about 0.63 units of
            // clock time.
            var c = selected_slot_color.WithAlpha(MarkerColor(q).a);
            SetMarker(q, c + (ColorF.white - c) * s);
        }
    }

    static ColorF MarkerColor(RenderComponent r) => r.material != null ? r.material.color : ColorF.white;

    static void SetMarker(RenderComponent r, ColorF c)
    {
        var m = r.material;
        if (m != null) m.color = c;
    }
}
