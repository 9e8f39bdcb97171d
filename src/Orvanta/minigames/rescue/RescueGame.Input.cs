using Orvanta.Runtime;

namespace Orvanta;

// One finger owns the grab from its touch until it lifts, whether or not it took a person.
public partial class RescueGame
{
    const float HandHeight = 5f;

    public void onFingerDown(FingerInput finger)
    {
        if (fingerID != -1) return;
        fingerID = finger.m_fingerID;
        fingerGrabPos(finger.m_screenPosition);
        grabHero(finger.m_screenPosition);
    }

    public void onFingerDrag(FingerInput finger)
    {
        if (finger.m_fingerID != fingerID) return;
        fingerGrabPos(finger.m_screenPosition);
    }

    public void onFingerUp(FingerInput finger)
    {
        if (finger.m_fingerID != fingerID) return;
        fingerID = -1;
        releaseHero(false);
    }

    /// <summary>The finger's ground point and the hand point a carried person's hands are pulled to.</summary>
    void fingerGrabPos(Vec2 screen)
    {
        var cam = SceneCamera.main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screen);
        var ground = new Plane3(Vec3.up, transform.position);
        fingerPos = ground.Raycast(ray, out float enter) ? Flat(ray.GetPoint(enter)) : Vec3.zero;

        float height = MinigameDrag.GrabHeight(HandHeight, grabbedHero != null ? grabbedHero.mc : null);
        var hands = new Plane3(Vec3.up, new Vec3(0f, height, 0f));
        if (hands.Raycast(ray, out enter)) grabpos = ray.GetPoint(enter);
    }

    static Vec3 Flat(Vec3 v) => new(v.x, 0f, v.z);

    /// <summary>Takes the person whose head is nearest to the touch, within its on-screen circle and 100 pixels.</summary>
    public void grabHero(Vec2 screen)
    {
        var engine = GameEngine.instance;
        if ((engine != null && engine._isDialogActive) || grabbedHero != null) return;
        var cam = SceneCamera.main;
        if (cam == null) return;

        RescueHero? candidate = null;
        float best = GrabPickRadiusSq;
        foreach (var h in heroes)
        {
            var head = h != null && h.mc != null ? h.mc.head_collider : null;
            if (head == null) continue;
            var centre = head.transform.TransformPoint(head.center);
            var c = (Vec2)cam.WorldToScreenPoint(centre);
            var rim = (Vec2)cam.WorldToScreenPoint(centre + cam.transform.right * (head.radius * head.transform.lossyScale.x));
            float r2 = (rim - c).sqrMagnitude;
            float d2 = (screen - c).sqrMagnitude;
            if (d2 < best && d2 < r2)
            {
                candidate = h;
                best = d2;
            }
        }

        if (candidate != null)
        {
            grabbed = true;
            if (!candidate.onGrab()) return;
            grabbedHero = candidate;
        }
        followRate = 1f;
    }

    /// <summary>Drops the carried person: onto the first accepting slot in registration order, else it falls.</summary>
    public void releaseHero(bool justDrop)
    {
        var hero = grabbedHero;
        if (hero == null) return;
        RescueSlot? spot = null;
        if (!justDrop)
        {
            foreach (var s in slots)
            {
                if (!s.accept(hero)) continue;
                spot = s;
                hero.occupyslot(s);
                break;
            }
        }
        grabbedHero = null;
        hero.onRelease(spot);
    }
}


/// <summary>Starts play of each rescue situation once the start cutscene is over and the start text has shown a moment.</summary>
public class RescueGameStarter : SceneComponent
{
    public float delay = 1.5f;
    [NonSerialized] float waited;

    protected override void onFrame()
    {
        var game = RescueGame.instance;
        if (game == null || game.GameStarted || game.finishgamecalled) { waited = 0f; return; }
        if (game.start_cutscene_running) return;
        waited += GameEngine.DT;
        if (waited >= delay)
        {
            waited = 0f;
            game.StartGame();
        }
    }
}
