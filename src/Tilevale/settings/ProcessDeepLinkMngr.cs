namespace Tilevale.Settings;

/// <summary>
/// Where links come from: the link the game was started with (<c>--deeplink URL</c>) and links that arrive
/// while it runs. A link is only ever read for its target name; nothing in it is opened.
/// </summary>
public sealed class DeepLinkSource
{
    public const string Flag = "--deeplink";

    /// <summary>Longer links are refused.</summary>
    public const int MaxLength = 2048;

    /// <summary>The link of the start, or "" when there was none.</summary>
    public string AbsoluteURL { get; set; } = "";

    public event Action<string>? deepLinkActivated;

    /// <summary>The run's source.</summary>
    public static DeepLinkSource Current => GameContext.Current.Get<DeepLinkSource>();

    /// <summary>A link arriving while the game runs; before the receiver exists it is kept as the start link.</summary>
    public void Activate(string url)
    {
        if (deepLinkActivated is { } handlers) handlers(url);
        else AbsoluteURL = url ?? "";
    }

    /// <summary>Takes <c>--deeplink URL</c> out of the arguments into the run's source; an error when the URL is missing.</summary>
    public static void Take(ref string[] args)
    {
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != Flag)
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length) throw new ArgumentException(Flag + " takes a link");
            Current.AbsoluteURL = args[++i];
        }
        args = rest.ToArray();
    }
}

/// <summary>
/// Receives links, keeps at most one pending target and runs what the home screen's event icons registered for
/// it once the home screen allows. Lives for the whole run; a second one destroys itself.
/// </summary>
public sealed class ProcessDeepLinkMngr : Component
{
    public const string None = "[none]";
    public const string ObjectName = "ProcessDeepLinkMngr";

    /// <summary>The only targets a link can select.</summary>
    public static readonly IReadOnlyList<string> Targets = ["SunRush", "SkyRace"];

    public string deeplinkURL = None;
    public string param = "";
    public bool handleEnable;
    public readonly Dictionary<string, List<Action>> executeAction = new(StringComparer.Ordinal);

    private DeepLinkSource? _source;

    /// <summary>The run's live instance, made in the current scene on first use.</summary>
    public static ProcessDeepLinkMngr Instance
    {
        get
        {
            var context = GameContext.Current;
            var instance = context.Find<ProcessDeepLinkMngr>();
            if (SceneSingletons.IsLiveInCurrentScene(instance)) return instance!;
            instance = SceneSingletons.Create<ProcessDeepLinkMngr>(ObjectName, keepAcrossLoads: true);
            return instance;
        }
    }

    protected override void Awake()
    {
        var context = GameContext.Current;
        var existing = context.Find<ProcessDeepLinkMngr>();
        if (existing != null && existing != this && SceneSingletons.IsLiveInCurrentScene(existing))
        {
            handleEnable = false;
            Node.Destroy();
            return;
        }
        context.Set(this);
        _source = DeepLinkSource.Current;
        _source.deepLinkActivated += onDeepLinkActivated;
        if (_source.AbsoluteURL.Length > 0) onDeepLinkActivated(_source.AbsoluteURL);
        else deeplinkURL = None;
        if (Node.Parent == null) SceneSingletons.KeepAcrossLoads(Node);
        handleEnable = false;
    }

    protected override void OnDestroy()
    {
        if (_source != null) _source.deepLinkActivated -= onDeepLinkActivated;
        if (GameContext.Running is { } context && context.Find<ProcessDeepLinkMngr>() == this) context.Set<ProcessDeepLinkMngr>(null);
    }

    public void onDeepLinkActivated(string url)
    {
        if (url == null) return;
        if (url.Length > DeepLinkSource.MaxLength)
        {
            Log.Error("<color=red>ProcessDeepLinkMngr-->onDeepLinkActivated</color> a link of " + url.Length + " characters was refused");
            return;
        }
        deeplinkURL = url;
        Log.Info($"<color=green>ProcessDeepLinkMngr-->onDeepLinkActivated</color> {Log.Escape(url)}");
        string? target = TargetOf(url);
        if (target != null) formatParams(target);
    }

    /// <summary>The text between the first "//" and the next "//" (or the end); null without a "//".</summary>
    public static string? TargetOf(string url)
    {
        var pieces = url.Split("//");
        return pieces.Length >= 2 ? pieces[1] : null;
    }

    public void formatParams(string str)
    {
        if (Targets.Contains(str)) param = str;
    }

    public void setEnable(bool enable) => handleEnable = enable;

    public void addDeepLinkAction(string key, Action action)
    {
        if (!executeAction.TryGetValue(key, out var list)) executeAction[key] = list = new List<Action>();
        list.Add(action);
    }

    /// <summary>Removes the last registration of the same handler (same method on the same object).</summary>
    public void delDeepLinkAction(string key, Action action)
    {
        if (!executeAction.TryGetValue(key, out var list)) return;
        int at = list.FindLastIndex(a => a.Equals(action));
        if (at >= 0) list.RemoveAt(at);
    }

    public void executeDeepLink()
    {
        if (!handleEnable) return;
        if (param.Length > 0 && executeAction.TryGetValue(param, out var list) && list.Count > 0)
        {
            foreach (var action in list.ToArray())
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error("<color=red>ProcessDeepLinkMngr-->executeDeepLink</color> " + param + " failed", e);
                }
            }
        }
        cancelDeepLink(param);
    }

    public void cancelDeepLink(string key)
    {
        if (!string.IsNullOrEmpty(key) && key == param) param = "";
    }
}

/// <summary>Diagnostic: the label on its own object shows the last link received, every frame.</summary>
public sealed class UpdateDeepLink : Component
{
    protected override void Update()
    {
        if (GetComponent<Tilevale.Engine.UI.Widgets.Label>() is { } label) label.Text = ProcessDeepLinkMngr.Instance.deeplinkURL;
    }
}
