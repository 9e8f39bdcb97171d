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

    /// <summary>Screen points of a drag to the spot: on the head, down to the lane, along it, up to the spot.</summary>
    public static List<Vec2> Route(AidBDistributionHero h, AidBSpot target) =>
        LaneDrag.Route(HeadOnScreen(h), h.transform.position, target.transform.position, LaneDrag.Step, Screen);

    public void Drag(AidBDistributionHero h, AidBSpot target) => LaneDrag.Drag(host, useMouse, Route(h, target));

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
