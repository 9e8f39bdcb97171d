using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One person template, on a direct child of the <see cref="CharacterGenerator"/> whose object
/// name is the template's id ("professor"): the person's traits and the entries of the
/// generator's lists that may be drawn for it.
/// </summary>
public class Character_Type : SceneComponent
{
    public character_gender gender = character_gender.female;
    public character_race race = character_race.white;
    public character_age age = character_age.adult;
    public List<int> hair_model_index = new() { 0 };
    public List<int> head_model_index = new() { 0 };
    public List<int> hair_color_index = new() { 0 };
    public List<int> costume_texture_index = new() { 0 };
    /// <summary>A fixed face; without one the face is loaded by gender, race and age.</summary>
    public Texture? face_texture;
    /// <summary>Index into the generator's custom models; outside the list the gendered base model is used.</summary>
    public int custom_character_index = -1;
}
