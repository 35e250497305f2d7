using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Framework;

namespace Tilevale.UI;

/// <summary>Where the screen stack gets a fresh screen object for a name (path "UI/" + name).</summary>
public interface IUIScreenSource
{
    /// <summary>A new, detached screen object, or null when no template exists under the path.</summary>
    Node? Instantiate(string path);
}

/// <summary>
/// The C# screen builders, registered under "UI/" + screen name. Each call of a builder makes a new object
/// tree whose root carries the screen component and a canvas.
/// </summary>
public sealed class UIScreenRegistry : IUIScreenSource
{
    public const string PathPrefix = "UI/";

    private readonly Dictionary<string, Func<Node>> _builders = new(StringComparer.Ordinal);

    public static UIScreenRegistry Shared { get; } = CreateWithStockScreens();

    private static UIScreenRegistry CreateWithStockScreens()
    {
        var r = new UIScreenRegistry();
        StockScreens.RegisterAll(r);
        return r;
    }

    public void Register(string uiName, Func<Node> builder) => _builders[PathPrefix + uiName] = builder;

    public bool IsRegistered(string uiName) => _builders.ContainsKey(PathPrefix + uiName);

    /// <summary>Screen names with a builder, in registration order.</summary>
    public IEnumerable<string> RegisteredNames => _builders.Keys.Select(k => k[PathPrefix.Length..]);

    public Node? Instantiate(string path) => _builders.TryGetValue(path, out var b) ? b() : null;
}

/// <summary>Interface sounds with the per-name exclusive time: a sound does not start again within it.</summary>
public interface IUISoundOutput
{
    void Play(string soundName);
}

public static class UISound
{
    private static readonly Dictionary<string, double> s_lastPlay = new(StringComparer.Ordinal);

    /// <summary>Where sounds go once they pass the throttle; silent until the audio service is attached.</summary>
    public static IUISoundOutput Output { get; set; } = new SilentOutput();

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

    private sealed class SilentOutput : IUISoundOutput
    {
        public void Play(string soundName) { }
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

/// <summary>Do-nothing defaults: no coins or stars, no offers, plain counts, card packs done at once.</summary>
public sealed class DefaultUIHooks : IUIRecords, IUIFeatureHooks
{
    public int Cash => 0;
    public int Star => 0;
    public bool IsGameStarted => true;
    public bool IsOfferRunning => false;
    public int ShopListType { get; set; }

    public bool IsCardPack(InventoryItemType type) =>
        type is InventoryItemType.CardPack1 or InventoryItemType.CardPack2 or InventoryItemType.CardPack3;

    public void ShowCardGetUI(RewardData reward, Action onComplete) => onComplete();

    public string IconText(int count, InventoryItemType type) => "+" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsUnlimitedTimeType(InventoryItemType type) =>
        type is InventoryItemType.UnlimitedLife or InventoryItemType.DoubleScore or InventoryItemType.UnlimitedHint
            or InventoryItemType.UnlimitedGrid or InventoryItemType.UnlimitedShuffle or InventoryItemType.UnlimitedUndo
            or InventoryItemType.UnlimitedAddstorage;
}

/// <summary>The seams the interface framework reads; features and start-up put their services in.</summary>
public static class UIServices
{
    private static readonly DefaultUIHooks s_default = new();

    public static IUIScreenSource Screens { get; set; } = UIScreenRegistry.Shared;
    public static IUIRecords Records { get; set; } = s_default;
    public static IUIFeatureHooks Hooks { get; set; } = s_default;

    /// <summary>Puts every seam back to its default (tests).</summary>
    public static void Reset()
    {
        Screens = UIScreenRegistry.Shared;
        Records = s_default;
        Hooks = s_default;
        UISound.Output = new NullSound();
        UISound.ResetThrottle();
    }

    private sealed class NullSound : IUISoundOutput
    {
        public void Play(string soundName) { }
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
