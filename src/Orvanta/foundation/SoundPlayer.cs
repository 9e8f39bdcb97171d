using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Plays a sound group when its object starts; a looped one stops when the object is switched off.</summary>
public class SoundPlayer : SceneComponent
{
    public string effect_name = "";
    public bool looped;
    [NonSerialized] public SoundHandle? psr;

    protected override void onStart()
    {
        if (string.IsNullOrEmpty(effect_name))
        {
            Log.Warning($"SoundPlayer: {Path} names no sound");
            return;
        }
        // Without a sound device the service plays nothing and says so once; nothing else to do here.
        if (!looped) SoundService.Play(effect_name, 1f);
        else psr = SoundService.PlayLooped(effect_name, 1f);
    }

    protected override void onDisable()
    {
        if (psr == null) return;
        psr.Stop();
        psr = null;
    }
}
