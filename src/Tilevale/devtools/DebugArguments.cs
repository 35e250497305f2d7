#if DEBUG

namespace Tilevale.DevTools;

/// <summary>
/// The developer's start arguments (debug builds): "--debug OPTION=VALUE" sets a row of the debug options (its
/// member name, any case, or its label) or presses a button row ("--debug PassGame"), once the game has started
/// and left its loading screen, in the order given; "--diagnostic Class.Method" runs a developer diagnostic; "--gm" turns the developer tools on (debug mode, the cheat
/// overlay and the key shortcuts). So any state can be reached for a screenshot or a test.
/// </summary>
public sealed class DebugArguments
{
    public const string Flag = "--debug";
    public const string GmFlag = "--gm";
    public const string PanelFlag = "--debug-panel";

    public readonly List<(DebugOptionRow Row, string Value)> Settings = new();
    /// <summary>Developer diagnostics to run ("--diagnostic Class.Method"), in the order given.</summary>
    public readonly List<string> DiagnosticNames = new();
    public bool OpenGM;
    /// <summary>"--debug-panel": the console panel with the options shows once the game is up (implies "--gm").</summary>
    public bool OpenPanel;

    /// <summary>The run's arguments (see <see cref="GameContext"/>); null when none was given.</summary>
    public static DebugArguments? Current => GameContext.Current.Find<DebugArguments>();

    /// <summary>Takes the options out of <paramref name="args"/>; null when none is given. Throws on a row that does not exist or a value that does not fit.</summary>
    public static DebugArguments? Take(ref string[] args)
    {
        DebugArguments? taken = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == GmFlag || args[i] == PanelFlag)
            {
                taken ??= new DebugArguments();
                taken.OpenGM = true;
                taken.OpenPanel |= args[i] == PanelFlag;
                continue;
            }
            if (args[i] == Tilevale.DevTools.Diagnostics.DiagnosticRunner.Flag)
            {
                if (i + 1 >= args.Length || Tilevale.DevTools.Diagnostics.DiagnosticRunner.Find(args[i + 1]) == null)
                    throw new ArgumentException("--diagnostic takes Class.Method of a diagnostic; the classes are " + string.Join(", ", Tilevale.DevTools.Diagnostics.DiagnosticRunner.Classes.Keys));
                (taken ??= new DebugArguments()).DiagnosticNames.Add(args[++i]);
                continue;
            }
            if (args[i] != Flag)
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length) throw new ArgumentException("--debug takes OPTION=VALUE (or a button's name)");
            string item = args[++i];
            int eq = item.IndexOf('=');
            string name = eq < 0 ? item : item[..eq];
            string value = eq < 0 ? "" : item[(eq + 1)..];
            var row = DebugOptions.Find(name)
                      ?? throw new ArgumentException("--debug: no option " + name + "; the options are " + string.Join(", ", DebugOptions.Rows.Select(r => r.Name)));
            if (!row.IsButton && !DebugOptions.TryParse(row.ValueType!, value, out _))
                throw new ArgumentException("--debug: " + row.Name + " takes " + (row.ValueType == typeof(bool) ? "true or false" : row.ValueType == typeof(int) ? "a whole number" : "one of " + string.Join(", ", Enum.GetNames(row.ValueType!))) + ", not \"" + value + "\"");
            if (row.IsButton && value.Length > 0 && value != "press")
                throw new ArgumentException("--debug: " + row.Name + " is a button: give it no value");
            (taken ??= new DebugArguments()).Settings.Add((row, value));
        }
        args = rest.ToArray();
        return taken;
    }

    /// <summary>Keeps the arguments for the run; "--gm" switches debug mode on before the start-up reads it.</summary>
    public void Keep()
    {
        GameContext.Current.Set(this);
        if (OpenGM) AppConfig.debugMode = true;
    }

    /// <summary>Registers the run's debug options and, when arguments were given, applies them once the game is up.</summary>
    public static void Attach(Component start)
    {
        DebugOptions.Register();
        if (Current is { } args) start.Node.GetOrAddComponent<DebugArgumentsApplier>().Arguments = args;
    }
}

/// <summary>Applies the start arguments after the start-up has finished and the loading screen has gone.</summary>
public sealed class DebugArgumentsApplier : Component
{
    public DebugArguments? Arguments;
    public bool Applied { get; private set; }

    protected override void Update()
    {
        if (Applied || Arguments == null || !StartupState.Current.IsStarted) return;
        string? top = UIManager.Instance?.GetTopUIName();
        if (top == null || top == UIName.LoadingUI) return;
        Applied = true;
        if (Arguments.OpenGM) GMTools.StartGM();
        var options = DebugOptions.Current ?? DebugOptions.Register();
        foreach (var (row, value) in Arguments.Settings)
        {
            try
            {
                if (options.Apply(row, value, out string? why)) DebugOptions.LogMsg("--debug " + row.Name + (value.Length > 0 ? "=" + value : "") + " -> " + (options.Read(row) ?? "pressed"));
                else DebugOptions.LogError("--debug " + why);
            }
            catch (Exception e)
            {
                Log.Error("<color=red>DebugArguments-->Apply</color> " + row.Name + " failed", e.InnerException ?? e);
            }
        }
        if (Arguments.OpenPanel && DebugConsole.Exists && !DebugConsole.IsPanelVisible) DebugConsole.TogglePanel();
        foreach (string name in Arguments.DiagnosticNames) _ = Tilevale.DevTools.Diagnostics.DiagnosticRunner.Run(name);
    }
}
#endif
