namespace Tilevale.Ads;

// What the ad gates ask of the features after them: each feature's logic object implements its interface and the
// gate finds it in the logic registry (Logics.The<T>()), so the ads name none of them.

/// <summary>The daily reward's own rule of whether it offers its video double.</summary>
public interface IRewardedDoubleRule
{
    bool IsShowRVDouble();
}

/// <summary>The remove-ads offer that may pop up after an interstitial; <paramref name="onClose"/> runs when it
/// closes. False when no offer opened.</summary>
public interface IRemoveAdsOffer
{
    bool ActionShow(Action? onClose);
}

/// <summary>The counts of the level being played that the rewarded-video gate reads.</summary>
public interface ILevelContinues
{
    /// <summary>The continues after running out of space taken in this level so far.</summary>
    int OutOfCellNum { get; }
}
