using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Host;

/// <summary>
/// Screens a host can open by name (`--screen NAME`). The engine registers its own ("EngineGallery",
/// "EngineSprites"); the game adds its screens and galleries. A builder puts its tree into the loop's
/// scene and returns its root.
/// </summary>
public static class ScreenRegistry
{
    private static readonly Dictionary<string, Func<EngineLoop, Node>> s_screens = new(StringComparer.Ordinal);

    static ScreenRegistry()
    {
        Register(Gallery.EngineGallery.ScreenName, Gallery.EngineGallery.Build);
        Register(Gallery.SpriteStress.ScreenName, loop => Gallery.SpriteStress.Build(loop));
    }

    /// <summary>The screen opened when none is named (the game sets its first screen).</summary>
    public static string DefaultScreen { get; set; } = Gallery.EngineGallery.ScreenName;

    public static void Register(string name, Func<EngineLoop, Node> build) => s_screens[name] = build;
    public static bool Contains(string name) => s_screens.ContainsKey(name);
    public static IEnumerable<string> Names => s_screens.Keys.OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>Builds the named screen into the loop's scene; null (logged) for an unknown name.</summary>
    public static Node? Open(string name, EngineLoop loop)
    {
        if (!s_screens.TryGetValue(name, out var build))
        {
            Log.Error($"<color=red>ScreenRegistry-->Open</color> unknown screen '{name}'; known: {string.Join(", ", Names)}");
            return null;
        }
        return build(loop);
    }
}
