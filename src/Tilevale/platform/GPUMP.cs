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
    public static bool IsConsentHandled { get; private set; }

    internal static void ResetForTests()
    {
        IsConsentHandled = false;
    }

    public static void InitUMP() => _ = GameStart.HoldBlockWhile(HandleConsent, "GPUMP-->InitUMP");

    private static async Task HandleConsent()
    {
        await Waits.NextFrame();
        IsConsentHandled = true;
    }
}
