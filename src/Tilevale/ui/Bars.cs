using System.Collections;

namespace Tilevale.UI;

/// <summary>
/// A width-masked progress bar with a "score/max" text that fills over <see cref="fillFrame"/> ×
/// <see cref="animScale"/> frames per step and can run through several maxima in a row.
/// </summary>
public class FillBar : Component
{
    public Node? fillMask;
    public float fillFrame = 60;
    public float animScale = 1;
    public float fillMax = 338;
    public Node? fillText;
    public Action? fillMaxAction;
    public Node? anim;

    protected override void OnEnable() => anim?.SetActive(false);

    public void setProgressFill(float score, float max)
    {
        UIWidgets.SetText(fillText, UIUtil.Number((int)score) + "/" + UIUtil.Number((int)max));
        fillMask?.SetSizeWithCurrentAnchors(Axis.Horizontal, score / max * fillMax);
    }

    public void setProgressFillFinish()
    {
        UIWidgets.SetText(fillText, UIServices.Translate("Code/FINISHED"));
        fillMask?.SetSizeWithCurrentAnchors(Axis.Horizontal, fillMax);
    }

    /// <summary>One step from <paramref name="f"/> to <paramref name="t"/> of a bar whose maximum is <paramref name="max"/>.</summary>
    public IEnumerator fillAnim(float f, float t, float max)
    {
        float increment = (t - f) / fillFrame / animScale;
        setProgressFill(f, max);
        while (f < t)
        {
            f = MathF.Min(t, f + increment);
            setProgressFill(f, max);
            yield return null;
        }
        if (t == max)
        {
            if (anim != null)
            {
                anim.SetActive(false);
                anim.SetActive(true);
            }
            fillMaxAction?.Invoke();
        }
    }

    /// <summary>Fills across several maxima: every entry but the last fills up to its maximum and restarts
    /// from 0; the last fills to <paramref name="tLeft"/>.</summary>
    public IEnumerator doFillAnim(int fLeft, List<int> stepsMax, int tLeft)
    {
        float score = fLeft;
        int index = 0;
        while ((score < tLeft || index <= stepsMax.Count - 1) && index < stepsMax.Count)
        {
            float max = stepsMax[index];
            if (index < stepsMax.Count - 1)
            {
                yield return fillAnim(score, max, max);
                score = 0;
            }
            else
            {
                yield return fillAnim(score, tLeft, max);
                score = tLeft;
            }
            index++;
        }
        yield return null;
    }
}

/// <summary>An image fill between <see cref="min"/> (progress 0) and <see cref="max"/> (progress 1).</summary>
public class FillProgressNode : Component
{
    public Image? progressBar;
    public int fillFrame = 15;
    public float progress;
    public float min = 0.07f;
    public float max = 0.93f;

    public void SetFillAmount(float progress)
    {
        this.progress = Math.Clamp(progress, 0, 1);
        if (progressBar != null) progressBar.FillAmount = min + (max - min) * progress;
    }

    public IEnumerator FillProgressAnim(float from, float to)
    {
        SetFillAmount(from);
        float increment = (to - from) / fillFrame;
        progress = from;
        int frames = 0;
        while (frames < fillFrame && progress <= 1)
        {
            yield return null;
            // SetFillAmount keeps the clamped value, so the next step starts from inside 0..1.
            progress += increment;
            SetFillAmount(progress);
            frames++;
        }
        SetFillAmount(to);
    }
}

/// <summary>A row of single-digit labels, most significant first, with dimmed leading zeros.</summary>
public class NumberListText : Component
{
    private static readonly string[] s_digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public int number;
    public List<Label> scoreTextList = new();

    protected override void OnInstantiated(Component original) => scoreTextList = new List<Label>(scoreTextList);

    public void SetNumber(int num)
    {
        number = num;
        for (int i = scoreTextList.Count - 1; i >= 0; i--)
        {
            int digit = number % 10;
            scoreTextList[i].Text = digit >= 0 ? s_digits[digit] : digit.ToString(CultureInfo.InvariantCulture);
            number /= 10;
        }
    }

    public void SetInvalidColorAlpha()
    {
        bool leading = true;
        foreach (var label in scoreTextList)
        {
            if (leading && label.Text != "0") leading = false;
            var c = label.Color;
            c.A = (byte)MathF.Round((leading ? 0.38f : 1f) * 255);
            label.Color = c;
        }
    }
}

/// <summary>Fits a label's font size to its rect between <see cref="minFontSize"/> and <see cref="maxFontSize"/>.</summary>
public class BMFontBestFit : Component
{
    public int minFontSize;
    public int maxFontSize = 200;
    public Label? textCom;
    private string? fittedText;
    private Vector2 fittedSize;

    protected override void OnEnable() => doBestFit();

    // Refits whenever the label's text or its rect changes.
    protected override void Update()
    {
        if (textCom != null && (textCom.Text != fittedText || textCom.Node.Size != fittedSize)) doBestFit();
    }

    /// <summary>The fitted size for a text that measures <paramref name="measured"/> at <paramref name="size"/> in a rect of <paramref name="rect"/>.</summary>
    public static int FitSize(Vector2 measured, Vector2 rect, float size, int minSize, int maxSize)
    {
        size = MathF.Max(1, size);
        float fitW = measured.X > 0 ? rect.X / measured.X : float.MaxValue;
        float fitH = measured.Y > 0 ? rect.Y / measured.Y : float.MaxValue;
        float fit = MathF.Min(fitW, fitH);
        int newSize = fit >= float.MaxValue / 2 ? maxSize : (int)MathF.Floor(fit * size);
        return Math.Clamp(newSize, Math.Max(1, minSize), Math.Max(Math.Max(1, minSize), maxSize));
    }

    public void doBestFit()
    {
        textCom ??= Node.GetComponent<Label>();
        if (textCom == null) return;
        if (minFontSize < 1) minFontSize = 1;
        fittedText = textCom.Text;
        fittedSize = textCom.Node.Size;
        float size = MathF.Max(1, textCom.FontSize);
        bool wrap = textCom.Wrap;
        var measured = textCom.Measure(wrap ? textCom.Node.Size.X : null);
        textCom.FontSize = FitSize(measured, textCom.Node.Size, size, minFontSize, maxFontSize);
    }
}

/// <summary>Clicks on links inside a label: handlers get the link's id; without handlers a web address opens in the browser.</summary>
public class TMPLink : Component, IPointerClickHandler
{
    /// <summary>Opens an https address in the system's browser (replaced in tests).</summary>
    public static Action<Uri> OpenBrowser { get => Run.OpenBrowser; set => Run.OpenBrowser = value; }

    /// <summary>What the links keep for their run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public Action<Uri> OpenBrowser = Tilevale.Platform.DesktopStorePages.LaunchBrowser;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public Label? text;
    public UIEvent<string> OnClick { get; private set; } = new();

    protected override void OnInstantiated(Component original) => OnClick = new UIEvent<string>();

    public void OnPointerClick(PointerEventData e) => ClickAt(e.Position);

    public void ClickAt(Vector2 worldPoint)
    {
        text ??= Node.GetComponent<Label>();
        var id = text?.LinkAt(worldPoint);
        if (id == null) return;
        Log.Info($"<color=green>TMPLink--></color> {id} {text!.PlainText}");
        Log.Info(id);
        if (OnClick.ListenerCount > 0)
        {
            OnClick.Invoke(id);
            return;
        }
        // Only web addresses leave the game, and the browser gets the address as one argument, no shell.
        if (Uri.TryCreate(id, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps) OpenBrowser(uri);
        else Log.Warn("<color=yellow>TMPLink-->OnPointerClick</color> link is not an https address: " + id);
    }
}
