namespace Orvanta.Runtime;

/// <summary>
/// Something a routine can yield to wait on; the routine resumes at the first routine step
/// (once per frame, after the frame's onFrame hooks) where <see cref="IsDone"/> is true.
/// Web requests and other polled operations implement it.
/// </summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}
