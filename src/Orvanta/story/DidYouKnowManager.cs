using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The did-you-know tip store of the world map. For now it holds no tips and no packs, so it
/// answers every request as an empty store does: with the id or pack name it was given.
/// </summary>
public class DidYouKnowManager : SceneComponent
{
    public static DidYouKnowManager? instance;

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            enabled = false;
            return;
        }
        instance = this;
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The text of the tip with this id; the id itself when there is no such tip.</summary>
    public string get_did_you_know(string term) => term;

    /// <summary>The next tip of the pack of this name; the name itself when no such pack was built.</summary>
    public string get_did_you_know_from_pack(string packid) => packid;
}
