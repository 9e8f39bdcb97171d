using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Queue;

/// <summary>Plays recycling game B by touch (or mouse): visitors are led along the front lane, then straight to their slot.</summary>
public sealed class RecycleBPlayer
{
    readonly HeadlessHost host;
    public bool useMouse;

    public RecycleBPlayer(HeadlessHost host) => this.host = host;

    static RecycleBGame Game => RecycleBGame.instance!;

    public static Vec2 Screen(Vec3 world)
    {
        var p = Game.GameCamera!.WorldToScreenPoint(world);
        return new Vec2(p.x, p.y);
    }

    public static Vec2 HeadOnScreen(RecycleBHero h) => Screen(h.mc!.head_collider!.worldCenter);

    public static T Slot<T>(Func<T, bool>? pick = null) where T : MinigameSlot =>
        Game.slots.OfType<T>().First(s => pick == null || pick(s));

    public static RecycleBDropSlot Bin(int n) => Slot<RecycleBDropSlot>(s => s.garbage_index == n);

    /// <summary>Where a visitor standing on its slot should go next to play the level right; null to leave it.</summary>
    public static MinigameSlot? NextSlot(RecycleBHero h)
    {
        if (h.State != RecycleBHero.eState.onspot || h.ActSlot == null) return null;
        if (h.ActSlot is RecycleBQueueSlot && Game.playing_hero != h) return null;
        if (h.ActSlot is RecycleBDropSlot bin && !bin.voltmar) return null;
        if (h.satisfied) return h.ActSlot is RecycleBExitSlot ? null : Slot<RecycleBExitSlot>();
        if (!h.registered) return h.ActSlot is RecycleBRegistratorSlot ? null : Slot<RecycleBRegistratorSlot>();
        var c = h.CD!.comp.First(x => x.amount > 0);
        return Bin(c.index);
    }

    public static List<Vec2> Route(RecycleBHero h, MinigameSlot target) =>
        LaneDrag.Route(HeadOnScreen(h), h.transform.position, target.transform.position, LaneDrag.Step, Screen);

    public void Drag(RecycleBHero h, MinigameSlot target) => Drag(Route(h, target));

    public void Drag(List<Vec2> points) => LaneDrag.Drag(host, useMouse, points);

    /// <summary>The served visitor once it stands on <paramref name="slot"/>.</summary>
    public RecycleBHero WaitOn(MinigameSlot slot, int frames = 900)
    {
        Assert.True(host.StepUntil(() => slot.Occupier is RecycleBHero h && NextSlot(h) != null, frames),
            $"nobody ready on {slot.name}: {string.Join(", ", Game.heroes.OfType<RecycleBHero>().Select(h => h.State + "@" + h.ActSlot?.name))}");
        return (RecycleBHero)slot.Occupier!;
    }

    /// <summary>Plays until the run is over; the number of drags made.</summary>
    public int PlayToTheEnd(int maxFrames = 60 * 300)
    {
        int drags = 0;
        for (int f = 0; f < maxFrames && RecycleBGame.instance != null && !Game.finishgamecalled; f++)
        {
            var h = Game.heroes.OfType<RecycleBHero>().FirstOrDefault(x => NextSlot(x) != null);
            if (h == null)
            {
                host.Step();
                continue;
            }
            Drag(h, NextSlot(h)!);
            drags++;
        }
        return drags;
    }
}
