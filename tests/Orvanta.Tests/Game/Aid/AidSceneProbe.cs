/*
 * Loads the aid scene directly, without map or briefing, runs it for three seconds and writes the
 * timer, the counts, each person's pose and the log to the test output. It asserts nothing, so it
 * fails only when something throws, such as a missing model or hip.
 */
using Orvanta.Runtime;
using Xunit;
using Xunit.Abstractions;

namespace Orvanta.Tests.Game.Aid;

public class AidSceneProbe : GameTestBase
{
    readonly ITestOutputHelper o;
    public AidSceneProbe(ITestOutputHelper o) => this.o = o;

    [Fact]
    public void Probe()
    {
        SceneLoader.LoadSceneNow("aiddistributionminigame");
        host.StepSeconds(3f);
        var g = AidDistributionGame.instance!;
        o.WriteLine($"timer {g.gameTimer} heroes {g.heroes.Count} spots {g.spots.Count}");
        foreach (var h in g.heroes)
        {
            o.WriteLine($"{h.sceneObject.name} {h.State} pos {h.transform.position} rot {h.transform.eulerAngles} model {h.model!.transform.localEulerAngles} {h.model.transform.localPosition}");
            var hip = h.mc!.hip!.transform;
            o.WriteLine($"hip {hip.eulerAngles} head {h.mc.head!.transform.position}");
        }
        foreach (var l in log.Lines) o.WriteLine(l.Level + " " + l.Message);
    }
}
