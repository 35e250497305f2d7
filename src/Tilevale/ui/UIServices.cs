using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Framework;

namespace Tilevale.UI;

/// <summary>
/// The C# screen builders of the interface. Each builder makes a new object tree whose root carries the
/// screen component and a canvas; <see cref="InstallInto"/> registers every builder as the asset store's
/// template "UI/" + screen name, which is where the screen stack loads screens from.
/// </summary>
public sealed class UIScreenRegistry
{
    public const string PathPrefix = "UI/";

    private readonly Dictionary<string, Func<Node>> _builders = new(StringComparer.Ordinal);
    private readonly List<AssetStore> _stores = new();

    public static UIScreenRegistry Shared { get; } = CreateWithStockScreens();

    private static UIScreenRegistry CreateWithStockScreens()
    {
        var r = new UIScreenRegistry();
        StockScreens.RegisterAll(r);
        return r;
    }

    /// <summary>Adds (or replaces) a builder; stores already installed get it as a template at once.</summary>
    public void Register(string uiName, Func<Node> builder)
    {
        _builders[PathPrefix + uiName] = builder;
        foreach (var store in _stores) store.RegisterTemplate(PathPrefix + uiName, builder);
    }

    /// <summary>Registers every builder as a template of <paramref name="store"/>, now and for later registrations.</summary>
    public void InstallInto(AssetStore store)
    {
        if (!_stores.Contains(store)) _stores.Add(store);
        foreach (var (path, builder) in _builders) store.RegisterTemplate(path, builder);
    }

    public bool IsRegistered(string uiName) => _builders.ContainsKey(PathPrefix + uiName);

    /// <summary>Screen names with a builder, in registration order.</summary>
    public IEnumerable<string> RegisteredNames => _builders.Keys.Select(k => k[PathPrefix.Length..]);

    /// <summary>A fresh tree from the builder of that name (null when none is registered).</summary>
    public Node? Build(string uiName) => _builders.TryGetValue(PathPrefix + uiName, out var b) ? b() : null;
}

/// <summary>Interface sounds with the per-name exclusive time: a sound does not start again within it.</summary>
public interface IUISoundOutput
{
    void Play(string soundName);
}

public static class UISound
{
    private static readonly Dictionary<string, double> s_lastPlay = new(StringComparer.Ordinal);

    /// <summary>Where sounds go once they pass the throttle: the game's audio manager.</summary>
    public static IUISoundOutput Output { get; set; } = new AudioMngOutput();

    /// <summary>Plays <paramref name="soundName"/> unless the same name started less than
    /// <paramref name="exclusiveTime"/> real seconds ago.</summary>
    public static void PlaySound(string soundName, float exclusiveTime = 0.02f)
    {
        if (string.IsNullOrEmpty(soundName)) return;
        double now = EngineLoop.Current?.Time.RealtimeSinceStartup ?? 0;
        if (s_lastPlay.TryGetValue(soundName, out var last) && now >= last && now - last < exclusiveTime) return;
        s_lastPlay[soundName] = now;
        Output.Play(soundName);
    }

    /// <summary>Forgets the last play times (a new engine loop restarts its clock).</summary>
    public static void ResetThrottle() => s_lastPlay.Clear();

    /// <summary>Plays through <see cref="AudioMng"/> (which keeps its own, equal throttle).</summary>
    public sealed class AudioMngOutput : IUISoundOutput
    {
        public void Play(string soundName) => _ = AudioMng.Instance.PlaySound(soundName, 0.02f);
    }
}

/// <summary>The saved counts the interface shows: the player's coins and the decoration stars.</summary>
public interface IUIRecords
{
    int Cash { get; }
    int Star { get; }
}

/// <summary>Hooks into features that fill them later (shop, offers, card album, boosters, start-up).</summary>
public interface IUIFeatureHooks
{
    /// <summary>The start-up has finished.</summary>
    bool IsGameStarted { get; }

    /// <summary>An offer is running (coin bars show their sale badge).</summary>
    bool IsOfferRunning { get; }

    /// <summary>The shop's list type: 0 the short list, anything else the full list.</summary>
    int ShopListType { get; set; }

    bool IsCardPack(InventoryItemType type);

    /// <summary>Opens the card-reveal window for a card-pack reward; <paramref name="onComplete"/> runs when it is done.</summary>
    void ShowCardGetUI(RewardData reward, Action onComplete);

    /// <summary>The icon text of a reward count ("+3", minutes or hours for timed kinds).</summary>
    string IconText(int count, InventoryItemType type);

    /// <summary>A timed booster kind (shows a clock badge).</summary>
    bool IsUnlimitedTimeType(InventoryItemType type);
}

/// <summary>The saved counts from the records: the player's coins and the decoration stars.</summary>
public sealed class DataMngRecords : IUIRecords
{
    public int Cash => DataMng.Instance.PlayerData.Cash;
    public int Star => DataMng.Instance.DecorData.Star;
}

/// <summary>Defaults until the features attach theirs: no offers, plain counts, card packs done at once.</summary>
public class DefaultUIHooks : IUIFeatureHooks
{
    public virtual bool IsGameStarted => true;
    public bool IsOfferRunning => false;
    public int ShopListType { get; set; }

    public bool IsCardPack(InventoryItemType type) => InventoryHelper.IsCardPack((int)type);

    public void ShowCardGetUI(RewardData reward, Action onComplete) => onComplete();

    public string IconText(int count, InventoryItemType type) => "+" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsUnlimitedTimeType(InventoryItemType type) => PlayerData.isUnlimitedTimeType(type);
}

/// <summary>
/// The hooks the running game puts in at start-up: the start-up state from <see cref="GameStart"/>. The shop,
/// offers, card album and booster icons still answer with the defaults (their logic comes with those features).
/// </summary>
public sealed class GameUIHooks : DefaultUIHooks
{
    public override bool IsGameStarted => GameStart.IsStarted;

    /// <summary>Puts the game's hooks in place of the defaults; hooks a feature has put in already stay.</summary>
    public static void Install()
    {
        if (UIServices.Hooks.GetType() == typeof(DefaultUIHooks)) UIServices.Hooks = new GameUIHooks();
    }
}

/// <summary>The seams the interface framework reads; features and start-up put their services in.</summary>
public static class UIServices
{
    public static IUIRecords Records { get; set; } = new DataMngRecords();
    public static IUIFeatureHooks Hooks { get; set; } = new DefaultUIHooks();

    /// <summary>Puts every seam back to its default (tests).</summary>
    public static void Reset()
    {
        Records = new DataMngRecords();
        Hooks = new DefaultUIHooks();
        UISound.Output = new UISound.AudioMngOutput();
        UISound.ResetThrottle();
    }

    /// <summary>The translation of an interface term, with backslash-n turned into a line break; the term
    /// itself when it has no translation.</summary>
    public static string Translate(string term)
    {
        if (string.IsNullOrEmpty(term)) return term ?? "";
        var text = LocalizationUtil.Source.TryTranslate(term, out var t) ? t : term;
        return LocalizationUtil.TranslateCode(text);
    }
}
