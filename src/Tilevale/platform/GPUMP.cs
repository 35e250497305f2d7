using Tilevale.Engine.Animation;
using Tilevale.Framework;
using Tilevale.App;

namespace Tilevale.Platform;

// stand-in: privacy consent
/// <summary>
/// The privacy-consent flow. It holds one start-up blocker from <see cref="InitUMP"/> until the consent
/// information has been handled, lowered on every exit. The desktop build asks no consent form, so the
/// information counts as handled on the next frame.
/// </summary>
public static class GPUMP
{
    /// <summary>What the consent flow keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool IsConsentHandled;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static bool IsConsentHandled => Run.IsConsentHandled;

    public static void InitUMP()
    {
        var run = Run;
        _ = GameStart.HoldBlockWhile(() => HandleConsent(run), "GPUMP-->InitUMP");
    }

    private static async Task HandleConsent(RunState run)
    {
        await Waits.NextFrame();
        run.IsConsentHandled = true;
    }
}
