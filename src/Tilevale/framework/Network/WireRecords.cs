namespace Tilevale.Framework;

// The wire records both sides share live in Tilevale.Protocol (imported for the whole game); the mail record
// stays here because its rewards are the game's own reward type (the same JSON as the protocol's WireReward).

/// <summary>One compensation mail: id, rewards, title and body text.</summary>
public class CompensationData
{
    public int id;
    public RewardData[]? reward;
    public string? title;
    public string? desc;
}
