using Tilevale.Engine.Host;

namespace Tilevale.UI;

/// <summary>
/// The one registry of the game's screens. Each subsystem registers the screens it owns from its own folder
/// (<c>FlowScreens.Register(registry)</c> and so on, called in turn by the start-up wiring, which fills the run's registry).
/// A builder makes a new object tree whose root carries the screen component and a canvas; the screen stack
/// loads it as the asset store's template "UI/" + name (<see cref="InstallInto"/>). Once published to the
/// window host (<see cref="PublishToHost"/>) every screen also opens on its own with <c>--screen NAME</c>: over
/// a sample background, filled by its gallery sample when it has one. Pages that are not screens of the
/// stack (the reward tips over a prize panel, the art gallery) register as gallery pages.
/// </summary>
public sealed class UIScreenRegistry
{
    public const string PathPrefix = "UI/";

    private readonly object _lock = new();
    private readonly Dictionary<string, Func<Node>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private readonly Dictionary<string, Action<UIManager>> _samples = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<EngineLoop, Node>> _pages = new(StringComparer.Ordinal);
    private readonly List<AssetStore> _stores = new();
    private bool _published;

    /// <summary>
    /// The run's registry, holding every subsystem's screens (made on first use, and filled, by what the start-up
    /// wiring provides). Its builders are the same in every run, but it also keeps the run's asset stores it
    /// installed into and whether it published to the host, and a screen can be replaced in it: so each run has
    /// its own.
    /// </summary>
    public static UIScreenRegistry Shared => GameContext.Current.Require<UIScreenRegistry>();

    /// <summary>
    /// Adds the builder of <paramref name="uiName"/>; stores already installed get it as a template at once.
    /// <paramref name="sample"/> opens the screen with sample content on the stack it is given, for the window
    /// host's gallery; without one the gallery opens the screen as it is. A name has one owner: registering
    /// it again throws (use <see cref="Replace"/> to put a test's screen in place of one).
    /// </summary>
    public void Register(string uiName, Func<Node> builder, Action<UIManager>? sample = null)
    {
        lock (_lock)
        {
            if (_builders.ContainsKey(uiName) || _pages.ContainsKey(uiName))
                throw new InvalidOperationException("screen '" + uiName + "' is registered already");
            _names.Add(uiName);
        }
        Replace(uiName, builder, sample);
    }

    /// <summary>Adds or replaces the builder of <paramref name="uiName"/> (and its sample).</summary>
    public void Replace(string uiName, Func<Node> builder, Action<UIManager>? sample = null)
    {
        AssetStore[] stores;
        bool published;
        lock (_lock)
        {
            if (!_names.Contains(uiName)) _names.Add(uiName);
            _builders[uiName] = builder;
            if (sample != null) _samples[uiName] = sample;
            else _samples.Remove(uiName);
            stores = [.. _stores];
            published = _published;
        }
        foreach (var store in stores) store.RegisterTemplate(PathPrefix + uiName, builder);
        if (published) ScreenRegistry.Register(uiName, loop => OpenInWindow(loop, uiName));
    }

    /// <summary>Adds a gallery page: something the window host opens by name that is not a screen of the stack.</summary>
    public void RegisterPage(string name, Func<EngineLoop, Node> build)
    {
        bool published;
        lock (_lock)
        {
            if (_builders.ContainsKey(name) || _pages.ContainsKey(name))
                throw new InvalidOperationException("gallery page '" + name + "' is registered already");
            _pages[name] = build;
            published = _published;
        }
        if (published) ScreenRegistry.Register(name, build);
    }

    /// <summary>Registers every builder as a template of <paramref name="store"/>, now and for later registrations.</summary>
    public void InstallInto(AssetStore store)
    {
        KeyValuePair<string, Func<Node>>[] builders;
        lock (_lock)
        {
            if (!_stores.Contains(store)) _stores.Add(store);
            builders = [.. _builders];
        }
        foreach (var (name, builder) in builders) store.RegisterTemplate(PathPrefix + name, builder);
    }

    /// <summary>Makes every screen and gallery page open by name in the window host (`--screen NAME`), now and
    /// for later registrations.</summary>
    public void PublishToHost()
    {
        string[] screens;
        KeyValuePair<string, Func<EngineLoop, Node>>[] pages;
        lock (_lock)
        {
            _published = true;
            screens = [.. _names];
            pages = [.. _pages];
        }
        foreach (var name in screens) ScreenRegistry.Register(name, loop => OpenInWindow(loop, name));
        foreach (var (name, build) in pages) ScreenRegistry.Register(name, build);
    }

    public bool IsRegistered(string uiName)
    {
        lock (_lock) return _builders.ContainsKey(uiName);
    }

    /// <summary>Screen names with a builder, in registration order.</summary>
    public IReadOnlyList<string> RegisteredNames
    {
        get { lock (_lock) return [.. _names]; }
    }

    /// <summary>Names of the gallery pages.</summary>
    public IReadOnlyList<string> PageNames
    {
        get { lock (_lock) return [.. _pages.Keys]; }
    }

    /// <summary>The screen has sample content for the gallery.</summary>
    public bool HasSample(string uiName)
    {
        lock (_lock) return _samples.ContainsKey(uiName);
    }

    /// <summary>A fresh tree from the builder of that name (null when none is registered).</summary>
    public Node? Build(string uiName)
    {
        Func<Node>? builder;
        lock (_lock) _builders.TryGetValue(uiName, out builder);
        return builder?.Invoke();
    }

    /// <summary>The window host's page of a screen: a screen stack over a sample background with the screen
    /// opened on it (by its sample when it has one). Returns the stack's root.</summary>
    public Node OpenInWindow(EngineLoop loop, string uiName)
    {
        Action<UIManager>? sample;
        lock (_lock) _samples.TryGetValue(uiName, out sample);
        var stack = UIFramework.SampleStack(loop);
        if (sample != null) sample(stack);
        else UIHelp.Open(uiName);
        return stack.Node;
    }
}
