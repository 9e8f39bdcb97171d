using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The story director of the world map: chapter dialogs played as speech bubbles.</summary>
public class Story : SceneComponent
{
    /// <summary>The latest story director (also whenever one is enabled).</summary>
    public static Story? instance;

    public int speechBubbleFontSize = 14;

    protected override void onCreate() => instance = this;

    protected override void onEnable() => instance = this;
}
