using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Queue;

/// <summary>Plays recycling game B by touch (or mouse): visitors are led along the front lane, then straight to their slot.</summary>
public sealed class RecycleBPlayer
{
    readonly HeadlessHost host;
    public bool useMouse;
    public const float Lane = -8f;
    const float Step = 0.4f;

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

    public static List<Vec2> Route(RecycleBHero h, MinigameSlot target)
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

    public void Drag(RecycleBHero h, MinigameSlot target) => Drag(Route(h, target));

    public void Drag(List<Vec2> points)
    {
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
