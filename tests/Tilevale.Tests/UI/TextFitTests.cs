using Tilevale.Engine;
using Tilevale.Engine.Host;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;
using Tilevale.UI;

namespace Tilevale.Tests.UI;

/// <summary>
/// Every screen `--screen` opens, in every language the game offers: no text runs out of its box or is cut inside a
/// word. A label that shrinks (best fit) or wraps by design passes as long as the text fits once shrunk or wrapped.
/// The languages are split over one class each so they run side by side; the table of screens is the one of
/// <see cref="ScreenLayoutTests"/>.
/// </summary>
public abstract class TextFitTests(string language)
{
    private static string Shipped => Path.Combine(RepoPaths.Root, "content", "localisation");

    /// <summary>How far (design units) a text may reach past its box before it counts: rounding, an outline.</summary>
    public const float Slack = 2f;

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _, _) in ScreenLayoutTests.Cases().Select(c => ((string)c[0], c[1], c[2])).DistinctBy(c => c.Item1)) data.Add(name);
        return data;
    }

    protected void Check(string screen)
    {
        var wrong = Overflows(screen, language).Select(f => f.ToString()).ToList();
        Assert.True(wrong.Count == 0, $"{screen} in {language}, {wrong.Count} texts do not fit:\n" + string.Join("\n", wrong));
    }

    public sealed record Overflow(string Path, string Text, string Detail)
    {
        public override string ToString() => $"{Path} \"{Text}\": {Detail}";
    }

    /// <summary>The labels of one screen, opened in the language, whose text does not fit its box.</summary>
    internal static List<Overflow> Overflows(string screen, string language)
    {
        using var game = TestGame.Start(t => t.Headless().Tables());
        var host = game.Host;
        var loc = TableLocalization.Load(Shipped);
        LocalizationUtil.Source = loc;
        Assert.True(LocalizationUtil.ChangeLanguage(language), language + " is not shipped");
        UIFramework.Install();
        var root = host.Run(host.Start(() => Task.FromResult(ScreenRegistry.Open(screen, host.Loop))));
        Assert.NotNull(root);
        host.StepSeconds(1);
        for (int i = 0; i < 5 && UIManager.Instance?.GetTopUIName() is UIName.FlyStarUI or UIName.FlyCashUI; i++) host.StepSeconds(1);
        host.StepSeconds(0.5);
        var found = new List<Overflow>();
        foreach (var r in host.Loop.Scene.Roots) Visit(r, found);
        return found;
    }

    private static void Visit(Node n, List<Overflow> found)
    {
        if (!n.ActiveInHierarchy || n.IsScaledToZero || CanvasGroup.EffectiveAlpha(n) <= 0f) return;
        if (n.GetComponent<Label>() is { Enabled: true } label) CheckLabel(label, found);
        foreach (var c in n.Children) Visit(c, found);
    }

    private static void CheckLabel(Label label, List<Overflow> found)
    {
        string plain = label.PlainText;
        if (string.IsNullOrWhiteSpace(plain) || label.Color.A == 0) return;
        var layout = label.Layout;
        if (layout == null) return;
        var box = label.Node.Size;
        // A box with no size of its own is a point the text is centred on (a counter, a floating number): nothing to overflow.
        if (box.X <= 0.5f || box.Y <= 0.5f) return;
        string text = plain.Length > 40 ? plain[..40] + "…" : plain;
        text = text.Replace("\n", "\\n");
        if (layout.BrokeWords) found.Add(new(label.Node.Path, text, $"a word is cut to fit {box.X:0} wide"));
        else if (layout.Size.X > box.X + Slack) found.Add(new(label.Node.Path, text, $"{layout.Size.X:0} wide in a box {box.X:0} wide"));
        if (layout.Size.Y > box.Y + Slack) found.Add(new(label.Node.Path, text, $"{layout.Size.Y:0} high ({layout.LineCount} lines) in a box {box.Y:0} high"));
    }
}

public sealed class TextFitEnglishTests() : TextFitTests("English")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitSpanishTests() : TextFitTests("Spanish")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitFrenchTests() : TextFitTests("French")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitGermanTests() : TextFitTests("German")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitItalianTests() : TextFitTests("Italian")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitPortugueseBrazilTests() : TextFitTests("PortugueseBrazil")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitRussianTests() : TextFitTests("Russian")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitTurkishTests() : TextFitTests("Turkish")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitJapaneseTests() : TextFitTests("Japanese")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitKoreanTests() : TextFitTests("Korean")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitChineseSimplifiedTests() : TextFitTests("ChineseSimplified")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitThaiTests() : TextFitTests("Thai")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public sealed class TextFitArabicTests() : TextFitTests("Arabic")
{ [Theory, MemberData(nameof(Screens))] public void EveryTextFitsItsBox(string screen) => Check(screen); }

public class TextFitTableTests
{
    [Fact]
    public void EveryShippedLanguageHasItsFitTest()
    {
        // One class per language (so the languages run side by side); a language added to the game needs its class.
        var covered = typeof(TextFitTests).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(TextFitTests)) && !t.IsAbstract)
            .Select(t => t.Name["TextFit".Length..^"Tests".Length]).Order(StringComparer.Ordinal).ToList();
        var shipped = TableLocalization.Load(Path.Combine(RepoPaths.Root, "content", "localisation")).Languages
            .Order(StringComparer.Ordinal).ToList();
        Assert.Equal(shipped, covered);
    }
}
