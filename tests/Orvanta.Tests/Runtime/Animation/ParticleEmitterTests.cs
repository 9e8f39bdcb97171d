/*
 * Checks particle counts, ageing, repeatability and simulation space by stepping an emitter a
 * known number of frames. Emitters come from one helper that turns off everything that would add
 * particles by itself, so each test sees only the bursts or rate it asks for. The first step after
 * the start emits at time 0, and later steps add one frame each, which is what the expected counts
 * and ages rest on.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Animation;

public class ParticleEmitterTests : RuntimeTestBase
{
    /// <summary>
    /// Sets quiet defaults first and runs setup after them, so a test can override any of them. The
    /// 10 s lifetime keeps particles from dying during a test that counts them, and the fixed seed
    /// makes runs repeatable. The returned emitter belongs to the instance, not to the template
    /// that setup changed.
    /// </summary>
    ParticleEmitter Make(Action<ParticleEmitter> setup, string name = "Fx")
    {
        // Set up on a template so playOnAwake sees the settings.
        var template = new ObjectTemplate(name);
        var e = template.Root.AddComponent<ParticleEmitter>();
        e.rateOverTime = 0f;
        e.loop = false;
        e.duration = 1f;
        e.startLifetime = new Vec2(10f, 10f);
        e.useRandomSeed = false;
        setup(e);
        return template.Instantiate().GetComponent<ParticleEmitter>()!;
    }

    [Theory]
    [InlineData(100, 12, 17)]
    [InlineData(15, 12, 15)]
    [InlineData(5, 5, 5)]
    public void BurstsEmitTheirCountUpToTheMaximum(int max, int afterFirst, int afterSecond)
    {
        // The first step fires the burst of 12 and five more reach 0.5 s for the burst of 5,
        // giving 17. With a maximum of 15 just 3 of the 5 fit; with 5 the first burst is cut to 5
        // and the second adds nothing.
        host.FrameTime = 0.1f;
        var e = Make(x =>
        {
            x.maxParticles = max;
            x.bursts.Add(new ParticleBurst(0f, 12));
            x.bursts.Add(new ParticleBurst(0.5f, 5));
        });
        host.Step();
        Assert.Equal(afterFirst, e.particleCount);
        host.Step(5);
        Assert.Equal(afterSecond, e.particleCount);
        host.Step(5);
        Assert.Equal(afterSecond, e.particleCount); // one cycle only
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        host.FrameTime = 0.1f;
        var e = Make(x =>
        {
            x.duration = 0.2f;
            // A lifetime of 0.45 s lies between two frames, so small float errors in the summed
            // time cannot decide whether a particle is alive at 0.4 or 0.5.
            x.startLifetime = new Vec2(0.45f, 0.45f);
            x.bursts.Add(new ParticleBurst(0f, 10));
            x.colorOverLifetime = ColorGradient.FadeOut(ColorF.white);
            x.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });
        host.Step();
        host.Step(4); // age 0.4
        Assert.Equal(10, e.particleCount);
        // At age 0.4 the fade has 1 - 0.4 / 0.45 = 0.111 left, for the alpha and the size alike.
        Assert.InRange(e.Particles[0].color.a, 0.1f, 0.12f);
        Assert.InRange(e.Particles[0].size, 0.1f, 0.12f);
        // The 0.2 s duration is over by now, but an emitter counts as playing as long as particles
        // are alive.
        Assert.True(e.isPlaying);
        host.Step();  // age 0.5
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void SameSeedSameParticles()
    {
        host.FrameTime = 0.1f;
        void Setup(ParticleEmitter x)
        {
            x.loop = true;
            x.rateOverTime = 30f;
            x.coneAngle = 40f;
            x.shapeRadius = 0.5f;
            x.startSpeed = new Vec2(1f, 4f);
            x.startSize = new Vec2(0.2f, 0.8f);
            x.randomBetweenColors = true;
            x.startColor2 = ColorF.red;
            x.gravityModifier = 0.5f;
            x.randomSeed = 42;
        }
        var a = Make(Setup);
        var b = Make(Setup);
        // The other seed is set after Setup, which would otherwise put 42 back.
        var c = Make(x => { Setup(x); x.randomSeed = 43; });
        host.Step(11); // ten steps of 0.1 s after the start
        // 30 per second over 1 s makes 30, and with the 10 s lifetime none has died.
        Assert.Equal(30, a.particleCount);
        Assert.True(a.Particles.SequenceEqual(b.Particles));
        Assert.False(a.Particles.SequenceEqual(c.Particles));

        // Restarting replays the same sequence.
        var before = a.Particles.ToArray();
        a.sceneObject.SetActive(false);
        Assert.Equal(0, a.particleCount);
        a.sceneObject.SetActive(true);
        host.Step(11);
        Assert.True(a.Particles.SequenceEqual(before));
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 5f)]
    public void SimulationSpaceDecidesWhetherParticlesFollowTheEmitter(ParticleSpace space, float expectedX)
    {
        var e = Make(x =>
        {
            x.simulationSpace = space;
            // Without speed, a particle can only change its place by following the emitter.
            x.startSpeed = Vec2.zero;
            x.bursts.Add(new ParticleBurst(0f, 1));
        });
        host.Step();
        var live = new List<ParticleEmitter>();
        ParticleEmitter.GetLive(live);
        Assert.Equal(new[] { e }, live);
        // Moved after the particle exists: in world space it stays at x = 0, in local space it is
        // carried along to 5.
        e.transform.position = new Vec3(5f, 0f, 0f);
        host.Step();
        Assert.Equal(expectedX, e.WorldPosition(e.Particles[0]).x, 4);
    }
}
