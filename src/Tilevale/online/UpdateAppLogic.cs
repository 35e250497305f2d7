namespace Tilevale.Online;

// stand-in: app update check
/// <summary>
/// The update prompt: asks the player to update when a newer version is required. Until the version check
/// exists no prompt is ever needed, so the loading screen goes straight on.
/// </summary>
public class UpdateAppLogic
{
    public UpdateAppLogic()
    {
    }

    /// <summary>Opens the update prompt when the player must see it; true when a prompt was opened.</summary>
    public bool ShowIfNeeded() => false;
}
