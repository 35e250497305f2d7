using System.Text;

namespace Tilevale.Server;

/// <summary>
/// Player ids as the server takes them: in their normal form (Unicode NFKC, no space around), of ASCII letters,
/// digits, '-' and '_' only (so no look-alike letter of another script, no control, zero-width or direction
/// character), and none that looks like a robot's. Ids are what rank lists show, so a new id whose look (its
/// confusable form) is another's is refused as well.
/// </summary>
public static class PlayerIds
{
    public const int MaxLength = 64;

    /// <summary>Why the id is refused, or null when it may be registered.</summary>
    public static string? Refusal(string id)
    {
        if (id.Length == 0) return "the player id is empty";
        if (id.Length > MaxLength) return "the player id is longer than " + MaxLength + " characters";
        string normal;
        try
        {
            normal = id.Normalize(NormalizationForm.FormKC).Trim();
        }
        catch (ArgumentException)
        {
            return "the player id is not valid Unicode text";
        }
        if (normal != id) return "the player id is not in its normal form (NFKC, no space around it)";
        foreach (char ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
                return "the player id holds a character outside letters, digits, - and _";
        if (LooksLikeRobot(id)) return "the player id looks like a robot's name";
        return null;
    }

    /// <summary>Whether the id reads like the robots' names ("robot-…") in any case or with look-alike letters.</summary>
    public static bool LooksLikeRobot(string id) => Look(id).StartsWith(Look(Robots.IdPrefix.TrimEnd('-')), StringComparison.Ordinal);

    /// <summary>The id's look: lower case, letters and digits that are told apart poorly made one, '_' as '-'.
    /// Two ids of one look are not told apart in a rank list.</summary>
    public static string Look(string id)
    {
        var sb = new StringBuilder(id.Length);
        foreach (char raw in id.ToLowerInvariant())
        {
            char ch = raw switch
            {
                '0' => 'o',
                '1' or 'i' or 'j' or '|' => 'l',
                '5' => 's',
                '2' => 'z',
                '8' => 'b',
                '9' => 'g',
                '_' => '-',
                _ => raw,
            };
            if (ch == '-' && sb.Length > 0 && sb[^1] == '-') continue;
            sb.Append(ch);
        }
        return sb.ToString().Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
    }
}
