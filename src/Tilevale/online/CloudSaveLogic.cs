using Tilevale.App;
using Tilevale.Data;

namespace Tilevale.Online;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class CloudSaveLogic
{
    public CloudSaveLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>
    /// Whether the local records may be sent over the cloud copy without asking the player: not while the
    /// player record is one that was started over because its file was damaged (a cloud copy is then
    /// likely the better one).
    /// </summary>
    public bool MayUploadWithoutAsking() => !DataMng.Instance.PlayerData.ResetAfterDamage;

    /// <summary>The player chose to keep the local records after all: later uploads no longer ask.</summary>
    public void ConfirmLocalRecords()
    {
        var player = DataMng.Instance.PlayerData;
        if (!player.ResetAfterDamage) return;
        player.ResetAfterDamage = false;
        player.Save();
    }
}
