using System.Reflection;
using System.Runtime.CompilerServices;
using Tilevale.App;

namespace Tilevale.Tests.Architecture;

/// <summary>
/// No async void in the game or the engine. An async void method started outside a frame (a test calling a
/// screen's method, a store answer) registers with the caller's synchronisation context; one still waiting for
/// a frame when its caller is done holds that caller forever (a test run never ends). Fire-and-forget work is
/// an async Task handed off with <c>_ = …</c>, its failures caught inside.
/// </summary>
public sealed class AsyncVoidTests
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every async method returning void, lambdas and local functions included: "Type.Method".</summary>
    private static List<string> AsyncVoids(IEnumerable<Type> types) =>
        types.SelectMany(t => t.GetMethods(All)
                .Where(m => m.ReturnType == typeof(void) && m.GetCustomAttribute<AsyncStateMachineAttribute>() != null)
                .Select(m => t.FullName + "." + m.Name))
            .Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void TheGameAndTheEngineHaveNoAsyncVoid()
    {
        var found = AsyncVoids(typeof(LogicMng).Assembly.GetTypes().Concat(typeof(Tilevale.Engine.EngineLoop).Assembly.GetTypes()));
        Assert.True(found.Count == 0,
            $"{found.Count} async void methods (make each an async Task and hand it off with `_ = …`):\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheScanFindsAsyncVoidMethodsAndLambdas()
    {
        var found = AsyncVoids([typeof(Probe), .. typeof(Probe).GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public)]);
        Assert.Contains(found, f => f.EndsWith(".Method", StringComparison.Ordinal));
        Assert.Contains(found, f => f.Contains("<Lambda>", StringComparison.Ordinal));
        Assert.DoesNotContain(found, f => f.EndsWith(".Fine", StringComparison.Ordinal));
    }

    private static class Probe
    {
        public static async void Method() => await Task.Yield();

        public static async Task Fine() => await Task.Yield();

        public static Action Lambda() => async () => await Task.Yield();
    }
}
