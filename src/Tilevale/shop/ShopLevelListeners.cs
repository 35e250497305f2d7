using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>The season pass in the level flow: a regular level's points count afresh, a win banks them.</summary>
public sealed class GoldenPassLevelListener : ILevelListener
{
    public void LevelSetUp(LevelKind kind)
    {
        if (kind != LevelKind.DC) Logics.Get<GoldenPassLogic>().initGame();
    }

    public void RegularWon(int level) => Logics.Get<GoldenPassLogic>().UpdateGameScoreAdd();
}

/// <summary>
/// The piggy bank in the level flow: a regular level won past the bank's level, while a bank is on offer, fills
/// it once the win's other grants are done; the level-clear screen animates what it added.
/// </summary>
public sealed class PiggyBankLevelListener : ILevelListener
{
    private bool _fill;

    public void Won(LevelKind kind) => _fill = false;

    public void RegularWon(int level) =>
        _fill = Logics.Get<PiggyBankLogic>().HasPiggyBank() && Records.Get<PlayerData>().Level > GameConfig.PiggyBank.LevelLimit;

    public void WinGranted(LevelKind kind)
    {
        if (!_fill) return;
        _fill = false;
        var player = Records.Get<PlayerData>();
        var ctrl = GameCtrl.Instance;
        ctrl.piggyBankGet = 0;
        int bank = player.BankCash;
        player.PiggyBank.addBankCash();
        ctrl.piggyBankGet = player.BankCash - bank;
        player.Save();
    }
}
