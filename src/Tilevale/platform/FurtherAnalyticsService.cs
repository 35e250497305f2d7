using Tilevale.Engine.Animation;
using Tilevale.Framework;

namespace Tilevale.Platform;

/// <summary>How the local further analytics service answers its initialisation.</summary>
public enum FurtherAnalyticsAnswer
{
    Success = 0,
    Fail = 1,
    Never = 2,

    /// <summary>The call itself throws (a broken service library).</summary>
    Throw = 3,
}

/// <summary>
/// The local further analytics service: nothing leaves the machine. It answers its initialisation on the next
/// frame, on the main thread, as its knobs say; <see cref="OpenId"/> is the id it gives once initialised.
/// </summary>
public sealed class FurtherAnalyticsService
{
    public static FurtherAnalyticsService Current => GameContext.Current.Get<FurtherAnalyticsService>();

    public FurtherAnalyticsAnswer Answer = FurtherAnalyticsAnswer.Success;

    /// <summary>The service's id of the player once initialised; null when it gives none.</summary>
    public string? OpenId = "local-open-id";

    public bool IsInitialised { get; private set; }

    /// <summary>Starts the initialisation; <paramref name="done"/> hears true or false, or never (knob).</summary>
    public void Init(Action<bool> done)
    {
        if (Answer == FurtherAnalyticsAnswer.Throw) throw new InvalidOperationException("further analytics service failed to start");
        _ = AnswerLater(done);
    }

    private async Task AnswerLater(Action<bool> done)
    {
        await Waits.NextFrame();
        switch (Answer)
        {
            case FurtherAnalyticsAnswer.Success:
                IsInitialised = true;
                done(true);
                break;
            case FurtherAnalyticsAnswer.Fail:
                done(false);
                break;
        }
    }

    public string? GetOpenId() => IsInitialised ? OpenId : null;
}
