using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Host;

/// <summary>
/// Screens a host can open by name (`--screen NAME`). The engine registers its own ("EngineGallery",
/// "EngineSprites"); the game adds its screens and galleries. A builder puts its tree into the loop's
/// scene and returns its root. One table for the process: a name stands for the same screen whoever registers
/// it, and a builder builds into the loop it is given, so tests running side by side share the table and
/// nothing ever needs taking out.
/// </summary>
public static class ScreenRegistry
{
    private static readonly Dictionary<string, Func<EngineLoop, Node>> s_screens = new(StringComparer.Ordinal);

    static ScreenRegistry() => RegisterEngineScreens();

    private static void RegisterEngineScreens()
    {
        Register(Gallery.EngineGallery.ScreenName, Gallery.EngineGallery.Build);
        Register(Gallery.SpriteStress.ScreenName, loop => Gallery.SpriteStress.Build(loop));
    }

    private static string s_defaultScreen = Gallery.EngineGallery.ScreenName;

    /// <summary>The screen opened when none is named (the game sets its first screen).</summary>
    public static string DefaultScreen
    {
        get { lock (s_screens) return s_defaultScreen; }
        set { lock (s_screens) s_defaultScreen = value; }
    }

    // Game start-up and tests on parallel threads register here: every access holds the lock.
    public static void Register(string name, Func<EngineLoop, Node> build) { lock (s_screens) s_screens[name] = build; }
    public static bool Contains(string name) { lock (s_screens) return s_screens.ContainsKey(name); }

    /// <summary>The registered names, sorted (a snapshot).</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            string[] names;
            lock (s_screens) names = [.. s_screens.Keys];
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>Builds the named screen into the loop's scene; null (logged) for an unknown name.</summary>
    public static Node? Open(string name, EngineLoop loop)
    {
        Func<EngineLoop, Node>? build;
        lock (s_screens) s_screens.TryGetValue(name, out build);
        if (build == null)
        {
            Log.Error($"<color=red>ScreenRegistry-->Open</color> unknown screen '{name}'; known: {string.Join(", ", Names)}");
            return null;
        }
        return build(loop);
    }
}
