using Orvanta.Runtime;

namespace Orvanta.Tests.Game.Aid;

/// <summary>
/// Plays aid game A as a player would, by dragging people by the head with one finger (or the
/// mouse): queue head to registration, to the counter of an open need, out through the exit; the
/// suspicious to security. Also tells where a drag should start and end on screen, for the window.
/// </summary>
public sealed class AidPlayer
{
    readonly HeadlessHost host;
    public bool useMouse;

    public AidPlayer(HeadlessHost host) => this.host = host;

    static AidDistributionGame Game => AidDistributionGame.instance!;

    public static Vec2 Screen(Vec3 world)
    {
        var p = Game.GameCamera!.WorldToScreenPoint(world);
        return new Vec2(p.x, p.y);
    }

    public static Vec2 HeadOnScreen(AidDistributionHero h) => Screen(h.mc!.head_collider!.worldCenter);

    static T? SpotOf<T>(Func<T, bool>? pick = null) where T : AidSpot =>
        Game.spots.OfType<T>().FirstOrDefault(s => s.Occupier == null && (pick == null || pick(s)));

    /// <summary>Where the person should go next, or null when it should be left alone.</summary>
    public static AidSpot? NextSpot(AidDistributionHero h)
    {
        if (h.State != AidDistributionHero.eState.onspot) return null;
        var at = h.ActSlot;
        if (at == null) return null;
        if (at is AidQueueSpot) return SpotOf<AidDistributorSpot>();
        if (at is AidDistributorSpot && !h.Distributed) return null;   // registering
        if (h.Distributed && h.Nasty) return at is AidSuspiciousPersonSpot ? null : SpotOf<AidSuspiciousPersonSpot>();
        if (h.Satisfied) return SpotOf<AidExitSpot>();
        if (at is AidConsumerSpot c && h.ConsumedAmounts[c.productIndex - 1] < h.NeededAmounts[c.productIndex - 1]) return null;
        for (int k = 0; k < 4; k++)
            if (h.ConsumedAmounts[k] < h.NeededAmounts[k])
                return SpotOf<AidConsumerSpot>(s => s.productIndex == k + 1);
        return null;
    }

    /// <summary>Screen points of a drag to the spot: on the head, down to the lane, along it, up to the spot.</summary>
    public static List<Vec2> Route(AidDistributionHero h, AidSpot target) =>
        LaneDrag.Route(HeadOnScreen(h), h.transform.position, target.transform.position, LaneDrag.Step, Screen);

    public void Drag(AidDistributionHero h, AidSpot target) => Drag(Route(h, target));

    /// <summary>A drag along the points; <paramref name="done"/> lifts the finger early, as a player does once the job is done.</summary>
    public void Drag(List<Vec2> points, Func<bool>? done = null) => LaneDrag.Drag(host, useMouse, points, done);

    /// <summary>Points of one sweep over the whole screen, row by row, as a finger wipes the smog.</summary>
    public static List<Vec2> SmogSweep(int width = 1280, int height = 720)
    {
        var points = new List<Vec2>();
        for (int row = 0, y = 30; y < height; row++, y += 60)
            for (int k = 0; k <= 16; k++)
                points.Add(new Vec2(row % 2 == 0 ? k * width / 16f : width - k * width / 16f, y));
        return points;
    }

    /// <summary>Sweeps the screen until the smog is gone (or it would take too long).</summary>
    public void WipeSmog()
    {
        for (int n = 0; n < 4 && SmogGame.instance != null && SmogGame.instance.remaining > 0; n++)
            Drag(SmogSweep(), () => SmogGame.instance == null || SmogGame.instance.remaining == 0);
        host.Step();
    }

    /// <summary>Plays until the run is over (or the frame budget is spent); the number of drags made.</summary>
    public int PlayToTheEnd(int maxFrames = 60 * 400)
    {
        int drags = 0;
        for (int f = 0; f < maxFrames && AidDistributionGame.instance != null && !Game.finishgamecalled; f++)
        {
            var g = Game;
            if (SmogGame.instance != null)
            {
                if (SmogGame.instance._playing && SmogGame.instance.t > SmogGame.instance.fade_in_time) WipeSmog();
                else host.Step();
                continue;
            }
            var h = g.heroes.FirstOrDefault(x => x != null && NextSpot(x) != null);
            if (h != null)
            {
                Drag(h, NextSpot(h)!);
                drags++;
            }
            else host.Step();
        }
        return drags;
    }
}
