using System.Globalization;
using System.Text;

namespace Tilevale.Leaderboards;

/// <summary>
/// Player names as the game keeps and shows them: in their normal form (Unicode NFKC), without control, zero-width,
/// direction or other invisible characters (so a name cannot pose as another by hidden letters or turn a row's
/// text around), runs of spaces made one and no space around, at most <see cref="MaxLength"/> characters.
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = EditProfileUI.NameLimit;

    public static string Normal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        // Lone surrogates are dropped first: the normal form is defined for whole characters only.
        var whole = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) whole.Append(name, i++, 2);
            else if (!char.IsSurrogate(name[i])) whole.Append(name[i]);
        }
        string text = whole.ToString().Normalize(NormalizationForm.FormKC);
        var sb = new StringBuilder(text.Length);
        bool space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800)
            {
                space = true;
                continue;
            }
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                continue;
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            if (sb.Length + rune.Utf16SequenceLength > MaxLength) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
