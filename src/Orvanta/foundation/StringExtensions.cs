using System.Text;

namespace Orvanta;

public static class StringExtensions
{
    /// <summary>
    /// Word wrap at single spaces. Only word lengths count toward the limit; the word that breaks
    /// a line starts the next one uncounted, and a line keeps its trailing space before the break.
    /// </summary>
    public static string wrap(this string? str, int maxCharacterInARow)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var words = str.Split(' ');
        var sb = new StringBuilder(str.Length + 8);
        int running = 0;
        for (int i = 0; i < words.Length; i++)
        {
            running += words[i].Length;
            if (running > maxCharacterInARow)
            {
                sb.Append('\n');
                running = 0;
            }
            sb.Append(words[i]);
            if (i < words.Length - 1) sb.Append(' ');
        }
        return sb.ToString();
    }
}
