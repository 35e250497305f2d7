/*
 * Checks that registered screens and gallery pages can be opened by name through the host, and
 * that a registry keeps its names unique. The two theories take their names from a short run of
 * their own, then install the framework, start a headless host, open one name and let time pass
 * before looking at the result. The facts look at registries directly: one at the shared
 * registry's names, the other at a private registry before and after it is published.
 */
using Tilevale.Engine;
using Tilevale.Engine.Host;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>The one screen registry: every folder's screens are in it once, and each opens by name in the host.</summary>
public sealed class ScreenRegistryTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;

    public void Dispose() => _game.Dispose();

    public static TheoryData<string> Screens() => FromFreshRun(r => r.RegisteredNames);

    public static TheoryData<string> Pages() => FromFreshRun(r => r.PageNames);

    // The cases are listed before any test's run begins: the names come from the registry of a run of their own.
    private static TheoryData<string> FromFreshRun(Func<UIScreenRegistry, IEnumerable<string>> names)
    {
        using var run = new GameContext();
        TheoryData<string> cases = null!;
        // The case list is filled inside Within, so the shared registry is read while this run is
        // the current one and the names outlive its disposal.
        run.Within(() => cases = new(names(UIScreenRegistry.Shared)));
        return cases;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryRegisteredScreenOpensByNameInTheHost_OnTopOfItsOwnStack(string name)
    {
        // Install has to come first: the next line expects the name to be known to the host
        // already.
        UIFramework.Install();
        Assert.True(ScreenRegistry.Contains(name), name + " is not published to the host");
        using var host = new HeadlessHost();
        // Capture starts before the screen opens, so messages logged while it is built reach the
        // last assertion.
        using var log = Log.Capture();
        var root = host.Run(host.Start(() => Task.FromResult(ScreenRegistry.Open(name, host.Loop))));
        Assert.NotNull(root);
        host.StepSeconds(1);
        // A screen may open with a coin or star flight over it (the level clear does): the flight ends on its own.
        for (int i = 0; i < 5 && UIManager.Instance!.GetTopUIName() is UIName.FlyStarUI or UIName.FlyCashUI; i++) host.StepSeconds(1);
        Assert.Equal(name, UIManager.Instance!.GetTopUIName());
        Assert.True(UIManager.Instance.GetUIByName(name)!.Node.ActiveInHierarchy);
        Assert.DoesNotContain(log.PlainLines, l => l.Contains("is not built", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryGalleryPageOpensByNameInTheHost(string name)
    {
        UIFramework.Install();
        using var host = new HeadlessHost();
        var root = host.Run(host.Start(() => Task.FromResult(ScreenRegistry.Open(name, host.Loop))));
        Assert.NotNull(root);
        host.StepSeconds(0.5f);
        Assert.True(root!.Alive);
    }

    [Fact]
    public void TheGamesRegistryHoldsEveryFoldersScreens_AndTheStandInsUnderTheirRealNames()
    {
        var names = UIScreenRegistry.Shared.RegisteredNames;
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Contains(UIName.NoticeUI, names);   // ui/
        Assert.Contains(UIName.LoadingUI, names);  // framework/Loading/
        Assert.Contains(UIName.MainUI, names);     // flow/ (the home stand-in)
        Assert.Contains(UIName.GameUI, names);     // flow/ (the level placeholder)
        Assert.Contains("ArtGallery", UIScreenRegistry.Shared.PageNames); // devtools/
        // This holds one way only: a registered name must be listed in UIName.All, but a listed
        // name without a screen passes.
        Assert.All(names, n => Assert.Contains(n, UIName.All));
    }

    [Fact]
    public void A_name_has_one_owner_and_a_screen_added_after_publishing_opens_too()
    {
        var registry = new UIScreenRegistry();
        registry.Register("ProbeUI", () => new Node("ProbeUI"));
        Assert.Throws<InvalidOperationException>(() => registry.Register("ProbeUI", () => new Node("Other")));
        // Screens and pages share one set of names, so a page cannot take a screen's name either.
        Assert.Throws<InvalidOperationException>(() => registry.RegisterPage("ProbeUI", loop => loop.Scene.CreateRoot("P")));

        registry.PublishToHost();
        Assert.True(ScreenRegistry.Contains("ProbeUI"));
        // Registered after PublishToHost and without a second call to it, so the host must see
        // later additions too.
        registry.Register("LateUI", () => new Node("LateUI"));
        registry.RegisterPage("LatePage", loop => loop.Scene.CreateRoot("LatePage"));
        Assert.True(ScreenRegistry.Contains("LateUI"));
        Assert.True(ScreenRegistry.Contains("LatePage"));
    }
}
