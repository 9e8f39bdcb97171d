using Orvanta.Runtime;
using Orvanta.Tests.Game;

namespace Orvanta.Tests.Window;

/// <summary>A window test that plays its steps headless first and clicks the window where they were.</summary>
public abstract class ClickedWindowTestBase : GameTestBase
{
    protected const int Width = 1280, Height = 720;
    protected static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>Click points by name, in window pixels (top-left origin).</summary>
    protected readonly Dictionary<string, (int X, int Y)> at = new();

    /// <summary>Notes a headless screen point (bottom-left origin) under a name.</summary>
    protected void Record(string name, Vec2 screen) => at[name] = ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));
}
