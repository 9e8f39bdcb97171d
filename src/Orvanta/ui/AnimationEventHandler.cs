using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Passes an animation's event on: calls the operation named <see cref="Message"/> on every component of <see cref="MessageTo"/>.</summary>
public class AnimationEventHandler : SceneComponent
{
    public SceneObject? MessageTo;
    public string Message = "";

    public void CameraIntroAnimFinished() => Pass();

    public void AnimFinished() => Pass();

    void Pass()
    {
        if (MessageTo != null && !string.IsNullOrEmpty(Message)) MessageTo.SendMessage(Message);
    }
}
