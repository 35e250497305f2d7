using Tilevale.Data;

namespace Tilevale.Decor;

/// <summary>Stars and room decoration, held by the logic registry.</summary>
public class DecorLogic
{
    /// <summary>Stars the player had before the last star was added (the level-clear star flight counts from it).</summary>
    public int lastStar;

    public DecorLogic()
    {
    }

    public void Init()
    {
    }

    private static DecorData Decor => DataMng.Instance.DecorData;

    /// <summary>One star to the decoration record (saved); the room content download is not in the game yet.</summary>
    public void AddStarToPlayer()
    {
        lastStar = Decor.Star;
        Decor.AddStar(1);
    }

    /// <summary>The player has stars, has never spent one and is above level 2.</summary>
    public bool IsOldPlayer() => Decor.Star >= 1 && Decor.TotalUsedStar == 0 && DataMng.Instance.PlayerData.Level > 2;

    /// <summary>The decoration guide after a level clear: the decoration guide is not built, so never due.</summary>
    public bool IsNeedShowLevelClearGuide() => false;

    public void SetLevelClearGuide(bool done) => Decor.SetLevelClearGuide(done);
}
