using System.Globalization;
using System.Text;

namespace Hazelpop.Server.Api;

/// <summary>
/// What a user name may be, so that a name on the boards is what it looks like: no invisible or
/// direction-changing characters, at least one visible letter or digit, and no mix of the scripts
/// whose letters look alike (Latin, Cyrillic, Greek; the rule browsers apply to domain names).
/// Whole-script look-alikes ("Аnn" typed in Cyrillic) meet through <see cref="Skeleton"/>.
/// </summary>
public static class UserNames
{
    private enum Script { Other, Latin, Greek, Cyrillic }

    /// <summary>Why the name is refused, or null when it is fine. Checked on the normalised form too.</summary>
    public static string? Problem(string name)
    {
        var folded = name.Normalize(NormalizationForm.FormKC);
        foreach (var text in new[] { name, folded })
        {
            foreach (var rune in text.EnumerateRunes())
                if (IsInvisible(rune)) return "The user name may not hold invisible or formatting characters";
        }
        var scripts = new HashSet<Script>();
        var visible = false;
        foreach (var rune in folded.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(rune)) visible = true;
            if (Rune.IsLetter(rune) && ScriptOf(rune.Value) is var script and not Script.Other) scripts.Add(script);
        }
        if (!visible) return "The user name needs at least one visible letter or digit";
        if (scripts.Count > 1) return "The user name may not mix Latin, Cyrillic and Greek letters";
        return null;
    }

    /// <summary>The form under which two names that look the same are the same name.</summary>
    public static string Skeleton(string name)
    {
        var folded = name.Normalize(NormalizationForm.FormKC);
        var builder = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
        {
            if (LookAlikes.TryGetValue(rune.Value, out var latin)) builder.Append(latin);
            else builder.Append(Rune.ToLowerInvariant(rune).ToString());
        }
        return builder.ToString().Normalize(NormalizationForm.FormD).ToLowerInvariant();
    }

    private static bool IsInvisible(Rune rune)
    {
        if (rune.Value == ' ') return false;
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Format:                // zero-width joiners and spaces, soft hyphen, BOM, direction marks and overrides
            case UnicodeCategory.Control:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.SpaceSeparator:        // other spaces than the plain one (normalising makes most of them plain)
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.OtherNotAssigned:
                return true;
        }
        // Letters and symbols that draw as blanks: the Hangul fillers, the blank Braille cell,
        // the combining grapheme joiner and the variation selectors.
        return rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
    }

    private static Script ScriptOf(int c) => c switch
    {
        < 0x80 => Script.Latin,
        >= 0x00C0 and <= 0x024F => Script.Latin,
        >= 0x1E00 and <= 0x1EFF => Script.Latin,
        >= 0x2C60 and <= 0x2C7F => Script.Latin,
        >= 0xA720 and <= 0xA7FF => Script.Latin,
        >= 0xAB30 and <= 0xAB6F => Script.Latin,
        >= 0x0370 and <= 0x03FF => Script.Greek,
        >= 0x1F00 and <= 0x1FFF => Script.Greek,
        >= 0x0400 and <= 0x052F => Script.Cyrillic,
        >= 0x1C80 and <= 0x1C8F => Script.Cyrillic,
        >= 0x2DE0 and <= 0x2DFF => Script.Cyrillic,
        >= 0xA640 and <= 0xA69F => Script.Cyrillic,
        _ => Script.Other,
    };

    // Cyrillic and Greek letters drawn like a Latin letter, in either case.
    private static readonly Dictionary<int, string> LookAlikes = BuildLookAlikes();

    private static Dictionary<int, string> BuildLookAlikes()
    {
        var pairs = new (string From, string To)[]
        {
            ("АВЕКМНОРСТХУ", "abekmhopctxy"), ("аеорсухѕіјһӏԁԛԝүѵ", "aeopcyxsijhldqwyv"), ("ІЈЅҮԚԜ", "ijsyqw"),
            ("ΑΒΕΖΗΙΚΜΝΟΡΤΥΧ", "abezhikmnoptyx"), ("οικνρυχϲϳ", "oikvpuxcj"),
        };
        var map = new Dictionary<int, string>();
        foreach (var (from, to) in pairs)
            for (var i = 0; i < from.Length; i++) map[from[i]] = to[i].ToString();
        return map;
    }
}
