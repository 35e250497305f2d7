/*
 * Runs the real loading screen in a test host and drives its bar with LoadingAnimTo messages, as a
 * fraction from 0 to 1. The constructor opens the screen over a probe registered as the home
 * screen, then tests step the host and read the fill, the text and the top screen. A full bar
 * closes the loading screen and leads to the home screen. The message manager, the first-open flag
 * and the localisation source are static state, which is why they are put back afterwards.
 */
using Tilevale.Framework;
using Tilevale.App.Loading;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.AppShell;

/// <summary>
/// The screen is opened anew for each test, so the bar starts at 0.
/// </summary>
public sealed class LoadingUITests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: false));
    private UITestEnv _env => _game.Ui;
    /// <summary>
    /// Read before the constructor body sets the flag to false, so that Dispose can restore it.
    /// </summary>
    private readonly bool _firstOpen = GameStart.isFirstOpen;
    private readonly LoadingUI _ui;

    public LoadingUITests()
    {
        _env.Registry.Register(UIName.LoadingUI, LoadingUI.Build);
        _env.AddProbe(UIName.MainUI);
        GameStart.isFirstOpen = false;
        _ui = (LoadingUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.LoadingUI)!)).Result;
        _env.Host.Step();
    }

    public void Dispose()
    {
        GameStart.isFirstOpen = _firstOpen;
        // The manager outlives the test, and listeners left on it would hear the messages of the
        // next one.
        OrvEventManager.Instance.UnRegisterAllEventMessage();
        _game.Dispose();
    }

    private static void SendBar(float p) =>
        OrvEventManager.Instance.SendEventMessage(OrvEventName.LoadingAnimTo, new LoadingAnimToEventParams { progress = p });

    /// <summary>
    /// The second target arrives while the bar is still moving. One step later the fill must not be
    /// below the value just read, which rules out a restart from 0. The text cuts the fraction off:
    /// 0.96875 reads 96%, not 97%.
    /// </summary>
    [Fact]
    public void OpensEmpty_AndASecondTargetTakesOverWhereTheFirstStopped()
    {
        Assert.Equal(0f, _ui.FillAmount);
        Assert.Equal("Loading 0%", _ui.progressText!.Text);

        SendBar(0.81875f);
        _env.Host.Step(10);
        float mid = _ui.FillAmount;
        Assert.InRange(mid, 0.05f, 0.81f);
        SendBar(0.96875f);
        _env.Host.Step(1);
        Assert.True(_ui.FillAmount >= mid);
        _env.Host.StepSeconds(1.2);
        Assert.Equal(0.96875f, _ui.FillAmount, 4);
        Assert.Equal("Loading 96%", _ui.progressText.Text);
        // The 9-slice fill is drawn as wide as the fill amount.
        Assert.Equal(0.96875f, _ui.progress!.Node.AnchorMax.X, 4);
        Assert.Equal(UIName.LoadingUI, _env.Manager.GetTopUIName());
    }

    [Fact]
    public void AFailure_ShowsItsPanelOverTheScreen_AndTheBarStays()
    {
        SendBar(0.4f);
        _env.Host.StepSeconds(1);
        Assert.False(_ui.IsShowingError);
        _ui.ShowError("The game could not start.");
        Assert.True(_ui.IsShowingError);
        Assert.True(_ui.errorPanel!.ActiveInHierarchy);
        Assert.Equal("The game could not start.", _ui.errorText!.Text);
        _env.Host.Step(30);
        Assert.Equal(0.4f, _ui.FillAmount, 4);
        _ui.HideError();
        Assert.False(_ui.errorPanel.ActiveSelf);
    }

    /// <summary>
    /// A target above 1 is held to 1, so 1.4 ends at the same fill and text as 1 and also leaves
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(1.4f)]
    [InlineData(1f)]
    public void AFullBar_LeavesForTheHomeScreen(float target)
    {
        SendBar(target);
        _env.Host.StepSeconds(1.5);
        Assert.Equal(1f, _ui.FillAmount);
        Assert.Equal("Loading 100%", _ui.progressText!.Text);
        _env.Host.Step(5);
        Assert.Equal(UIName.MainUI, _env.Manager.GetTopUIName());
        Assert.Null(_env.Manager.GetUIByName(UIName.LoadingUI));
    }

    /// <summary>
    /// One message has no parameters and one has the base class only. Neither may move the bar, and
    /// the wrong class must leave a log line.
    /// </summary>
    [Fact]
    public void OtherParameters_AreIgnoredOrLoggedWithoutMovingTheBar()
    {
        using var cap = Tilevale.Engine.Log.Capture();
        OrvEventManager.Instance.SendEventMessage(OrvEventName.LoadingAnimTo);
        OrvEventManager.Instance.SendEventMessage(OrvEventName.LoadingAnimTo, new BaseEventParams());
        _env.Host.Step(30);
        Assert.Equal(0f, _ui.FillAmount);
        Assert.True(cap.Contains("unexpected parameter"));
    }

    [Fact]
    public void AppOpen_FillsTheBarToTheEnd()
    {
        // The bar is left half full, so only the app-open record can take it to the end.
        SendBar(0.5f);
        _env.Host.StepSeconds(1);
        new Tilevale.Framework.TrackEvents.AppOpenTrackEvent().Trigger();
        _env.Host.RunUntil(() => _env.Manager.GetTopUIName() == UIName.MainUI, 120);
        Assert.Equal(1f, _ui.FillAmount);
    }

    /// <summary>
    /// The percent sign is part of the inserted value: 0.5 fills "Lade {0}" as "Lade 50%". A broken
    /// pattern such as "Bad {1" falls back to the English text, and 0.999 is cut to 99, so 100% is
    /// not shown early.
    /// </summary>
    [Theory]
    [InlineData("Lade {0}", 0.5f, "Lade 50%")]
    [InlineData("Bad {1", 0.999f, "Loading 99%")]
    public void LoadingText_UsesTheTranslationAndFallsBack(string translation, float fill, string expected)
    {
        var previous = LocalizationUtil.Source;
        var source = new InMemoryLocalization();
        source.AddLanguage("English", "en", new Dictionary<string, string> { [LoadingUI.LoadingTerm] = translation });
        LocalizationUtil.Source = source;
        try
        {
            Assert.Equal(expected, LoadingUI.LoadingText(fill));
        }
        finally
        {
            LocalizationUtil.Source = previous;
        }
    }
}
