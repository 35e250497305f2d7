namespace Tilevale.UI;

/// <summary>The saved counts the interface shows: the player's coins and the decoration stars.</summary>
public interface IUIRecords
{
    int Cash { get; }
    int Star { get; }
}

/// <summary>The saved counts from the run's records: the player's coins and the decoration stars.</summary>
public sealed class DataMngRecords : IUIRecords
{
    private static ISavedRecords Records => GameContext.Current.Require<ISavedRecords>();

    public int Cash => Records.PlayerData.Cash;
    public int Star => Records.DecorStar;
}

/// <summary>The seams the interface framework reads: the saved counts it shows (tests put their own in).</summary>
public static class UIServices
{
    /// <summary>The seams of the run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public IUIRecords Records = new DataMngRecords();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static IUIRecords Records { get => Run.Records; set => Run.Records = value; }

    /// <summary>Puts every seam back to its default (tests).</summary>
    public static void Reset()
    {
        Records = new DataMngRecords();
        UISound.Output = new UISound.AudioMngOutput();
        UISound.ResetThrottle();
    }

    /// <summary>The translation of an interface term, with backslash-n turned into a line break; the term
    /// itself when it has no translation.</summary>
    public static string Translate(string term)
    {
        if (string.IsNullOrEmpty(term)) return term ?? "";
        var text = LocalizationUtil.Source.TryTranslate(term, out var t) ? t : term;
        return LocalizationUtil.TranslateCode(text);
    }
}
