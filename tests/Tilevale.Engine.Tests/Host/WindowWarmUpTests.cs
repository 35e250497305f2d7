using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests.Host;

public class WindowWarmUpTests
{
    // The warm-up names MonoGame's binding classes: a release of MonoGame that names them otherwise would leave it
    // warming nothing, silently, and the window's creation slower again. Each class must be found and hold the
    // delegate types of its native functions.
    [Fact]
    public void FindsMonoGamesBindingsAndTheirDelegateTypes()
    {
        var monoGame = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (string name in WindowWarmUp.BindingTypes)
            Assert.True(monoGame.GetType(name) != null, $"MonoGame has no class {name} any more: the warm-up finds nothing");
        Assert.NotNull(monoGame.GetType(WindowWarmUp.SdlBindings));
        // The GL bindings alone have far more than this; the SDL ones add their own.
        Assert.True(WindowWarmUp.Run() > 150, "the binding classes hold fewer delegate types than the window uses");
        // A second run (the main thread's window after the worker's) finds them loaded and does no harm.
        Assert.Equal(WindowWarmUp.Run(), WindowWarmUp.Run());
    }
}

public class WindowLibrariesTests
{
    public static TheoryData<string?, string[], bool, string?> Folders => new()
    {
        // Mesa's own override comes first, its first folder that has the driver winning.
        { "a:b", ["a", "b", "vendor/dri"], true, "a" },
        { "empty:b", ["b", "vendor/dri"], true, "b" },
        // Without it (or with none of its folders holding the driver) the "dri" folder beside the vendor library.
        { null, ["vendor/dri"], true, "vendor/dri" },
        { "", ["vendor/dri"], true, "vendor/dri" },
        { "empty", ["vendor/dri"], true, "vendor/dri" },
        // Another vendor's GL: no Mesa driver anywhere, nothing to load.
        { null, [], true, null },
        { "empty", [], false, null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void TheDriverIsLookedForWhereMesaKeepsIt(string? driversPath, string[] withDriver, bool vendorLoaded, string? expected)
    {
        string root = Directory.CreateTempSubdirectory("tilevale-gl-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "empty"));
            foreach (string folder in withDriver)
            {
                Directory.CreateDirectory(Path.Combine(root, folder));
                File.WriteAllBytes(Path.Combine(root, folder, WindowLibraries.MesaDriver), []);
            }
            string? path = driversPath == null ? null : string.Join(':', driversPath.Split(':').Select(f => f.Length == 0 ? f : Path.Combine(root, f)));
            string? found = WindowLibraries.DriverPath(path, vendorLoaded ? Path.Combine(root, "vendor") : null);
            Assert.Equal(expected == null ? null : Path.Combine(root, expected, WindowLibraries.MesaDriver), found);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Where Mesa is installed (CI's machine), every library the warm-up names loads: a name that no longer exists
    // (another SDL or Mesa release) would leave the window loading it on the main thread again, silently.
    [Fact]
    public void OnAMachineWithMesaEveryLibraryNamedLoads()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad(WindowLibraries.MesaVendor, out _)) return;
        Assert.Equal(WindowLibraries.SdlLibraries.Length + 3, WindowLibraries.Run());
    }
}
