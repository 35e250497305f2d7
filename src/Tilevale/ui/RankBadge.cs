namespace Tilevale.UI;

/// <summary>A row's place: the medal picture of the top places, the number below them.</summary>
public static class RankBadge
{
    /// <summary>Shows <paramref name="rank"/> as <paramref name="medals"/>[rank - 1] while there is one, else as its number;
    /// <paramref name="covered"/> hides both (a row whose first place has a badge of its own).</summary>
    public static void Show(Image? picture, Label? number, IReadOnlyList<Sprite?> medals, int rank, bool covered = false)
    {
        bool medal = !covered && rank >= 1 && rank <= medals.Count;
        if (picture != null)
        {
            picture.Node.SetActive(medal);
            if (medal) picture.Sprite = medals[rank - 1];
        }
        if (number != null)
        {
            number.Node.SetActive(!covered && !medal);
            number.Text = rank.ToString(CultureInfo.InvariantCulture);
        }
    }
}
