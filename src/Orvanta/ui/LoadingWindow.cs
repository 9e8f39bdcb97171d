using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A modal "Loading" window: tells its openers when it is fully shown (so they can start the slow
/// operation), cycles its label's dots while it stays, and destroys itself once closed.
/// </summary>
public class LoadingWindow : AbstractDialog
{
    public delegate void OnAppearDelegate();

    public UiText? m_Text;

    /// <summary>Whole seconds between label steps; 0 changes the label every frame.</summary>
    public int m_TimeGap;

    /// <summary>Every handler runs once, in the order added, when the entrance has ended.</summary>
    [NonSerialized] public OnAppearDelegate? m_OnappearDelegates;

    protected override void appearAnimationDone()
    {
        StartRoutine(label());
        var handlers = m_OnappearDelegates;
        m_OnappearDelegates = null;
        handlers?.Invoke();
    }

    IEnumerator label()
    {
        int dots = 2;
        while (true)
        {
            if (m_Text != null) m_Text.text = "Loading." + new string('.', dots);
            dots = (dots + 1) % 3;
            yield return Routine.Seconds(m_TimeGap);
        }
    }

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}
