using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The story character standing at a map node: it builds its person by name, stays tiny and
/// hidden, and grows to full size while it takes part in a chapter dialog.
/// </summary>
public class StoryActor : SceneComponent
{
    public string actor_name = "professor";
    [NonSerialized] public MinigameCharacter? mc;
    public float mini_scale = 0.01f;
    public float maxi_scale = 0.3f;
    public float act_scale = 0.01f;
    public float target_scale = 0.01f;
    /// <summary>Scale units per second of game time.</summary>
    public float scale_speed = 2f;

    public MinigameCharacter? MC => mc;
    public SceneObject? mco => mc != null ? mc.sceneObject : null;
    public float scale_rate => act_scale / maxi_scale;

    protected override void onStart()
    {
        var parent = transform.parent;
        var node = parent != null ? parent.GetComponent<MinigameTest>() : null;
        if (node != null) node.story_actor = this;

        var generator = CharacterGenerator.instance != null ? CharacterGenerator.instance : null;
        var person = generator != null ? generator.generate_character(actor_name) : null;
        var character = person != null ? person.GetComponent<MinigameCharacter>() : null;
        if (character == null)
        {
            // The actor stays an empty place holder; the dialog still plays, spoken by the walker.
            Log.Error($"StoryActor {Path}: no character \"{actor_name}\" to build" + (generator == null ? " (no character generator)" : ""));
            if (person != null) DestroyImmediate(person);
        }
        else
        {
            mc = character;
            mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
            if (mc.head_collider != null) mc.head_collider.sceneObject.SetActive(false);
            person!.SetActive(false);
            person.transform.SetParent(transform, false);
        }
        transform.localScale = new Vec3(mini_scale, mini_scale, mini_scale);
    }

    protected override void onFrame()
    {
        float step = scale_speed * GameEngine.DT;
        if (act_scale < target_scale) act_scale = FMath.Min(act_scale + step, target_scale);
        else if (act_scale > target_scale)
        {
            act_scale -= step;
            if (act_scale <= target_scale)
            {
                act_scale = target_scale;
                if (mco != null) mco.SetActive(false);
            }
        }
        transform.localScale = new Vec3(act_scale, act_scale, act_scale);
    }

    /// <summary>Shows the person and grows it to full size.</summary>
    public void Grow()
    {
        target_scale = maxi_scale;
        if (mco != null) mco.SetActive(true);
        if (mc != null) mc.start_anim(character_anim.idle1, 0f, character_anim.num, true);
    }

    /// <summary>Shrinks the person back; it hides once small again.</summary>
    public void Shrink() => target_scale = mini_scale;
}
