using Orvanta.Runtime;

namespace Orvanta.Tests.Game.Startup;

/// <summary>Steps a headless game until a web answer has arrived: real time passes between frames.</summary>
static class WebWait
{
    public static bool StepUntil(HeadlessHost host, Func<bool> done, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= end) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }
}
