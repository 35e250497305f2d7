namespace Tilevale.Framework;

/// <summary>
/// Finding and creating the framework's scene singletons ("AudioMng", "TimerManager" ...) in the current loop's
/// scene, and marking the ones that survive scene loads.
/// </summary>
public static class SceneSingletons
{
    /// <summary>Marks the root of a scene object to survive scene loads (a detached object has no scene to leave).</summary>
    public static void KeepAcrossLoads(Node node) => node.Scene?.KeepAcrossLoads(node);

    public static bool IsKeptAcrossLoads(Node node) => node.Scene?.IsKeptAcrossLoads(node) ?? false;

    /// <summary>The first live, active <typeparamref name="T"/> in the current scene, or null.</summary>
    public static T? Find<T>() where T : Component
    {
        var scene = EngineLoop.Current?.Scene;
        if (scene == null) return null;
        foreach (var root in scene.Roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (Component.IsAlive(found)) return found;
        }
        return null;
    }

    /// <summary>True when the component is alive and belongs to the current loop's scene.</summary>
    public static bool IsLiveInCurrentScene(Component? c)
    {
        if (!Component.IsAlive(c)) return false;
        var scene = EngineLoop.Current?.Scene;
        return scene == null || c!.Node.Scene == scene;
    }

    /// <summary>Creates a root object named <paramref name="name"/> in the current scene carrying a new <typeparamref name="T"/>.
    /// Without a running loop the object stays detached (its component is then not updated).</summary>
    public static T Create<T>(string name, bool keepAcrossLoads) where T : Component, new()
    {
        var scene = EngineLoop.Current?.Scene;
        var node = scene != null ? scene.CreateRoot(name) : new Node(name);
        var c = node.AddComponent<T>();
        if (keepAcrossLoads) KeepAcrossLoads(node);
        return c;
    }
}
