/*
 * Writes the player's level and lives into two labels each time the screen is enabled; the class
 * has no per-frame update, so it picks up later changes only at the next enabling.
 */
using System.Globalization;
using Tilevale.Data;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>Placeholder opened under the gameplay screen's name while no level can start.</summary>
public sealed class LevelPlaceholderUI : BaseUI
{
    public const string Note = "Level placeholder: no level can start yet.\nLevel play is not built yet.";

    /// <summary>
    /// May stay null, as may the title: OnEnable then skips that label.
    /// </summary>
    public Label? lifeText;

    public Label? titleText;

    protected override void OnEnable()
    {
        base.OnEnable();
        var player = DataMng.Instance.PlayerData;
        if (titleText != null) titleText.Text = "Level " + player.Level.ToString(CultureInfo.InvariantCulture);
        if (lifeText != null) lifeText.Text = FlowScreens.LifeText(player);
    }
}
