namespace Tilevale.Online;

// stand-in: online account
/// <summary>The player's account. Driven every frame by the logic registry once the game is started.</summary>
public class AccountLogic
{
    /// <summary>Frames forwarded by the registry since start.</summary>
    public long UpdateCount { get; private set; }

    public AccountLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Per-frame work of the account.</summary>
    public void Update()
    {
        UpdateCount++;
    }
}
