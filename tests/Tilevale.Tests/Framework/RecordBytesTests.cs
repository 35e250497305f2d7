/*
 * Compares the byte-based path for building and writing record files with the text-based Wrap,
 * which serves as the reference. The constructor points the data folder at a unique temporary
 * directory and sets the storage key; both are static, so Dispose has to undo them for later
 * tests. The tests cover the built bytes, the file and its backup after a second write, a file
 * bigger than the copy buffer, and a key changed between two calls.
 */
using System.Text;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Framework;

/// <summary>A record file built from the JSON's bytes holds exactly what the text of <see cref="StorageHelp.Wrap"/> gives.</summary>
public sealed class RecordBytesTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    private readonly TestSettings _settings = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-record-bytes-" + Guid.NewGuid().ToString("N"));

    public RecordBytesTests()
    {
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
    }

    public void Dispose()
    {
        StorageHelp.StorageKey = null!;
        DataFolder.Override(null);
        _settings.Dispose();
        // A test that only builds bytes may never create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _run.Dispose();
    }

    /// <summary>
    /// The non-ASCII documents take more bytes than characters, which exposes a length counted in
    /// characters. The two short arrays are 7 and 6 bytes, so with the 73-byte line they make 80
    /// and 79, around the edge of five 16-byte blocks.
    /// </summary>
    public static TheoryData<string> Documents() => new()
    {
        "",
        "{}",
        "{\"name\":\"Zoë\",\"city\":\"Zürich\",\"greeting\":\"こんにちは\",\"mood\":\"🙂\"}",
        // With its checksum line (73 bytes) the plain text fills five cipher blocks exactly, or one byte short of them.
        "[1,2,3]",
        "[1234]",
        "{\"levels\":[" + string.Join(",", Enumerable.Range(1, 9000).Select(l => "{\"l\":" + l + ",\"t\":\"é\"}")) + "]}",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_bytes_are_those_of_the_text(string json)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        byte[] expected = Encoding.UTF8.GetBytes(StorageHelp.Wrap(json));
        // The array comes from the shared pool and can be longer than the content; only the first
        // length bytes count.
        byte[] built = StorageHelp.WrapUtf8(utf8, out int length);
        try
        {
            Assert.Equal(expected, built.AsSpan(0, length).ToArray());
        }
        finally
        {
            // Returned in a finally so a failed comparison does not lose the buffer, and not read
            // after this.
            System.Buffers.ArrayPool<byte>.Shared.Return(built);
        }

        // Written twice: the file holds the second, its backup the first, byte for byte.
        string path = Path.Combine(_dir, "Doc" + StorageHelp.Extension);
        StorageHelp.WriteRecord(path, Encoding.UTF8.GetBytes("{\"first\":1}"));
        byte[] first = File.ReadAllBytes(path);
        StorageHelp.WriteRecord(path, utf8);
        Assert.Equal(expected, File.ReadAllBytes(path));
        Assert.Equal(first, File.ReadAllBytes(path + StorageHelp.BackupSuffix));
        // Reading back through Decrypt and Unwrap shows the file yields the JSON, beyond merely
        // matching Wrap.
        Assert.Equal(json, StorageHelp.Unwrap(SecurityUtil.Decrypt(Encoding.UTF8.GetString(File.ReadAllBytes(path)), StorageHelp.StorageKey)));
        Assert.Empty(Directory.GetFiles(_dir, "*" + StorageHelp.TempSuffix));
    }

    [Fact]
    public void A_file_larger_than_the_copy_buffer_is_kept_whole_as_the_backup()
    {
        // Several times the 64 KB the copy moves at once, and not a multiple of it.
        string big = "{\"levels\":[" + string.Join(",", Enumerable.Range(1, 30000).Select(l => "{\"l\":" + l + "}")) + "]}";
        string path = Path.Combine(_dir, "Big" + StorageHelp.Extension);
        StorageHelp.WriteRecord(path, Encoding.UTF8.GetBytes(big));
        byte[] first = File.ReadAllBytes(path);
        // Guards the test's own premise: if the content shrank below three buffers or hit an exact
        // multiple, the partial last chunk would go untested.
        Assert.True(first.Length > 3 * 64 * 1024 && first.Length % (64 * 1024) != 0);
        StorageHelp.WriteRecord(path, Encoding.UTF8.GetBytes("{}"));
        Assert.Equal(first, File.ReadAllBytes(path + StorageHelp.BackupSuffix));
        Assert.Equal(Encoding.UTF8.GetBytes(StorageHelp.Wrap("{}")), File.ReadAllBytes(path));
    }

    [Fact]
    public void A_new_key_enciphers_with_that_key()
    {
        byte[] json = Encoding.UTF8.GetBytes("{\"coins\":5}");
        byte[] a = StorageHelp.WrapUtf8(json, out int la);
        // Copied into a string before the buffer goes back to the pool, where another renter could
        // overwrite it.
        string withFirst = Encoding.ASCII.GetString(a, 0, la);
        // The key changes between two calls in one process, so a cipher cached from the first call
        // must not be reused for the second.
        StorageHelp.StorageKey = new string('k', 16);
        byte[] b = StorageHelp.WrapUtf8(json, out int lb);
        string withSecond = Encoding.ASCII.GetString(b, 0, lb);
        System.Buffers.ArrayPool<byte>.Shared.Return(a);
        System.Buffers.ArrayPool<byte>.Shared.Return(b);
        Assert.NotEqual(withFirst, withSecond);
        Assert.Equal(StorageHelp.Wrap("{\"coins\":5}"), withSecond);
    }
}
