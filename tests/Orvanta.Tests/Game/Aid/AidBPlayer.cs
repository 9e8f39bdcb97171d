using Orvanta.Runtime;

namespace Orvanta.Tests.Game.Aid;

/// <summary>
/// Plays aid game B as a player would, dragging the person being served by the head: counter to
/// registration, to the first offer the staff unlocked (or a chosen one), out through the exit.
/// </summary>
public sealed class AidBPlayer
{
    readonly HeadlessHost host;
    public bool useMouse;
    /// <summary>Which offer (1 to 3) a person takes when several are open; the first open one when it is none.</summary>
    public Func<AidBDistributionHero, int?>? choose;

    public AidBPlayer(HeadlessHost host) => this.host = host;

    static AidBDistributionGame Game => AidBDistributionGame.instance!;

    public static Vec2 Screen(Vec3 world)
    {
        var p = Game.GameCamera!.WorldToScreenPoint(world);
        return new Vec2(p.x, p.y);
    }

    public static Vec2 HeadOnScreen(AidBDistributionHero h) => Screen(h.mc!.head_collider!.worldCenter);

    /// <summary>Where the person should go next, or null when it should be left alone.</summary>
    public AidBSpot? NextSpot(AidBDistributionHero h)
    {
        if (h.State != AidBDistributionHero.eState.onspot) return null;
        var at = h.ActSlot;
        var free = Game.spots.Where(s => s.Occupier == null && s.accept(h)).ToList();
        if (at is AidBQueueSpot && h.CameIn) return free.OfType<AidBDistributorSpot>().FirstOrDefault();
        if (at is AidBDistributorSpot && h.Distributed)
        {
            var offers = free.OfType<AidBConsumerSpot>().ToList();
            int? want = choose?.Invoke(h);
            return want != null ? offers.FirstOrDefault(o => o.productIndex == want) : offers.FirstOrDefault();
        }
        if (at is AidBConsumerSpot && h.Satisfied) return free.OfType<AidBExitSpot>().FirstOrDefault();
        return null;
    }

    /// <summary>Nothing stands in the front lane: people are led along it, then straight up to their spot.</summary>
    public const float Lane = -8f;
    const float Step = 0.4f;

    public static List<Vec2> Route(AidBDistributionHero h, AidBSpot target)
    {
        var points = new List<Vec2> { HeadOnScreen(h) };
        var start = h.transform.position;
        var to = target.transform.position;
        var corners = new[] { start, new Vec3(start.x, 0f, Lane), new Vec3(to.x, 0f, Lane), to };
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int n = Math.Max(1, (int)MathF.Ceiling((b - a).magnitude / Step));
            for (int k = 1; k <= n; k++) points.Add(Screen(Vec3.Lerp(a, b, k / (float)n)));
        }
        return points;
    }

    public void Drag(AidBDistributionHero h, AidBSpot target)
    {
        var points = Route(h, target);
        if (useMouse) host.MouseDown(0, points[0]); else host.TouchDown(0, points[0]);
        host.Step();
        for (int i = 1; i < points.Count; i++)
        {
            if (useMouse) host.MouseMove(points[i]); else host.TouchMove(0, points[i]);
            host.Step();
        }
        host.Step(3);
        if (useMouse) host.MouseUp(0); else host.TouchUp(0);
        host.Step();
    }

    /// <summary>Plays until the run is over (or the frame budget is spent); the number of drags made.</summary>
    public int PlayToTheEnd(int maxFrames = 60 * 400)
    {
        int drags = 0;
        for (int f = 0; f < maxFrames && AidBDistributionGame.instance != null && !Game.finishgamecalled; f++)
        {
            var h = Game.playing_hero;
            var to = h != null ? NextSpot(h) : null;
            if (h != null && to != null)
            {
                Drag(h, to);
                drags++;
            }
            else host.Step();
        }
        return drags;
    }
}
