namespace Tilevale.Leaderboards;

/// <summary>The player's own profile in rankings: chosen name and avatar number.</summary>
public class AvatarData : Storage
{
    public int Version = 2;
    public bool hasOpenUI;
    public string AvatarName = "";
    public int AvatarIndex = 1;

    public override string GetName() => nameof(AvatarData);

    /// <summary>An avatar number beyond the avatar pictures goes back to the first.</summary>
    public override void Repair(RecordRepair repair) => repair.Index("AvatarIndex", ref AvatarIndex, GameConfig.AvatarCount, 1, first: 1);

    public void setName(string name)
    {
        if (name == AvatarName) return;
        AvatarName = name;
        Save();
    }

    public void setAvatarIndex(int index)
    {
        if (index == AvatarIndex) return;
        AvatarIndex = index;
        Save();
    }
}
