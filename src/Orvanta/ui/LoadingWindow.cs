using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A modal "please wait" window: tells its opener when it is fully shown, destroys itself once closed.</summary>
public class LoadingWindow : AbstractDialog
{
    public delegate void AppearDelegate();

    /// <summary>Runs once when the entrance has ended.</summary>
    [NonSerialized] public AppearDelegate? OnAppearDelegate;

    protected override void appearAnimationDone()
    {
        var cb = OnAppearDelegate;
        OnAppearDelegate = null;
        cb?.Invoke();
    }

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}
