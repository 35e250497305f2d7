namespace Tilevale.Data;

/// <summary>
/// The "now" the saved records reckon with (lives, timed items, periods): the game's trusted clock
/// (<see cref="Framework.DateTimeUtil.Now"/>) unless a test puts a fake clock in force. The device clock
/// alone would let a player refill lives or stretch timed items by moving the clock forward.
/// </summary>
public static class SaveClock
{
    private static readonly Func<DateTime> Trusted = () => Framework.DateTimeUtil.Now;
    private static Func<DateTime> _now = Trusted;

    public static Func<DateTime> Source
    {
        get => _now;
        set => _now = value ?? Trusted;
    }

    public static DateTime Now => _now();
}

/// <summary>
/// What the player record asks of features built elsewhere (card album, piggy bank, coin display, device
/// ids). Each feature wires its own hook at start-up; until then the defaults below answer.
/// </summary>
/// <remarks>
/// The coin display is wired by the interface framework's install and the device ids answer from
/// <see cref="Framework.Util"/>. The card-pack and piggy-bank hooks keep their defaults until the card
/// album's and the piggy bank's logic (<c>CardLogic</c>, <c>PiggyBankLogic</c>) can answer them.
/// </remarks>
public static class PlayerDataHooks
{
    /// <summary>Grants one card pack of index 0, 1 or 2 (the card album's <c>CardLogic.AddCardPack</c>).</summary>
    public static Action<int> AddCardPack = _ => { };

    /// <summary>Makes the shown coin count follow the saved one (<c>UIHelp.UpdateLogicCashToDisplay</c>).</summary>
    public static Action UpdateLogicCashToDisplay = () => { };

    /// <summary>The current piggy-bank tier's maximum (<c>PiggyBankLogic.curData.max</c>).</summary>
    public static Func<int> PiggyBankMax = () => int.MaxValue;

    /// <summary>Coins a won level adds to the piggy bank (<c>PiggyBankLogic.GetOnceCash</c>).</summary>
    public static Func<int> PiggyBankOnceCash = () => 0;

    /// <summary>Re-selects the next piggy-bank tier after a purchase (<c>PiggyBankLogic.InitData</c>).</summary>
    public static Action PiggyBankInitData = () => { };

    /// <summary>The device's unique id (<c>Util.GetUniqueId</c>).</summary>
    public static Func<string> GetUniqueId = Framework.Util.GetUniqueId;

    /// <summary>A new 24-character id (<c>Util.GenUUID</c>).</summary>
    public static Func<string> GenUUID = Framework.Util.GenUUID;

    /// <summary>The key-chain user id of the platform; this build has none.</summary>
    public static Func<string> KeyChainUserId = () => "";
}
