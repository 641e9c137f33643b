namespace Hazelpop.Platform;

/// <summary>
/// Text from outside (a server's names and messages) made fit to show: at most a given number of
/// characters with an ellipsis when cut, line breaks and other control characters as spaces. Only the
/// part kept is ever looked at, so a text of megabytes costs no more than a short one.
/// </summary>
public static class ShownText
{
    public const char Ellipsis = '…';

    public static string Cap(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text) || maxChars <= 0) return "";
        bool cut = text.Length > maxChars;
        int keep = cut ? maxChars - 1 : text.Length;
        // Never end on the first half of a surrogate pair.
        if (cut && keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        var span = text.AsSpan(0, keep);
        if (!cut && span.IndexOfAnyInRange('\0', '\u001f') < 0 && span.IndexOfAnyInRange('\u007f', '\u009f') < 0
            && span.IndexOfAny('\u2028', '\u2029') < 0)
            return text;
        return string.Create(keep + (cut ? 1 : 0), (text, keep, cut), static (dest, s) =>
        {
            for (int i = 0; i < s.keep; i++)
            {
                char c = s.text[i];
                dest[i] = char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c;
            }
            if (s.cut) dest[s.keep] = Ellipsis;
        });
    }
}
