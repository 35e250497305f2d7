using Tilevale.Framework;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Framework;

/// <summary>A whole file copied over another (a packaged bundle into the local folder): the target is the old file
/// or the new one, never a part, and no temp file stays behind.</summary>
public sealed class FileReplacingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64 * 1024)] // one buffer exactly
    [InlineData(200_003)] // several buffers and a part of one
    public void ACopyReplacesTheTargetWithTheWholeSource(int size)
    {
        using var dir = new TempDir();
        var bytes = new byte[size];
        new System.Random(size).NextBytes(bytes);
        string from = Path.Combine(dir.Path, "packaged.bundle"), to = Path.Combine(dir.Path, "local.bundle");
        File.WriteAllBytes(from, bytes);
        File.WriteAllBytes(to, [1, 2, 3]);

        StorageHelp.CopyFileReplacing(from, to);

        Assert.Equal(bytes, File.ReadAllBytes(to));
        Assert.False(File.Exists(to + StorageHelp.TempSuffix));
    }

    [Fact]
    public void AFailedCopyKeepsTheOldTarget_AndLeavesNoTempFile()
    {
        using var dir = new TempDir();
        string to = Path.Combine(dir.Path, "local.bundle");
        File.WriteAllBytes(to, [1, 2, 3]);

        Assert.ThrowsAny<IOException>(() => StorageHelp.CopyFileReplacing(Path.Combine(dir.Path, "missing.bundle"), to));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(to));
        Assert.False(File.Exists(to + StorageHelp.TempSuffix));
    }
}
