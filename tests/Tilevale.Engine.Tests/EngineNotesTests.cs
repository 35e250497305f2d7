/*
 * Runs the example screen and checks the default eases against the engine itself. The first test
 * registers the screen's builder under its name, opens it in a headless host and taps its button
 * through the UI driver. The second reads the eases of a new tween and a new sequence, then steps
 * time to see the curve at work.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Host;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests;

/// <summary>The worked example and the written-down defaults of ENGINE.md, kept true by running them.</summary>
public class EngineNotesTests
{
    /// <summary>The example screen of ENGINE.md: a button that counts its taps.</summary>
    public static class CounterScreen
    {
        public const string Name = "Counter";

        public static Node Build(EngineLoop loop)
        {
            var root = loop.Scene.CreateRoot(Name);
            root.AddComponent<Canvas>();
            var count = WidgetKit.AddLabel(root, "Count", "0", 64, Color.White, TextAnchor.MiddleCenter);
            count.Node.AnchoredPosition = new Vector2(0, 200);
            var plus = WidgetKit.Place(root, "PlusBtn", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
            plus.AddComponent<Image>().Color = Color.SeaGreen;
            int taps = 0;
            // The local taps lives on in the closure, so each built screen has its own count. It
            // is raised before it is shown: the first tap writes "1".
            plus.AddComponent<Button>().OnClick.AddListener(() => count.Text = (++taps).ToString());
            return root;
        }
    }

    [Fact]
    public void TheWorkedExampleBuildsRegistersAndIsDrivenByTheUiDriver()
    {
        ScreenRegistry.Register(CounterScreen.Name, CounterScreen.Build);
        Assert.True(ScreenRegistry.Contains(CounterScreen.Name));

        using var host = new HeadlessHost();
        ScreenRegistry.Open(CounterScreen.Name, host.Loop);
        host.Step();
        // The path starts at the root node, which Build names after the screen.
        host.Driver.Click("Counter/PlusBtn");
        host.Driver.Click("Counter/PlusBtn");
        host.Step();
        Assert.Contains("2", host.Driver.VisibleTexts());
    }

    [Fact]
    public void TheDefaultEaseIsOutQuad_AndSequencesRunLinear()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
        using var host = new HeadlessHost();
        var n = new Node("n", host.CreateCanvas().Node);
        var t = n.TweenLocalMoveX(100, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        var s = Tweens.Sequence();
        Assert.Equal(Ease.Linear, s.Ease);
        host.StepSeconds(0.5f);
        // OutQuad is 1 - (1 - t)^2: at t = 0.5 that is 0.75, so 75 of the 100 units, where a
        // linear tween would be at 50. The comparison rounds to whole units.
        Assert.Equal(75f, n.LocalPosition.X, 0); // OutQuad at half time: three quarters of the way
    }
}
