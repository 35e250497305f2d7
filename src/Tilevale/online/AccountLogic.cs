namespace Tilevale.Online;

/// <summary>The player's account. Driven every frame by the logic registry once the game is started.</summary>
public class AccountLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    /// <summary>Frames forwarded by the registry since start.</summary>
    public long UpdateCount { get; private set; }

    public AccountLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>Per-frame work of the account.</summary>
    public void Update()
    {
        UpdateCount++;
    }
}
