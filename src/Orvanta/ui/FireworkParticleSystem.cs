using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A firework: its object (with the particle emitter) lives 2.5 s of game time, then removes itself.</summary>
public class FireworkParticleSystem : SceneComponent
{
    const float Life = 2.5f;

    [NonSerialized] public float timeLeft = Life;

    protected override void onCreate() => timeLeft = Life;

    protected override void onFrame()
    {
        timeLeft -= FrameClock.Current.deltaTime;
        if (timeLeft <= 0f) Destroy(sceneObject);
    }
}
