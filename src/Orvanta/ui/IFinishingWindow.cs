namespace Orvanta;

/// <summary>
/// A window that tells its opener when it has finally gone: after its last page, whichever way
/// it was closed, before the action the player chose in it.
/// </summary>
public interface IFinishingWindow
{
    void AddFinishCallback(Action callback);
}
