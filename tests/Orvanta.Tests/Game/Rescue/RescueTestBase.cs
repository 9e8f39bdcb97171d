using Orvanta.Runtime;

namespace Orvanta.Tests.Game.Rescue;

/// <summary>The rescue scene on its own (no world map), played by mouse on the headless host.</summary>
public abstract class RescueTestBase : GameTestBase
{
    protected RescueGame game = null!;

    protected RescueTestBase() => RandomSource.Shared = new RandomSource(40);

    /// <summary>Loads the scene for a situation; <paramref name="tune"/> changes its level record before the first frame.</summary>
    protected RescueGame Load(string situation = "s1", Action<RescueGameLevelData>? tune = null)
    {
        GameEngine.minigame_situation_id = situation;
        SceneLoader.LoadSceneNow("rescuegame");
        game = RescueGame.instance!;
        if (tune != null)
        {
            tune(game.act_level_data!);
            game.act_level_data!.act_life = game.act_level_data.life;
        }
        return game;
    }

    /// <summary>Steps until play has begun and every waiting slot has a person standing on it.</summary>
    protected void WaitForPeople(int count = 3)
    {
        host.StepUntil(() => game.heroes.Count(h => h != null && h.State == RescueHero.eState.onspot) >= count, 1200);
    }

    protected static Vec2 Screen(Vec3 world) => (Vec2)SceneCamera.main!.WorldToScreenPoint(world);

    protected static Vec2 Head(RescueHero h)
    {
        var c = h.mc!.head_collider!;
        return Screen(c.transform.TransformPoint(c.center));
    }

    protected RescueHero Waiting(int slot) =>
        game.heroes.First(h => h != null && h.ActSlot != null && h.ActSlot.name == "Waiting " + slot && h.State == RescueHero.eState.onspot);

    protected RescueSlot Slot(string name) => game.slots.First(s => s.name == name);

    /// <summary>Presses on the person's head and moves the mouse over the ground point in steps; the button stays down.</summary>
    protected void PickUp(RescueHero h)
    {
        host.MouseDown(0, Head(h));
        host.Step();
    }

    /// <summary>
    /// Moves the held mouse as a player would: each frame a little towards where the carried person
    /// should be, until the person is there (or a second has passed). Returns the mouse position.
    /// </summary>
    protected Vec2 CarryTo(Vec3 ground, int maxFrames = 120)
    {
        var hero = game.GrabbedHero;
        var mouse = host.Input.mousePosition;
        for (int i = 0; i < maxFrames && hero != null && game.GrabbedHero == hero; i++)
        {
            var at = hero.transform.position;
            var error = new Vec2(ground.x - at.x, ground.z - at.z);
            if (error.magnitude < 0.25f) break;
            var step = Screen(new Vec3(at.x, 0f, at.z) + new Vec3(error.x, 0f, error.y) * MathF.Min(1f, 1.2f / error.magnitude)) - Screen(new Vec3(at.x, 0f, at.z));
            mouse += step * 0.5f;
            host.MouseMove(mouse);
            host.Step();
        }
        return mouse;
    }

    /// <summary>Round the chimney and the sunken house, through the gap between them.</summary>
    protected static readonly Vec3[] ThroughTheGap = { new(-5f, 0f, 0f), new(0f, 0f, 0f), new(5f, 0f, 0.5f) };

    protected void CarryVia(RescueHero h, Vec3 target, params Vec3[] via)
    {
        PickUp(h);
        foreach (var p in via) CarryTo(p);
        CarryTo(target);
        Release();
    }

    /// <summary>Takes the crane and the gulls off the course, for carries that must not be disturbed.</summary>
    protected void RemoveHazards()
    {
        foreach (var o in game.birdlist.Concat(game.rotlist)) RuntimeObject.DestroyImmediate(o);
    }

    protected void Release()
    {
        host.MouseUp(0);
        host.Step();
    }

    protected void Carry(RescueHero h, Vec3 ground) => CarryVia(h, ground);
}
