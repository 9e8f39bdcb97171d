using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Destroys its object a set time of game time after each enabling.</summary>
public class KillMe : SceneComponent
{
    public float m_LifeTime;

    protected override void onEnable() => StartRoutine(Die());

    IEnumerator Die()
    {
        yield return Routine.Seconds(m_LifeTime);
        Destroy(sceneObject);
    }
}
