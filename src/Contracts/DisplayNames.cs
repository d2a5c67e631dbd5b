using System.Globalization;
using System.Text;

namespace Zephra.Contracts;

/// <summary>What is wrong with a name, if anything.</summary>
public enum NameFault
{
    None,

    /// <summary>Too few or too many characters, counted as a reader sees them (text elements).</summary>
    Length,

    /// <summary>A control, formatting, unassigned or invisible character (a NUL, a newline, a right-to-left override, a zero-width space…).</summary>
    HiddenCharacter,

    /// <summary>Nothing a reader can see once the spaces are gone.</summary>
    Invisible,

    /// <summary>More combining marks stacked on one character than any script needs.</summary>
    StackedMarks,
}

/// <summary>
/// The rules every name a player shows to others obeys (the backend's display names and the social network's
/// names): stored in one normal form, made of characters a reader can see, counted as a reader counts them, and told
/// apart from other names by a folded key, so nobody can show a name that looks like someone else's.
/// </summary>
public static class DisplayNames
{
    /// <summary>Combining marks one character may carry; Vietnamese needs two, some Indic clusters three or four.</summary>
    public const int MaxMarksPerCharacter = 4;

    private const char ZeroWidthJoiner = '\u200D';

    /// <summary>
    /// The form a name is kept in: Unicode NFC, every run of spaces (of any width) as one plain space, no space at
    /// either end. A name that is not well-formed UTF-16 is left as it is, for <see cref="Check"/> to refuse.
    /// </summary>
    public static string Normalize(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        string text = typed.IsNormalized(NormalizationForm.FormC) ? typed : TryNormalize(typed, NormalizationForm.FormC) ?? typed;
        var b = new StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.SpaceSeparator)
            {
                space = b.Length > 0;
                continue;
            }
            if (space) b.Append(' ');
            space = false;
            b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>Characters as a reader counts them: one emoji, one letter with its accents, one family emoji are one each.</summary>
    public static int Length(string name) => new StringInfo(name).LengthInTextElements;

    /// <summary>The fault of a name already in <see cref="Normalize"/>d form, or <see cref="NameFault.None"/>.</summary>
    public static NameFault Check(string name, int min, int max)
    {
        bool visible = false;
        var elements = StringInfo.GetTextElementEnumerator(name);
        int count = 0;
        while (elements.MoveNext())
        {
            count++;
            var element = (string)elements.Current;
            int marks = 0;
            for (int i = 0; i < element.Length; i++)
            {
                int cp;
                if (char.IsHighSurrogate(element[i]) && i + 1 < element.Length && char.IsLowSurrogate(element[i + 1]))
                    cp = char.ConvertToUtf32(element[i], element[++i]);
                else if (char.IsSurrogate(element[i]))
                    return NameFault.HiddenCharacter;
                else
                    cp = element[i];
                var category = CharUnicodeInfo.GetUnicodeCategory(cp);
                switch (category)
                {
                    case UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                        return NameFault.HiddenCharacter;
                    case UnicodeCategory.Format when !JoinsEmoji(element, i, cp):
                        return NameFault.HiddenCharacter;
                    case UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark:
                        if (IsVariationSelector(cp))
                        {
                            // picks the look of the character before it (an emoji's colour, a kanji's variant)
                            if (i == 0) return NameFault.HiddenCharacter;
                        }
                        else if (IsInvisible(cp)) return NameFault.HiddenCharacter;
                        else if (++marks > MaxMarksPerCharacter) return NameFault.StackedMarks;
                        break;
                    default:
                        if (IsInvisible(cp)) return NameFault.HiddenCharacter;
                        if (category != UnicodeCategory.SpaceSeparator && category != UnicodeCategory.Format) visible = true;
                        break;
                }
            }
        }
        if (!visible) return NameFault.Invisible;
        return count < min || count > max ? NameFault.Length : NameFault.None;
    }

    /// <summary>
    /// The key two names clash on when a reader could take one for the other: compatibility forms folded (NFKC, so
    /// full-width and mathematical letters are plain ones), capitals to small letters, Cyrillic and Greek letters
    /// that look Latin as the Latin ones, accents and other generic diacritics dropped, joiners and variation
    /// selectors removed, and look-alike dashes and apostrophes made one.
    /// </summary>
    public static string Fold(string name)
    {
        var compat = TryNormalize(name, NormalizationForm.FormKC) ?? name;
        var upper = new StringBuilder(compat.Length);
        foreach (char c in compat) upper.Append(UpperLookAlikes.TryGetValue(c, out var latin) ? latin : c);
        var lower = upper.ToString().ToUpperInvariant().ToLowerInvariant();
        var decomposed = TryNormalize(lower, NormalizationForm.FormD) ?? lower;
        var key = new StringBuilder(decomposed.Length);
        bool space = false;
        foreach (char c in decomposed)
        {
            if (IsGenericDiacritic(c) || (c >= '\uFE00' && c <= '\uFE0F') || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
                continue;
            if (char.IsWhiteSpace(c))
            {
                space = key.Length > 0;
                continue;
            }
            if (space) key.Append(' ');
            space = false;
            key.Append(LowerLookAlikes.TryGetValue(c, out var latin) ? latin : c);
        }
        return TryNormalize(key.ToString(), NormalizationForm.FormC) ?? key.ToString();
    }

    /// <summary>
    /// A format character is allowed only where emoji need it: a joiner inside one emoji sequence (a family, a
    /// profession), and the tag letters of a subdivision flag.
    /// </summary>
    private static bool JoinsEmoji(string element, int index, int cp)
    {
        if (cp == ZeroWidthJoiner) return index > 0 && index < element.Length - 1 && char.ConvertToUtf32(element, 0) >= 0x2000;
        return cp is >= 0xE0020 and <= 0xE007F && element.StartsWith("\U0001F3F4", StringComparison.Ordinal);
    }

    private static bool IsVariationSelector(int cp) => cp is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    /// <summary>Characters that draw nothing although Unicode does not call them formatting.</summary>
    private static bool IsInvisible(int cp) => cp is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0
        or (>= 0x180B and <= 0x180F);

    /// <summary>Diacritics any Latin, Greek or Cyrillic letter may carry; script-specific marks (Indic vowel signs) are kept.</summary>
    private static bool IsGenericDiacritic(char c) => c is (>= '\u0300' and <= '\u036F') or (>= '\u1AB0' and <= '\u1AFF')
        or (>= '\u1DC0' and <= '\u1DFF') or (>= '\u20D0' and <= '\u20FF') or (>= '\uFE20' and <= '\uFE2F');

    private static string? TryNormalize(string text, NormalizationForm form)
    {
        try
        {
            return text.Normalize(form);
        }
        catch (ArgumentException)
        {
            return null; // a lone surrogate: not a name anyway
        }
    }

    // Capitals that look like Latin capitals (checked before lowering, since their small letters often look different).
    private static readonly Dictionary<char, char> UpperLookAlikes = Pairs(
        "АA ВB ЕE КK МM НH ОO РP СC ТT ХX УY ЅS ІI ЈJ ԚQ ԜW ӀI ҮY " +
        "ΑA ΒB ΕE ΖZ ΗH ΙI ΚK ΜM ΝN ΟO ΡP ΤT ΥY ΧX");

    // Small letters that look like Latin small letters, and dashes and apostrophes that look like the ASCII ones.
    private static readonly Dictionary<char, char> LowerLookAlikes = Pairs(
        "аa еe оo рp сc уy хx ѕs іi јj һh ԁd ԛq ԝw ӏl үy " +
        "οo νv ρp αa ιi υu χx ıi " +
        "\u2010- \u2011- \u2012- \u2013- \u2014- \u2015- \u2212- \u2018' \u2019' \u02BC' \u00B4'");

    private static Dictionary<char, char> Pairs(string pairs) =>
        pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(p => p[0], p => p[1]);
}
