/*
 * Checks what the scene holds back while a screen stands unseen, and that it catches up in the
 * frame the screen is seen again. StandUnseen marks a node, and its subtree stays unseen until the
 * returned handle is disposed or the optional test turns false. Meanwhile look-only updates and
 * layout wait, while other updates go on. LookRefresher serves both as the component being watched
 * and, through OnUpdateDo, as the means to end the unseen state in the middle of a frame.
 */
using System.Collections;
using Tilevale.Engine.Animation;
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests;

/// <summary>Counts its updates; says its update only refreshes its look when asked to.</summary>
public sealed class LookRefresher : Component
{
    public bool OnlyLook = true;
    public int Updates;
    /// <summary>
    /// Runs inside Update, after the count, so a test can act at that point of the frame.
    /// </summary>
    public Action? OnUpdateDo;

    protected internal override bool UpdateOnlyRefreshesLook => OnlyLook;
    protected override void Update() { Updates++; OnUpdateDo?.Invoke(); }

    /// <summary>
    /// Started as a routine, this puts the action off until the end of the current frame.
    /// </summary>
    public IEnumerator AtEndOfFrame(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }
}

public class UnseenTests : HostTest
{
    [Theory]
    // Where the component sits, whether it only refreshes its look: updated while its screen stands unseen?
    [InlineData("under", true, false)]
    [InlineData("under", false, true)]
    [InlineData("beside", true, true)]
    [InlineData("screen", true, false)]
    public void OnlyLookRefreshesUnderAnUnseenScreenWait(string where, bool onlyLook, bool updated)
    {
        var screen = new Node("screen", Root);
        // Two levels below the screen, so the unseen state has to reach past direct children.
        var under = new Node("under", new Node("part", screen));
        var beside = new Node("beside", Root);
        var host = where switch { "under" => under, "beside" => beside, _ => screen };
        var c = host.AddComponent<LookRefresher>();
        c.OnlyLook = onlyLook;
        Host.Step();
        int before = c.Updates;
        using (Host.Loop.Scene.StandUnseen(screen))
        {
            // Five frames give five updates or none.
            Host.Step(5);
            Assert.Equal(updated ? before + 5 : before, c.Updates);
            Assert.Equal(where != "beside", Host.Loop.Scene.IsUnseen(host));
        }
    }

    [Theory]
    // When the screen is seen again: between frames, in an update after the skipped one, at the end of the frame,
    // or its test turning false. The skipped update runs exactly once in the frame it is seen again.
    [InlineData("between")]
    [InlineData("update")]
    [InlineData("endOfFrame")]
    [InlineData("test")]
    public void ASkippedRefreshRunsOnceInTheFrameTheScreenIsSeenAgain(string when)
    {
        var screen = new Node("screen", Root);
        var c = new Node("look", screen).AddComponent<LookRefresher>();
        // This component is added after the one being watched and is not look-only, so it keeps
        // updating and can end the unseen state once the other's update has been passed over.
        var later = new Node("later", Root).AddComponent<LookRefresher>();
        later.OnlyLook = false;
        Host.Step();
        bool still = true;
        // In the "test" case the handle is not disposed; the function's answer alone ends the
        // unseen state.
        var handle = Host.Loop.Scene.StandUnseen(screen, () => still);
        Host.Step(3);
        int before = c.Updates;
        switch (when)
        {
            case "between": handle.Dispose(); break;
            case "update": later.OnUpdateDo = () => handle.Dispose(); break;
            // The hook clears itself first, so the routine is started once and not again in the
            // next frame.
            case "endOfFrame": later.OnUpdateDo = () => { later.OnUpdateDo = null; later.StartRoutine(later.AtEndOfFrame(handle.Dispose)); }; break;
            case "test": later.OnUpdateDo = () => still = false; break;
        }
        Host.Step();
        Assert.Equal(before + 1, c.Updates);
        Assert.False(Host.Loop.Scene.IsUnseen(c.Node));
        // The next frame brings one ordinary update, so the catch-up is neither repeated nor
        // counted in its place.
        Host.Step();
        Assert.Equal(before + 2, c.Updates);
    }

    [Fact]
    public void ASkippedRefreshTurnedOffMeanwhileDoesNotRunWhenSeenAgain()
    {
        var screen = new Node("screen", Root);
        var c = new Node("look", screen).AddComponent<LookRefresher>();
        Host.Step();
        var handle = Host.Loop.Scene.StandUnseen(screen);
        Host.Step(2);
        int before = c.Updates;
        // Disabling comes before the handle is disposed, so a refresh is still owed when the
        // component goes off, and it must be dropped.
        c.Enabled = false;
        handle.Dispose();
        Host.Step();
        Assert.Equal(before, c.Updates);
    }

    [Theory]
    // Seen again between frames, in an update, or at the end of the frame: laid out in that frame either way.
    [InlineData("between")]
    [InlineData("update")]
    [InlineData("endOfFrame")]
    public void AnUnseenSubtreeIsLaidOutAgainInTheFrameItIsSeenAgain(string when)
    {
        var screen = new Node("screen", Root);
        var column = new Node("column", screen) { SizeDelta = new Vector2(200, 10) };
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        // The group leaves child heights alone, so the rows keep their own 40 and 60 and the
        // fitted height can be worked out.
        group.ChildControlHeight = false;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        new Node("a", column).SizeDelta = new Vector2(200, 40);
        var later = new Node("later", Root).AddComponent<LookRefresher>();
        later.OnlyLook = false;
        Host.Step();
        Assert.Equal(40, column.Size.Y, 3);
        var handle = Host.Loop.Scene.StandUnseen(screen);
        // Added while unseen: the column must stay at 40 until the screen returns, then take in
        // the new row and the spacing.
        new Node("b", column).SizeDelta = new Vector2(200, 60);
        Host.Step(2);
        Assert.Equal(40, column.Size.Y, 3);
        switch (when)
        {
            case "between": handle.Dispose(); break;
            case "update": later.OnUpdateDo = () => handle.Dispose(); break;
            case "endOfFrame": later.OnUpdateDo = () => { later.OnUpdateDo = null; later.StartRoutine(later.AtEndOfFrame(handle.Dispose)); }; break;
        }
        Host.Step();
        Assert.Equal(40 + 10 + 60, column.Size.Y, 3);
    }
}
