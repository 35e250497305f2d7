using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Tilevale.Engine.Animation;

namespace Tilevale.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle: Awake (once, the first time the node is active in a
/// scene; inside AddComponent or Instantiate when it already is), OnEnable (every time it becomes active and
/// enabled), Start (once, before its first Update), Update and FixedUpdate (while active and enabled),
/// OnDisable (every time it stops being active and enabled), OnDestroy (once, when destroyed after Awake).
/// Deactivating the node stops the component's routines; only disabling the component does not.
/// </summary>
public abstract class Component
{
    internal Node? _node;
    private bool _enabled = true;
    internal bool _awoken, _started, _destroyed, _enabledState, _startQueued;
    // Its Update was skipped while its node stood unseen (see GameScene.StandUnseen); run once when seen again.
    internal bool _skippedUnseen;
    internal int _updateSlot = -1, _fixedSlot = -1;
    internal List<Routine>? _routines;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public string Name => _node?.Name ?? "";

    /// <summary>False once destroyed (its own Destroy or its node's).</summary>
    public bool Alive => !_destroyed;
    public static bool IsAlive(Component? c) => c != null && !c._destroyed && c._node != null;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (value) { if (_node != null && _node.ActiveInHierarchy) EnterEnabled(); }
            else if (_enabledState) LeaveEnabled();
        }
    }

    /// <summary>Enabled and its node active in the scene.</summary>
    public bool IsActiveAndEnabled => _enabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// True when <see cref="Update"/> only brings what this component shows in line with state kept elsewhere: it
    /// does the same whether it runs every frame or once after a while, and nothing in it is driven by time, input
    /// or the frames it runs. While its node stands unseen (<see cref="GameScene.StandUnseen"/>) the scene skips it,
    /// and runs it once in the frame its node can be seen again, before the layout and the drawing.
    /// </summary>
    protected internal virtual bool UpdateOnlyRefreshesLook => false;

    /// <summary>Called on the copy made by Instantiate after its node and component references are remapped,
    /// before Awake. Override to give the copy fresh mutable state (listener lists and the like).</summary>
    protected internal virtual void OnInstantiated(Component original) { }

    internal void OnNodeActivated()
    {
        if (_destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            try { Awake(); } catch (Exception e) { EngineLoop.ReportException(e, this, "Awake"); }
            if (_destroyed || _node == null || !_node.ActiveInHierarchy) return;
        }
        if (_enabled && !_enabledState) EnterEnabled();
    }

    internal void OnNodeDeactivated()
    {
        StopAllRoutines();
        if (_enabledState) LeaveEnabled();
    }

    private void EnterEnabled()
    {
        if (!_awoken) { OnNodeActivated(); return; }
        _enabledState = true;
        _node!._scene?.Register(this);
        try { OnEnable(); } catch (Exception e) { EngineLoop.ReportException(e, this, "OnEnable"); }
    }

    private void LeaveEnabled()
    {
        _enabledState = false;
        _node?._scene?.Unregister(this);
        try { OnDisable(); } catch (Exception e) { EngineLoop.ReportException(e, this, "OnDisable"); }
    }

    internal void DestroyFromNode()
    {
        if (_destroyed) return;
        StopAllRoutines();
        if (_enabledState) LeaveEnabled();
        _destroyed = true;
        if (_awoken)
        {
            try { OnDestroy(); } catch (Exception e) { EngineLoop.ReportException(e, this, "OnDestroy"); }
        }
    }

    /// <summary>Removes and destroys this component alone.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        DestroyFromNode();
        _node?.RemoveComponentEntry(this);
    }

    public static void Destroy(Component? c) => c?.Destroy();

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_enabledState) return;
        _started = true;
        try { Start(); } catch (Exception e) { EngineLoop.ReportException(e, this, "Start"); }
    }

    internal void RunUpdate()
    {
        try { Update(); } catch (Exception e) { EngineLoop.ReportException(e, this, "Update"); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); } catch (Exception e) { EngineLoop.ReportException(e, this, "FixedUpdate"); }
    }

    internal void ResetForCopy()
    {
        _node = null;
        _awoken = _started = _destroyed = _enabledState = _startQueued = false;
        _updateSlot = _fixedSlot = -1;
        _skippedUnseen = false;
        _routines = null;
    }

    // ---------------------------------------------------------------- routines

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.
    /// Yield null (next frame), a <see cref="Wait"/> object, another IEnumerator or a Routine.
    /// Refused (logged, returns a finished routine) when the component is not active.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var loop = _node?._scene?.Loop;
        if (loop == null || _destroyed || !_node!.ActiveInHierarchy)
        {
            Log.Warn($"<color=yellow>{GetType().Name}-->StartRoutine</color> refused: '{Name}' is inactive");
            return Routine.Finished;
        }
        return loop.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
        _routines.Clear();
    }

    // ---------------------------------------------------------------- helpers

    public T? GetComponent<T>() where T : class => _node?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> s_overrides = new();

    internal static (bool update, bool fixedUpdate) Overrides(Type t) => s_overrides.GetOrAdd(t, static type =>
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool u = type.GetMethod(nameof(Update), f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        bool fx = type.GetMethod(nameof(FixedUpdate), f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (u, fx);
    });

    public override string ToString() => $"{GetType().Name}({Name})";
}
