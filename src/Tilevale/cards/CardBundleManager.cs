using Tilevale.App;
using Tilevale.Bundles;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Framework;
using Tilevale.UI;

namespace Tilevale.Cards;

/// <summary>
/// The card-set content bundles: one bundle per card set, named by the set's lower-cased <c>PicName</c>,
/// packaged in art/bundles/Cards, kept in &lt;data folder&gt;/CardBundle and served under "card/android/" on
/// the content server. The twin of the room bundle manager; asset names of the synchronous load are
/// used as given.
/// </summary>
public sealed class CardBundleManager : BundleManager
{
    public const string ObjectName = "CardBundleManager";

    public const string remotePath = "card";
    public const string basePath = "CardBundle";
    public const string localPath = "Cards";

    /// <summary>The run's live manager, once its scene object has woken.</summary>
    public static CardBundleManager? Instance
    {
        get => GameContext.Current.Find<CardBundleManager>();
        private set => GameContext.Current.Set(value);
    }

    /// <summary>The live manager of the current scene, made there when it is missing.</summary>
    public static CardBundleManager GetOrCreate()
    {
        if (Engine.Scene.Component.IsAlive(Instance)) return Instance!;
        return SceneSingletons.Find<CardBundleManager>() ?? SceneSingletons.Create<CardBundleManager>(ObjectName, keepAcrossLoads: false);
    }

    protected override string RemotePathName => remotePath;
    protected override string BasePathName => basePath;
    protected override string LocalPathName => localPath;
    protected override string PassItemWord => "卡组";

    protected override void SetInstance() => Instance = this;

    protected override void ClearInstance()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The card set's bundle file is in the local folder.</summary>
    public bool IsLocalHasCardBundle(string name) => IsLocal(name);

    /// <summary>The card set's bundle, loaded at once and cached; null when it is missing or broken.</summary>
    public ContentBundle? LoadCardBundle(string name) => LoadBundle(name);

    /// <summary>The bundle of the set the album shows stays loaded.</summary>
    protected override bool IsInUse(string name)
    {
        if (UIManager.Instance?.GetUIByName(UIName.CardSetUI) is not CardSetUI page) return false;
        var set = LogicMng.Instance.CardLogic?.GetCardSetElement(page.setId);
        return set != null && (set.CardAssetPath == name || CardLogic.CardSetBundleName(set) == name);
    }

    protected override Task<List<int>?> GetNeedDownloadIds() =>
        Task.FromResult<List<int>?>(LogicMng.Instance.CardLogic.GetNeedDownloadCardSets());

    protected override string? PassBundleName(int id, out object? row)
    {
        var set = LogicMng.Instance.CardLogic.GetCardSetElement(id);
        row = set;
        return set == null ? null : CardLogic.CardSetBundleName(set);
    }

    protected override void PassLog(string msg, LogLevel level)
    {
        if (level == LogLevel.Debug) Log.Debug(msg);
        else Log.Write(level, msg);
    }
}
