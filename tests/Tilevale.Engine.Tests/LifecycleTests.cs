/*
 * Pins down the order and timing of component callbacks, and what happens to them when nodes are
 * switched off, copied, destroyed or carried over a scene load. Most tests put a Recorder on a
 * node, drive the host with Step and compare the recorded log with the expected calls. Callbacks
 * that belong to the call itself, such as Awake in AddComponent, are checked before any step;
 * Start and the updates need one.
 */
using System.Collections;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Tests;

public class Recorder : Component
{
    public List<string> Log = new();
    public Node? Partner;
    public Recorder? Buddy;
    public int Updates, FixedUpdates;
    public Action<Recorder>? OnUpdateDo;

    /// <summary>
    /// The node's name goes in front, so a log shows whose callback ran, also after a component has
    /// been copied.
    /// </summary>
    private void Add(string what) => Log.Add(Name + ":" + what);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// Only the first update is logged, which keeps expected logs the same length however many
    /// steps run. The count goes up before the callback is invoked, so an update that throws is
    /// still counted.
    /// </summary>
    protected override void Update() { Updates++; if (Updates == 1) Add("Update"); OnUpdateDo?.Invoke(this); }
    protected override void FixedUpdate() { if (FixedUpdates++ == 0) Add("FixedUpdate"); }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");

    /// <summary>
    /// Never ends by itself, so a frame missing from the list means the engine stopped resuming it.
    /// The code before the first yield adds an entry too.
    /// </summary>
    public IEnumerator Ticker(List<int> frames)
    {
        while (true) { frames.Add(Node.Scene!.Loop.Time.FrameCount); yield return null; }
    }
}

public class LifecycleTests : HostTest
{
    [Fact]
    public void RunsAwakeEnableStartUpdateDisableDestroyInOrder()
    {
        var n = new Node("n", Root);
        var r = n.AddComponent<Recorder>();
        Assert.Equal(new[] { "n:Awake", "n:OnEnable" }, r.Log);
        // FixedUpdate does not come with every step: the next test sees none after two. Three
        // steps are enough for the first one here.
        Host.Step(3);
        Assert.Equal(new[] { "n:Awake", "n:OnEnable", "n:Start", "n:Update", "n:FixedUpdate" }, r.Log);
        r.Log.Clear();
        // Off and on again with no step between: both callbacks run inside SetActive, and Start is
        // not repeated in the step that follows. Destroy likewise disables and destroys before it
        // returns.
        n.SetActive(false);
        n.SetActive(true);
        Host.Step();
        n.Destroy();
        Assert.Equal(new[] { "n:OnDisable", "n:OnEnable", "n:OnDisable", "n:OnDestroy" }, r.Log);
        Assert.False(n.Alive);
        Assert.False(Component.IsAlive(r));
        Assert.False(Node.IsAlive(null));
        Assert.Null(Root.Find("n"));
    }

    [Fact]
    public void InactiveNodesWakeOnFirstActivationAndEnableFollowsHierarchy()
    {
        var parent = new Node("p", Root);
        // The parent is switched off before the component is added, so Awake is held back until
        // the hierarchy first becomes active, even though the child's own flag is on.
        parent.SetActive(false);
        var child = new Node("c", parent);
        var r = child.AddComponent<Recorder>();
        Host.Step();
        Assert.Empty(r.Log);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update" }, r.Log);

        r.Log.Clear();
        r.Enabled = false;
        int updates = r.Updates;
        Host.Step(2);
        Assert.Equal(updates, r.Updates);
        r.Enabled = true;
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable" }, r.Log);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameBeforeItsUpdate()
    {
        var n = new Node("n", Root);
        Recorder? late = null;
        var r = n.AddComponent<Recorder>();
        // The null check lets only the first update create the node; the second step runs this
        // callback again.
        r.OnUpdateDo = self => { if (late == null) { var m = new Node("late", Root); late = m.AddComponent<Recorder>(); } };
        Host.Step();
        Assert.Equal(new[] { "late:Awake", "late:OnEnable" }, late!.Log);
        Host.Step();
        Assert.Equal(new[] { "late:Awake", "late:OnEnable", "late:Start", "late:Update" }, late.Log);
    }

    [Fact]
    public void DeactivatingANodeStopsItsRoutinesButDisablingTheComponentDoesNot()
    {
        var n = new Node("n", Root);
        var r = n.AddComponent<Recorder>();
        var frames = new List<int>();
        r.StartRoutine(r.Ticker(frames));
        Host.Step(2);
        r.Enabled = false;
        Host.Step(2);
        // Frame 0 comes from StartRoutine itself, 1 and 2 from the steps while enabled, 3 and 4
        // from those while the component is disabled.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, frames);
        n.SetActive(false);
        Host.Step(2);
        n.SetActive(true);
        Host.Step(2);
        // Still five: deactivating the node ended the routine for good, and activating it again
        // does not resume it.
        Assert.Equal(5, frames.Count);
    }

    [Fact]
    public void InstantiateCopiesTreeRemapsReferencesAndKeepsActiveState()
    {
        var template = new Node("Tpl") { AnchoredPosition = new(5, 6) };
        var child = new Node("Child", template);
        var tr = template.AddComponent<Recorder>();
        var cr = child.AddComponent<Recorder>();
        // Both references point inside the template, so the copy has to be given its own child and
        // that child's component, not the template's.
        tr.Partner = child; tr.Buddy = cr;
        Assert.Empty(tr.Log);            // detached templates do not wake

        var copy = Node.Instantiate(template, Root);
        var r = copy.GetComponent<Recorder>()!;
        Assert.Equal(new[] { "Tpl:Awake", "Tpl:OnEnable" }, r.Log.Take(2));
        Assert.NotSame(tr, r);
        Assert.Same(copy.Find("Child"), r.Partner);
        Assert.Same(copy.Find("Child")!.GetComponent<Recorder>(), r.Buddy);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(5, 6), copy.AnchoredPosition);

        // The inactive flag is copied too, so this copy stays asleep under an active Root until it
        // is switched on.
        template.SetActive(false);
        var hidden = Node.Instantiate(template, Root);
        Assert.False(hidden.ActiveSelf);
        Assert.Empty(hidden.GetComponent<Recorder>()!.Log);
        hidden.SetActive(true);
        Assert.Equal("Tpl:Awake", hidden.GetComponent<Recorder>()!.Log[0]);
    }

    [Fact]
    public void InstantiateIntoTheSceneRootAndFromAComponent()
    {
        var template = new Node("Row");
        var part = new Node("Part", template);
        var rec = part.AddComponent<Recorder>();

        // Instantiating by component copies that component's node and not the whole template, so
        // the result is a lone Part directly under Root.
        var copy = Node.Instantiate(rec, Root);          // the copy's matching component
        Assert.Equal("Part", copy.Node.Name);
        Assert.Same(Root, copy.Node.Parent);
        Assert.Equal("Part:Awake", copy.Log[0]);

        var rootCopy = Node.Instantiate(template);        // no parent: a root of the current scene
        Assert.Contains(rootCopy, Host.Scene.Roots);
        Assert.True(rootCopy.Find("Part")!.ActiveInHierarchy);

        // Moves the node itself instead of copying it; joining the scene is what wakes it for the
        // first time.
        Host.Scene.AddRoot(part);                         // lifted out of the detached template
        Assert.Null(template.Find("Part"));
        Assert.True(part.ActiveInHierarchy);
        Assert.Equal("Part:Awake", rec.Log[0]);
    }

    [Fact]
    public void ExceptionsInUpdateAreLoggedAndFailTheHeadlessStep()
    {
        var r = new Node("bad", Root).AddComponent<Recorder>();
        r.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        using var cap = Tilevale.Engine.Log.Capture();
        // With ThrowOnErrors on, Step logs the exception and then throws it to the caller. Turned
        // off below, the next step passes although the update throws again, and the count of 2
        // shows that the component was not dropped.
        var ex = Assert.Throws<InvalidOperationException>(() => Host.Step());
        Assert.Contains("boom", ex.Message);
        Assert.True(cap.Contains("Recorder-->Update"));
        Host.ThrowOnErrors = false;
        Host.Step();             // the game keeps running
        Assert.Equal(2, r.Updates);
    }

    private sealed class AppWatcher : Component, IApplicationEvents
    {
        public readonly List<string> Seen = new();
        public void OnApplicationFocus(bool focused) => Seen.Add("focus:" + focused);
        public void OnApplicationPause(bool paused) => Seen.Add("pause:" + paused);
        public void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void LoadingASceneKeepsOnlyTheKeptRootsAndAppEventsReachActiveComponents()
    {
        var kept = Host.Scene.CreateRoot("Audio");
        var watcher = kept.AddComponent<AppWatcher>();
        var off = Host.Scene.CreateRoot("Off");
        var offWatcher = off.AddComponent<AppWatcher>();
        off.SetActive(false);
        // Has to be called before the load: roots not marked by then are destroyed, active or not,
        // while Audio survives with its watcher and stays ahead of the new root.
        Host.Scene.KeepAcrossLoads(kept);
        var old = Root;

        Host.Scene.Load(s => s.CreateRoot("Fresh"));

        Assert.False(old.Alive);
        Assert.False(off.Alive);
        Assert.Equal(new[] { "Audio", "Fresh" }, Host.Scene.Roots.Select(r => r.Name));
        Host.Loop.NotifyFocus(false);
        Host.Loop.NotifyPause(true);
        Host.Loop.NotifyQuit();
        Assert.Equal(new[] { "focus:False", "pause:True", "quit" }, watcher.Seen);
        Assert.Empty(offWatcher.Seen);
    }
}
