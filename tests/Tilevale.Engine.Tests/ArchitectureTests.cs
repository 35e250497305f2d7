/*
 * Scans the engine assembly's types for uses of the game window, graphics device and sprite batch
 * types, and fails with a list of offenders outside the Host and Rendering namespaces. A second
 * test runs the same scan inside those namespaces, so a scanner that had stopped finding anything
 * would not go unnoticed.
 */
using System.Reflection;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Tests.Shared;

namespace Tilevale.Engine.Tests;

/// <summary>The headless core never touches the window or the graphics device; only Host and Rendering may.</summary>
public class ArchitectureTests
{
    private static readonly Type[] Forbidden = { typeof(Game), typeof(GraphicsDevice), typeof(GraphicsDeviceManager), typeof(SpriteBatch) };
    private static readonly Assembly Engine = typeof(EngineLoop).Assembly;

    /// <summary>
    /// A type without a namespace counts as core, so it is scanned too.
    /// </summary>
    private static bool IsWindowZone(Type t) =>
        t.Namespace is { } ns && (ns.StartsWith("Tilevale.Engine.Host", StringComparison.Ordinal) || ns.StartsWith("Tilevale.Engine.Rendering", StringComparison.Ordinal));

    [Fact]
    public void CoreTypesDoNotReferenceGameDeviceOrSpriteBatch()
    {
        var offenders = Engine.GetTypes().Where(t => !IsWindowZone(t)).SelectMany(References)
            .Select(r => r.Where + " uses " + r.Type.Name).Distinct().ToList();
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    [Fact]
    public void ScannerFindsTheHostsUseOfTheDevice()
    {
        var host = Engine.GetTypes().Where(IsWindowZone).SelectMany(References).Select(r => r.Type).ToHashSet();
        Assert.Contains(typeof(GraphicsDevice), host);
        Assert.Contains(typeof(Game), host);
    }

    /// <summary>
    /// Subclasses match as well: a class derived from Game is as forbidden as Game itself.
    /// </summary>
    private static bool Bad(Type t) => Forbidden.Any(f => f.IsAssignableFrom(t));

    private static List<(string Where, Type Type)> References(Type type) => TypeReferences.Of(type, Bad);
}
