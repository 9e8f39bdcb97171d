using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// What the shopping and week-planner games share: the portrait characters that their portrait
/// cameras film into the character panels, and the speech points of their interface canvases.
/// </summary>
public static class MinigamePortraits
{
    public const string LayerName = "CharacterRenderToTexture";
    public const int DefaultLayerIndex = 9;

    /// <summary>The portrait layer's index; named on first use.</summary>
    public static int DefineLayer()
    {
        int i = Layers.NameToLayer(LayerName);
        if (i >= 0) return i;
        Layers.Define(DefaultLayerIndex, LayerName);
        return DefaultLayerIndex;
    }

    /// <summary>
    /// The world point under a speech point of an overlay canvas (screen pixels are its world
    /// units): bubbles are placed through the main camera, so the point is taken back through it.
    /// </summary>
    public static Vec3 SpeechPoint(SceneObject? point)
    {
        if (point == null) return Vec3.zero;
        var p = point.transform.position;
        var cam = SceneCamera.main;
        if (cam == null) return p;
        return cam.ScreenToWorldPoint(new Vec3(p.x, p.y, 10f));
    }

    /// <summary>
    /// Builds the named person under the controller at <paramref name="pos"/>, facing the camera,
    /// and sets the portrait camera on it: switched off (its panel renders it once a frame),
    /// orthographic, on the portrait layer. <paramref name="aim"/> turns the camera by its pitch
    /// about its own position and aims it at the head (shopping); without it the camera stays put.
    /// </summary>
    public static SceneObject? Setup(SceneComponent controller, string actorName, Vec3 pos, SceneObject? characterCamera,
        float orthoSize, float childHeight, bool aim)
    {
        var generator = CharacterGenerator.instance;
        var character = generator != null ? generator.generate_character(actorName) : null;
        int layer = DefineLayer();
        SceneCamera? cam = null;
        if (characterCamera != null)
        {
            characterCamera.SetActive(false);
            characterCamera.layer = layer;
            cam = characterCamera.GetComponent<SceneCamera>();
            if (cam != null)
            {
                cam.orthographic = true;
                cam.orthographicSize = orthoSize;
                cam.cullingMask = 1 << layer;
            }
        }
        if (character == null) return null;

        character.SetActive(true);
        character.transform.SetParent(controller.transform, true);
        character.transform.localScale = Vec3.one;
        character.transform.eulerAngles = new Vec3(0f, 180f, 0f);
        character.transform.position = pos;
        var mc = character.GetComponent<MinigameCharacter>();
        if (mc != null) mc.start_anim(character_anim.idle1, 0f, character_anim.num, false);
        OVUtil.applyLayerRecursively(character.transform, layer);

        if (characterCamera == null) return character;
        // Our people are about 1.9 units tall: the camera aims at the head itself (a child's is
        // lower), not at a fixed height above the feet.
        float c = mc != null && mc.age == character_age.child ? childHeight : 4f;
        var head = mc != null && mc.head != null ? mc.head.transform : null;
        var aimPoint = head != null ? head.position : pos + Vec3.up * (c * 0.4f);
        var camT = characterCamera.transform;
        camT.position = aimPoint - new Vec3(0f, 0f, 10f);
        if (aim)
        {
            float pitch = camT.eulerAngles.x;
            character.transform.RotateAround(camT.position, Vec3.right, pitch);
            camT.RotateAround(camT.position, Vec3.right, pitch);
            camT.LookAt(head != null ? head.position : aimPoint);
        }
        return character;
    }

    /// <summary>After the delay, pops every swappable picture under the controller, one after another.</summary>
    public static System.Collections.IEnumerator SwapSwappables(SceneComponent owner, float delay, float gap)
    {
        yield return Routine.Seconds(delay);
        foreach (var swapper in owner.GetComponentsInChildren<SpriteSwapper>(false).ToList())
        {
            if (swapper == null) continue;
            swapper.swap();
            yield return Routine.Seconds(gap);
        }
    }

    /// <summary>The rows of a two-part sheet; a text that is not an array of row objects throws.</summary>
    public static List<ParsedJson> SheetRows(string? text)
    {
        if (text == null || !JsonParser.TryParse(text, out var root, out _) || !root.IsArray) throw new FormatException("not an array of rows");
        var rows = new List<ParsedJson>();
        foreach (var row in root.Items)
        {
            if (!row.IsObject) throw new FormatException("a row is not an object");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The value a need bar shows once its glide has ended (its slider keeps it within its range).</summary>
    public static float TargetBarValue(this AnimatedSlider bar) =>
        bar.MaxValue > bar.MinValue ? FMath.Clamp(bar.newValueTemp, bar.MinValue, bar.MaxValue) : bar.newValueTemp;
}
