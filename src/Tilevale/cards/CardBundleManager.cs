using Tilevale.Bundles;

namespace Tilevale.Cards;

/// <summary>
/// The card-set content bundles: one bundle per card set, named by the set's lower-cased <c>PicName</c>,
/// packaged in art/bundles/Cards, kept in &lt;data folder&gt;/CardBundle and served under "card/android/" on
/// the content server. The twin of the room bundle manager; asset names of the synchronous load are
/// used as given.
/// </summary>
public sealed class CardBundleManager : SceneBundleManager<CardBundleManager>
{
    public const string remotePath = "card";
    public const string basePath = "CardBundle";
    public const string localPath = "Cards";

    public CardBundleManager() : base(remotePath, basePath, localPath, "卡组")
    {
    }

    /// <summary>The card set's bundle file is in the local folder.</summary>
    public bool IsLocalHasCardBundle(string name) => IsLocal(name);

    /// <summary>The card set's bundle, loaded at once and cached; null when it is missing or broken.</summary>
    public ContentBundle? LoadCardBundle(string name) => LoadBundle(name);

    /// <summary>The bundle of the set the album shows stays loaded.</summary>
    protected override bool IsInUse(string name)
    {
        if (UIManager.Instance?.GetUIByName(UIName.CardSetUI) is not CardSetUI page) return false;
        var set = Logics.Get<CardLogic>()?.GetCardSetElement(page.setId);
        return set != null && (set.CardAssetPath == name || CardLogic.CardSetBundleName(set) == name);
    }

    protected override Task<List<int>?> GetNeedDownloadIds() =>
        Task.FromResult<List<int>?>(Logics.Get<CardLogic>().GetNeedDownloadCardSets());

    protected override string? PassBundleName(int id, out object? row)
    {
        var set = Logics.Get<CardLogic>().GetCardSetElement(id);
        row = set;
        return set == null ? null : CardLogic.CardSetBundleName(set);
    }

    protected override void PassLog(string msg, LogLevel level)
    {
        if (level == LogLevel.Debug) Log.Debug(msg);
        else Log.Write(level, msg);
    }
}
