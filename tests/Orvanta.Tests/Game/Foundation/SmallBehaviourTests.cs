/*
 * Runs small scene components through a headless game loop: a timed event list, a self-destroying
 * object, a sound starter, single-instance objects and a frame-rate label. Tests build objects,
 * set their fields, step the inherited host where time matters, and then look at the objects, the
 * playing sounds or the log. A comparison with null asks whether an object was destroyed: the
 * variable still holds a reference, but a destroyed object compares equal to null.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Content;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

public class SmallBehaviourTests : GameTestBase
{
    sealed class Keeper : Singleton { }

    /// <summary>
    /// Ping is reached by its name, through the msg text of a Message event, so renaming it breaks
    /// the event test.
    /// </summary>
    sealed class Receiver : SceneComponent
    {
        public int pings;
        public void Ping() => pings++;
    }

    EventScheduler Schedule(params (float time, EventScheduler.EventStruct.EventType type, SceneObject? target, string msg)[] events)
    {
        var scheduler = new SceneObject("Scheduler").AddComponent<EventScheduler>();
        foreach (var e in events)
            scheduler.eventlist.Add(new EventScheduler.EventStruct { time = e.time, event_type = e.type, game_object = e.target, msg = e.msg });
        return scheduler;
    }

    [Fact]
    public void Events_fire_at_their_game_times_in_order_and_stand_still_while_paused()
    {
        var a = new SceneObject("A");
        a.SetActive(false);
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var receiver = c.AddComponent<Receiver>();
        // The 2 s event stands first in the list but fires last. The message without a listener
        // and the event without a target still count towards actindex, which ends at 5, and log no
        // error.
        var scheduler = Schedule(
            (2f, EventScheduler.EventStruct.EventType.Deactivate, b, ""),
            (0.5f, EventScheduler.EventStruct.EventType.Activate, a, ""),
            (0.5f, EventScheduler.EventStruct.EventType.Message, c, "Ping"),
            (0.6f, EventScheduler.EventStruct.EventType.Message, c, "NobodyListens"),
            (0.7f, EventScheduler.EventStruct.EventType.Activate, null, ""));

        host.StepSeconds(0.45f);
        Assert.False(a.activeSelf);
        // Game time is now about 0.55 s, past the two events at 0.5 but short of the one at 0.6.
        host.StepSeconds(0.1f);
        Assert.True(a.activeSelf);
        Assert.Equal(1, receiver.pings);

        host.Clock.timeScale = 0f;   // paused: game time stands
        host.StepSeconds(5f);
        Assert.True(b.activeSelf);

        host.Clock.timeScale = 1f;
        // 0.55 + 1.5 = 2.05 s of game time, just past the last event; the 5 paused seconds add
        // nothing.
        host.StepSeconds(1.5f);
        Assert.False(b.activeSelf);
        Assert.Equal(5, scheduler.actindex);

        // Switching the scheduler off and on starts it again from its first event.
        scheduler.sceneObject.SetActive(false);
        scheduler.sceneObject.SetActive(true);
        Assert.Equal(0, scheduler.actindex);
        // Counted from the restart, 0.6 s takes in the Ping at 0.5 s, so the count goes from 1 to
        // 2.
        host.StepSeconds(0.6f);
        Assert.Equal(2, receiver.pings);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void KillMe_destroys_its_object_after_its_lifetime()
    {
        host.Step();   // created between two frames of a running game
        var quick = new SceneObject("Quick");
        quick.AddComponent<KillMe>();   // lifetime 0: gone on the frame after it is enabled
        var slow = new SceneObject("Slow");
        slow.SetActive(false);   // as a scene sets the lifetime before the object wakes
        slow.AddComponent<KillMe>().m_LifeTime = 0.5f;
        slow.SetActive(true);

        Assert.True(quick != null);
        host.Step();
        Assert.True(quick == null);
        // One frame of the 0.5 s lifetime has gone by above, so this stops short of it and the
        // 0.15 s below goes past.
        host.StepSeconds(0.4f);
        Assert.True(slow != null);
        host.StepSeconds(0.15f);
        Assert.True(slow == null);
    }

    [Theory]
    [InlineData(false, 1)]   // a one-shot keeps playing after its object is switched off
    [InlineData(true, 0)]    // a loop stops with its object
    public void SoundPlayer_plays_on_start(bool looped, int voicesAfterSwitchOff)
    {
        UseSoundGroups("Test/Hum");
        var player = new SceneObject("Speaker").AddComponent<SoundPlayer>();
        // The fields can be filled after the component is added because the sound starts only with
        // the first step.
        player.effect_name = "Test/Hum";
        player.looped = looped;

        host.Step();
        Assert.Equal(new[] { "Test/Hum" }, PlayingGroups.Distinct());
        player.sceneObject.SetActive(false);
        host.Step();
        Assert.Equal(voicesAfterSwitchOff, PlayingGroups.Count);
    }

    [Fact]
    public void SoundPlayer_fails_soft_without_a_sound_device()
    {
        SoundService.Current = new SoundMixer(null, SoundLibrary.FromText("""{ "groups": { "Test/Hum": { "variations": [ { "synth": "tone", "frequency": 440, "duration": 0.05 } ] } } }"""));
        var player = new SceneObject("Speaker").AddComponent<SoundPlayer>();
        player.effect_name = "Test/Hum";
        player.looped = true;

        host.Step(3);
        player.sceneObject.SetActive(false);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_second_object_of_a_name_removes_itself_also_in_a_later_scene()
    {
        var first = new SceneObject("Keeper");
        first.AddComponent<Keeper>();
        var copy = new SceneObject("Keeper");
        copy.AddComponent<Keeper>();
        var child = new SceneObject("Child", first.transform);
        child.AddComponent<Keeper>();   // a child registers its name but stays with its scene

        // The copy is gone as soon as its component is added, with no step of the host in between.
        Assert.True(copy == null);
        Assert.True(child != null);

        // The asset root is static, so the finally block puts it back even when an assertion
        // fails; later tests would otherwise load from the fixtures.
        AssetLibrary.SetRoot(ContentTestBase.FixtureRoot);
        try
        {
            SceneLoader.LoadSceneNow("Small");
            var later = new SceneObject("Keeper");
            later.AddComponent<Keeper>();
            Assert.True(later == null);
            Assert.True(first != null);
            Assert.Equal("Keeper", SceneObject.Find("Keeper")!.name);
            // The child outlives the scene change because it hangs under the kept object.
            Assert.True(SceneObject.Find("Keeper/Child") != null);
        }
        finally { AssetLibrary.SetRoot(AssetLibrary.DefaultRoot); }
    }

    [Fact]
    public void The_store_controller_keeps_one_copy_per_run()
    {
        var first = new SceneObject("IAPController").AddComponent<IAPController>();
        var second = new SceneObject("IAPController").AddComponent<IAPController>();

        Assert.True(second == null);
        Assert.Same(first, IAPController.instance);
    }

    [Fact]
    public void The_frame_rate_label_reuses_its_text_for_a_steady_frame()
    {
        var fps = new SceneObject("FPS").AddComponent<FPSDisplay>();
        host.Step(200);
        string text = fps.Text();

        Assert.Equal("16.7 ms (60 fps)", text);
        // Same compares references: while the reading is unchanged, a call must hand back the same
        // string and not build a new one.
        Assert.Same(text, fps.Text());
    }
}
