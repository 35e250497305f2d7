
namespace Tilevale.Flow;

/// <summary>Countdowns of lives and timed items, held by the logic registry; stateless.</summary>
public class TimerLogic
{
    public TimerLogic()
    {
    }

    public void Init()
    {
    }

    private static PlayerData Player => Records.Get<PlayerData>();

    /// <summary>The countdown text: "1d 3h" style from one day on (the marks localised, no blanks), else "hh:mm:ss"
    /// with the hours left out when 0.</summary>
    public string formatCountdown(int countdownTime) => UITheme.Countdown(countdownTime);

    /// <summary>Whole seconds of unlimited lives left (0 when none); while they run the count is kept at the cap.</summary>
    public int getUnlimitedLifeTime()
    {
        var player = Player;
        int left = player.Lives.getUnlimitedLifeLeft();
        if (left > 0 && player.Lives.getCurrentLife() < player.Lives.getCurrentEnergyMax())
        {
            player.Life = player.Lives.getCurrentEnergyMax();
            player.Save();
        }
        return left;
    }

    /// <summary>Whole seconds until the next life regenerates; 0 when that moment has passed.</summary>
    public int getRecoverLifeTime()
    {
        var player = Player;
        player.Lives.computeLifeRecover();
        var next = player.LostLifeTime.AddSeconds(player.Lives.getCurrentRecoverLifeTime());
        var now = SaveClock.Now;
        return next <= now ? 0 : (int)(next - now).TotalSeconds;
    }

    /// <summary>Whole seconds until the double-score item ends; 0 when it has ended.</summary>
    public int getDoubleScoreTime()
    {
        var end = Records.Get<OtherData>().DoubleScoreTime;
        var now = SaveClock.Now;
        return end <= now ? 0 : (int)(end - now).TotalSeconds;
    }
}
