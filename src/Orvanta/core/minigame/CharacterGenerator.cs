using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The shared material of every 3D person (animation clips, base models, hair and head models,
/// hair colours, costumes, hand props) and the builder of a person from a named
/// <see cref="Character_Type"/> template: a direct child of the generator named by its id.
/// </summary>
public class CharacterGenerator : SceneComponent
{
    public const float DefaultChildBodyScale = 0.625f;
    public const float DefaultChildHeadScale = 1.3f;
    public const string FaceTexturePath = "Characters/Minigame/heads/mini_head_";

    public static CharacterGenerator? instance;

    public List<AnimationClip?> anim_clip_list = new();
    public List<ObjectTemplate?> hair_list = new();
    public List<ObjectTemplate?> head_list = new();
    public List<ColorF> hair_color_list = new();
    public List<ObjectTemplate?> male_left_hand_list = new();
    public List<ObjectTemplate?> female_left_hand_list = new();
    public List<ObjectTemplate?> male_right_hand_list = new();
    public List<ObjectTemplate?> female_right_hand_list = new();
    public List<Texture?> costume_list = new();
    public MinigameCharacter? female_character;
    public MinigameCharacter? male_character;
    public List<MinigameCharacter?> custom_character_list = new();
    public float child_body_scale = DefaultChildBodyScale;
    public float child_head_scale = DefaultChildHeadScale;
    public float walk_speed = 4f;
    public float walk_anim_speed = 1f;
    public float chapterwalker_anim_speed_multiplier = 1f;

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        instance = this;
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The path of the face texture of a gender, race and age ("..._female_black_adult").</summary>
    public static string FacePath(character_gender gender, character_race race, character_age age) =>
        FaceTexturePath + gender + "_" + race + "_" + age;

    /// <summary>A person from the template child named <paramref name="id"/>; null when there is none.</summary>
    public SceneObject? generate_character(string id)
    {
        foreach (var child in transform.Children)
        {
            if (child.sceneObject.name != id) continue;
            var ct = child.GetComponent<Character_Type>();
            if (ct != null) return generate_character(ct);
        }
        Log.Error($"CharacterGenerator: no character template \"{id}\"");
        return null;
    }

    /// <summary>A person from the template on the generator's child number <paramref name="id"/>.</summary>
    public SceneObject? generate_character(int id)
    {
        if (id < 0 || id >= transform.childCount)
        {
            Log.Error($"CharacterGenerator: no character template at child {id} of {transform.childCount}");
            return null;
        }
        var ct = transform.GetChild(id).GetComponent<Character_Type>();
        if (ct == null)
        {
            Log.Error($"CharacterGenerator: child {id} ({transform.GetChild(id).sceneObject.name}) is not a character template");
            return null;
        }
        return generate_character(ct);
    }

    /// <summary>
    /// Builds a person: base model, traits, costume, face, hair and head. The random picks are
    /// drawn in the order costume, hair model, hair colour, head model.
    /// </summary>
    public SceneObject? generate_character(Character_Type ct)
    {
        if (ct == null) return null;
        bool custom = ct.custom_character_index >= 0 && ct.custom_character_index < custom_character_list.Count;
        var baseModel = custom ? custom_character_list[ct.custom_character_index]
            : ct.gender == character_gender.male ? male_character : female_character;
        if (baseModel == null)
        {
            Log.Error($"CharacterGenerator: template \"{ct.sceneObject.name}\" has no base model to build from");
            return null;
        }

        // The base models are inactive, so the clone wakes only when it is switched on at the end.
        var clone = SceneObject.Clone(baseModel.sceneObject);
        var mc = clone.GetComponent<MinigameCharacter>()!;
        mc.gender = ct.gender;
        mc.age = ct.age;
        mc.race = ct.race;
        string name = ct.sceneObject.name;

        var body = mc.body_material_node != null ? mc.body_material_node.GetComponent<RenderComponent>() : null;
        if (!custom && body != null)
        {
            var costume = Pick(costume_list, ct.costume_texture_index, name, "costume_texture_index");
            var material = body.material;
            material.SetTexture("_EmissionMap", costume);
            material.SetTexture(Material.MainTextureProperty, costume);
        }

        Texture? face = ct.face_texture;
        if (face == null)
        {
            string path = FacePath(ct.gender, ct.race, ct.age);
            face = AssetLibrary.Exists(path, ".png", ".sprite.json") ? AssetLibrary.Load<Texture>(path) : null;
            if (face == null) Log.Error("head texture " + path + " not found!!!");
        }
        mc.head_texture = face;

        if (body != null && body.materialCount > 1)
        {
            // only the second slot becomes the person's own: a custom model keeps its first as it is
            var slots = body.sharedMaterials;
            var source = slots[1];
            var faceMaterial = source != null ? new Material(source) { name = source.name + " (Instance)" } : new Material(Shader.Find("Lit/Diffuse"), "Face");
            faceMaterial.SetTexture(Material.MainTextureProperty, face);
            slots[1] = faceMaterial;
            body.sharedMaterials = slots;
        }

        var hairTemplate = Pick(hair_list, ct.hair_model_index, name, "hair_model_index");
        if (hairTemplate != null && mc.hair_bone != null)
        {
            var hair = Attach(hairTemplate, mc.hair_bone);
            var hairRenderer = hair.GetComponent<RenderComponent>();
            if (hairRenderer != null)
            {
                var colour = PickValue(hair_color_list, ct.hair_color_index, name, "hair_color_index");
                if (colour.HasValue) hairRenderer.material.color = colour.Value;
            }
        }

        var headTemplate = Pick(head_list, ct.head_model_index, name, "head_model_index");
        if (headTemplate != null && mc.hair_bone != null)
        {
            var headModel = Attach(headTemplate, mc.hair_bone);
            var headRenderer = headModel.GetComponent<RenderComponent>();
            if (headRenderer != null)
            {
                var material = headRenderer.material;
                material.SetTexture("_EmissionMap", face);
                material.SetTexture(Material.MainTextureProperty, face);
            }
        }

        clone.name = name;
        clone.SetActive(true);
        return clone;
    }

    static SceneObject Attach(ObjectTemplate template, SceneObject bone)
    {
        var part = template.Instantiate(bone.transform, false);
        part.transform.localPosition = Vec3.zero;
        part.transform.localRotation = Quat.identity;
        return part;
    }

    // A uniform pick among the allowed entries; a bad choice list is the template's fault and leaves the feature out.
    static T? Pick<T>(List<T?> list, List<int> allowed, string template, string what) where T : class
    {
        int? index = PickIndex(list.Count, allowed, template, what);
        return index.HasValue ? list[index.Value] : null;
    }

    static ColorF? PickValue(List<ColorF> list, List<int> allowed, string template, string what)
    {
        int? index = PickIndex(list.Count, allowed, template, what);
        return index.HasValue ? list[index.Value] : null;
    }

    static int? PickIndex(int count, List<int> allowed, string template, string what)
    {
        if (allowed == null || allowed.Count == 0)
        {
            Log.Error($"CharacterGenerator: template \"{template}\" has an empty {what}");
            return null;
        }
        int index = allowed[RandomSource.Shared.Range(0, allowed.Count)];
        if (index < 0 || index >= count)
        {
            Log.Error($"CharacterGenerator: template \"{template}\" {what} names entry {index} of {count}");
            return null;
        }
        return index;
    }
}
