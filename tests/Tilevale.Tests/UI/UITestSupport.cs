using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Tests.GlobalState;
using Tilevale.UI;

namespace Tilevale.Tests.UI;

/// <summary>A screen that records what the stack and the base did to it.</summary>
public class ProbeUI : BaseUI
{
    public readonly List<string> Calls = new();
    public bool PausesLower = true;
    public object? LastData;

    public override bool IsCallLowerPauseOrResume() => PausesLower;
    public override void Init(object? data) { base.Init(data); LastData = data; Calls.Add("Init"); }
    public override void OnAfterOpen() => Calls.Add("AfterOpen");
    public override void OnPause() { base.OnPause(); Calls.Add("Pause"); }
    public override void OnResume() { base.OnResume(); Calls.Add("Resume"); }
    public override void RegisterEventMessage() => Calls.Add("Register");
    public override void UnRegisterEventMessage() => Calls.Add("UnRegister");
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>Screen animators with fixed state lengths.</summary>
public static class TestAnimators
{
    /// <summary>An engine animator whose "Open" and "Close" states last 0.5 s each.</summary>
    public static Animator AddOpenClose(Node n, float length = 0.5f) =>
        n.AddComponent<Animator>()
            .AddState("Open", new AnimationClip("Open") { Length = length })
            .AddState("Close", new AnimationClip("Close") { Length = length });
}

/// <summary>A headless loop with a screen stack and its own screen registry; restores every static it touches.</summary>
public sealed class UITestEnv : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly UIScreenRegistry Registry = new();
    public readonly UIManager Manager;
    public readonly List<string> Sounds = new();
    public readonly List<(string name, BaseEventParams? p)> Events = new();
    private readonly List<(string, OrvEventHandle)> _handlers = new();

    private sealed class SoundRecorder(List<string> sounds) : IUISoundOutput
    {
        public void Play(string soundName) => sounds.Add(soundName);
    }

    public readonly AssetStore Store = new();
    private readonly GameRunFixture? _state;
    private readonly GameContext _run;

    /// <param name="registerStock">Registers the interface framework's own screens.</param>
    /// <param name="ownState">Resets the global state here (false when an outer fixture, such as the saved
    /// records', has done so already and resets it at its own end).</param>
    public UITestEnv(bool registerStock = false, bool ownState = true)
    {
        if (ownState) _state = new GameRunFixture();
        _run = GameContext.Current;
        Host = new HeadlessHost();
        if (registerStock) StockScreens.Register(Registry);
        OrvResManager.Instance.Store = Store;
        Registry.InstallInto(Store);
        UISound.Output = new SoundRecorder(Sounds);
        Manager = UIManager.Create(Host.Scene);
        foreach (var name in new[] { OrvEventName.FinishCloseUI, OrvEventName.UISortOrderUpdate, OrvEventName.UpdateCashBar, OrvEventName.UITimerCountdown })
        {
            OrvEventHandle h = p => Events.Add((name, p));
            OrvEventManager.Instance.RegisterEventMessage(name, h);
            _handlers.Add((name, h));
        }
    }

    /// <summary>Registers a probe screen under <paramref name="name"/>; <paramref name="animated"/> adds an animator.</summary>
    public void AddProbe(string name, bool animated = false, Action<ProbeUI>? setup = null)
    {
        Registry.Register(name, () =>
        {
            var n = new Node(name);
            var ui = n.AddComponent<ProbeUI>();
            if (animated) TestAnimators.AddOpenClose(n);
            setup?.Invoke(ui);
            return n;
        });
    }

    public ProbeUI Open(string name) => (ProbeUI)Host.Start(() => Task.FromResult(UIHelp.Open(name)!)).Result;

    public int OrderOf(string name) => Manager.GetUIByName(name)!.Node.GetComponent<Tilevale.Engine.UI.Canvas>()!.SortOrder;

    public int EventCount(string name) => Events.Count(e => e.name == name);

    public void Dispose()
    {
        _run.Within(() =>
        {
            foreach (var (n, h) in _handlers) OrvEventManager.Instance.UnRegisterEventMessage(n, h);
            Manager.Node.Destroy();
            Host.Dispose();
        });
        _state?.Dispose();
    }
}
