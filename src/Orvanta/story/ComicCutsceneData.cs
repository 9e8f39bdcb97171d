using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// What one comic shows on its panels and when, read from the comic table: entry k of
/// <see cref="byImages"/> holds the items of panel k + 1. Shared by reference; never copied.
/// </summary>
public class ComicCutsceneData
{
    public enum Type
    {
        Text = 0,
        Prefab = 1,
    }

    /// <summary>The items of one panel: parallel lists, entry i of each belonging to item i, in table order.</summary>
    public class ByImage
    {
        public List<Type> types = new();
        public List<string> names = new();
        public List<string> texts = new();
        public List<float> inTimes = new();
        /// <summary>Seconds from the start of the comic at which the item goes; 0 keeps it.</summary>
        public List<float> outTimes = new();
        public List<int> fontSizes = new();
        public List<int> maxCharacterPerRow = new();
        /// <summary>Normalised panel coordinates of the item's anchor.</summary>
        public List<Vec2> anchors = new();
        public List<Vec2> pivots = new();
        /// <summary>Where a text box's leg points, in normalised panel coordinates; none draws no leg.</summary>
        public List<Vec2?> legAnchors = new();

        public int Count => types.Count;
    }

    public List<ByImage> byImages = new();

    /// <summary>The sound group played when the comic starts; none when the table names none that exists.</summary>
    public string? sound;
}
