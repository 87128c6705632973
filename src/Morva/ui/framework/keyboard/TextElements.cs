using System.Globalization;

namespace Morva.Ui.Framework.Keyboard;

/// <summary>
/// Positions in a text that fall between user-perceived characters (a surrogate pair, a letter with its
/// combining marks, an emoji sequence), so that edits never cut one in half.
/// </summary>
internal static class TextElements
{
    /// <summary>The start and end of the character that ends at, or contains, the position just before <paramref name="index"/>.</summary>
    public static (int Start, int End) Before(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index == 0) return (0, 0);
        int i = 0;
        while (i < text.Length)
        {
            int length = StringInfo.GetNextTextElementLength(text, i);
            if (length <= 0) length = 1;
            if (i + length >= index) return (i, i + length);
            i += length;
        }
        return (index, index);
    }

    /// <summary>The position itself when it lies between characters, else the start of the character it cuts.</summary>
    public static int Floor(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        int i = 0;
        while (i < index)
        {
            int length = StringInfo.GetNextTextElementLength(text, i);
            if (length <= 0) length = 1;
            if (i + length > index) return i;
            i += length;
        }
        return index;
    }

    /// <summary>The position itself when it lies between characters, else the end of the character it cuts.</summary>
    public static int Ceiling(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        int i = 0;
        while (i < index)
        {
            int length = StringInfo.GetNextTextElementLength(text, i);
            if (length <= 0) length = 1;
            if (i + length > index) return i + length;
            i += length;
        }
        return index;
    }
}
