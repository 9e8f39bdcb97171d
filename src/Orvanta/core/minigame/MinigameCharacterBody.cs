using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Our people are rigid parts on bones rather than one skinned body, so the costume and the skin
/// the generator gives the body renderer (on this object) are handed on to the other parts: the
/// costume parts draw with the body's first material, the skin parts take the colour of the
/// face texture at <see cref="skin_uv"/>. Runs when the finished person is switched on.
/// </summary>
public class MinigameCharacterBody : SceneComponent
{
    public List<MeshRenderer?> costume_parts = new();
    public List<MeshRenderer?> skin_parts = new();
    /// <summary>A point of the face texture that shows bare skin.</summary>
    public Vec2 skin_uv = new(0.75f, 0.5f);

    protected override void onEnable()
    {
        var body = GetComponent<MeshRenderer>();
        if (body == null) return;
        var costume = body.GetSharedMaterial(0);
        if (costume != null)
            foreach (var part in costume_parts)
                if (part != null) part.sharedMaterial = costume;

        var face = body.GetSharedMaterial(1)?.mainTexture as Texture;
        if (face == null) return;
        var skin = face.Sample(skin_uv);
        skin.a = 1f;
        foreach (var part in skin_parts)
            if (part != null) part.material.color = skin;
    }
}
