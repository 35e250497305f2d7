using System.Buffers.Binary;
using System.IO.Compression;
using Tilevale.Bundles;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Tests.Decor;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Content;

/// <summary>
/// Content bundles are whole or corrupt: a download with one damaged entry never replaces the good local file and
/// reports a failure; a local file with one damaged entry is deleted, delisted and fetched again; only the local
/// folder's own files are bundles.
/// </summary>
public sealed class BundleIntegrityTests
{
    /// <summary>The bundle with one byte of the data of its entry number <paramref name="entry"/> flipped.</summary>
    internal static byte[] Damaged(byte[] zip, int entry, int bit = 0x10)
    {
        var b = (byte[])zip.Clone();
        int at = 0;
        for (int i = 0; ; i++)
        {
            Assert.Equal(0x04034b50u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)));
            int packed = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 18));
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 26));
            int extraLen = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 28));
            int data = at + 30 + nameLen + extraLen;
            if (i == entry)
            {
                b[data + packed / 2] ^= (byte)bit;
                return b;
            }
            at = data + packed;
        }
    }

    /// <summary>A bundle whose document entry is stored with the wrong CRC (its data reads, its check fails).</summary>
    private static byte[] WrongCrc(byte[] zip)
    {
        var b = (byte[])zip.Clone();
        b[14] ^= 0x01; // the CRC of the first entry in its local header
        // and in the central directory, which is what the reader checks against
        for (int at = b.Length - 22; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) != 0x02014b50) continue;
            int name = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 28));
            string n = System.Text.Encoding.UTF8.GetString(b, at + 46, name);
            if (n.EndsWith("Room.json", StringComparison.Ordinal)) b[at + 16] ^= 0x01;
        }
        return b;
    }

    public static TheoryData<string, int> Damages => new()
    {
        { "a flipped bit in the room document", 0 },
        { "a flipped bit in a furniture template", 1 },
        { "a flipped bit in a picture", 2 },
        { "a wrong CRC", -1 },
    };

    private static byte[] Damage(byte[] good, int entry) => entry < 0 ? WrongCrc(good) : Damaged(good, entry);

    private static void ServeBytes(TestGame w, string name, byte[] bytes)
    {
        string path = Path.Combine(w.ServerFiles.Path, "Tilevale", "decor", "android", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADownloadWithOneDamagedEntryKeepsTheGoodFileAndReportsAFailure(string why, int entry)
    {
        using var w = TestGame.Start(t => t.BundleServer());
        var good = TestGame.MakeBundle("room1", 1);
        w.PutLocal("room1", good);
        ServeBytes(w, "room1", Damage(TestGame.MakeBundle("room1", 2), entry));
        w.InitBundles();

        var codes = w.Download("room1", retryCount: 0, force: true);

        Assert.Single(codes);
        Assert.NotEqual(200, codes[0]);
        Assert.True(good.SequenceEqual(File.ReadAllBytes(Path.Combine(w.LocalFolder, "room1"))), why);
        Assert.Equal(["room1"], Directory.GetFiles(w.LocalFolder).Select(Path.GetFileName)); // no temporary file left
        Assert.True(w.Bundles.IsLocalHasRoomBundle("room1"));
        Assert.NotNull(w.Bundles.LoadRoomAssetFromBundle<Node>("room1", "room1/Room"));
        Assert.Equal(1, w.LoggedTimes("damaged entries"));

        // With no file in place both attempts fetch and refuse it: nothing is stored or listed, and the answer is a failure.
        w.Bundles.UnloadBundle("room1");
        File.Delete(Path.Combine(w.LocalFolder, "room1"));
        w.Bundles.localBundles.Remove("room1");
        codes = w.Download("room1");
        Assert.Single(codes);
        Assert.NotEqual(200, codes[0]);
        Assert.Empty(Directory.GetFiles(w.LocalFolder));
        Assert.False(w.Bundles.IsLocalHasRoomBundle("room1"));
        Assert.Equal(3, w.LoggedTimes("damaged entries"));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ALocalBundleWithOneDamagedEntryIsDeletedDelistedAndFetchedAgain(string why, int entry)
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Unlock(1);
        w.PutLocal("room1", Damage(TestGame.MakeBundle("room1", 1), entry));
        var served = w.Serve("room1", version: 2);
        w.InitBundles();
        Assert.True(w.Bundles.IsLocalHasRoomBundle("room1"));

        // The download finds the damaged file in place: it is no bundle, so it is fetched, not answered 200.
        var codes = w.Download("room1");
        Assert.Equal([200], codes);
        Assert.True(served.SequenceEqual(File.ReadAllBytes(Path.Combine(w.LocalFolder, "room1"))), why);

        // Damaged again on the disk: the first load refuses it whole, deletes and delists it, the next pass fetches it.
        w.Bundles.UnloadBundle("room1");
        w.PutLocal("room1", Damage(served, entry));
        Assert.Null(w.Bundles.LoadRoomAssetFromBundle<Node>("room1", "room1/Room"));
        Assert.False(w.Bundles.IsLocalHasRoomBundle("room1"));
        Assert.False(File.Exists(Path.Combine(w.LocalFolder, "room1")));
        w.RunPaced(() => w.Bundles.TrySilenceDownload());
        Assert.True(w.Bundles.IsLocalHasRoomBundle("room1"));
        Assert.NotNull(w.Bundles.LoadRoomAssetFromBundle<Node>("room1", "room1/Room"));
        Assert.Equal(DebugLines.Count(1), w.LoggedTimes("房间 room1 下载成功!!! code = 200"));
    }

    [Fact]
    public void ABundleInASubFolderIsNotListedAndIsFetchedIntoTheFolderItself()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Unlock(1);
        Directory.CreateDirectory(Path.Combine(w.LocalFolder, "old"));
        File.WriteAllBytes(Path.Combine(w.LocalFolder, "old", "room1"), TestGame.MakeBundle("room1"));
        Directory.CreateDirectory(Path.Combine(w.LocalFolder, "room2")); // a folder of a bundle's name is no bundle either
        var served = w.Serve("room1", version: 2);
        w.InitBundles();

        Assert.Empty(w.Bundles.localBundles);
        Assert.False(w.DecorLogic.IsLocalHasCurRoomBundle());
        w.RunPaced(() => w.Bundles.TrySilenceDownload());
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(w.LocalFolder, "room1")));
        Assert.Equal(Path.Combine(w.LocalFolder, "room1"), w.Bundles.localBundles["room1"]);
        Assert.NotNull(w.Bundles.LoadRoomBundle("room1"));
    }
}

/// <summary>What bundles take in memory: documents are capped, and loaded bundles are unloaded when not in use.</summary>
public sealed class BundleMemoryTests
{
    private static byte[] Zip(params (string Name, long Size)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, size) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                // A JSON document of that many bytes: an object with one long string.
                var head = "{\"name\":\"x\",\"pad\":\""u8.ToArray();
                s.Write(head);
                var pad = new byte[64 * 1024];
                Array.Fill(pad, (byte)'a');
                for (long left = size - head.Length - 2; left > 0; left -= pad.Length) s.Write(pad, 0, (int)Math.Min(pad.Length, left));
                s.Write("\"}"u8);
            }
        return ms.ToArray();
    }

    [Fact]
    public void ADocumentOverTheCapIsRefusedWithAClearErrorAndTakesNoMemory()
    {
        var capture = LogLines.Stripped();
        var lines = capture.Lines;
        ContentBundle? b, whole;
        using (capture)
        {
            // A small file of six documents of 8 MB each, and one at the cap.
            var big = Enumerable.Range(0, 6).Select(i => ($"big{i}.json", 8L << 20)).ToList();
            big.Add(("fits.json", ContentBundle.MaxDocumentBytes));
            byte[] zip = Zip([.. big]);
            Assert.True(zip.Length < 1 << 20);
            b = ContentBundle.Read(new MemoryStream(zip), "huge");
            // Eight of 32 MB declare more than a bundle may unpack to in all: the bundle is refused whole, unread.
            byte[] huge = Zip([.. Enumerable.Range(0, 8).Select(i => ($"big{i}.json", 32L << 20))]);
            Assert.True(huge.Length < 1 << 20);
            string file = Path.Combine(Path.GetTempPath(), "tv-huge-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(file, huge);
            try { whole = ContentBundle.Open(file); }
            finally { File.Delete(file); }
        }

        Assert.Equal(["fits"], b.DocumentNames);
        Assert.True(b.IsIntact); // refused by the cap, not damaged
        Assert.NotNull(b.Instantiate("fits"));
        Assert.InRange(b.MemoryBytes, ContentBundle.MaxDocumentBytes, 3 * ContentBundle.MaxDocumentBytes);
        Assert.Equal(6, lines.Count(l => l.Contains("document 'big", StringComparison.Ordinal)
                                         && l.Contains("refused, it is 8388608 bytes (at most 4194304)", StringComparison.Ordinal)));
        Assert.Null(whole);
        Assert.Contains(lines, l => l.Contains("unpacks to 268435456 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterVisitingManyRoomsTheLoadedBundlesStayBoundedAndTheCurrentRoomsStaysLoaded()
    {
        const int rooms = 14;
        using var w = TestGame.Start(t => t.BundleServer(rooms));
        for (int i = 1; i <= rooms; i++) w.PutLocal("room" + i, TestGame.MakeBundle("room" + i));
        w.InitBundles();
        long one;
        {
            var probe = w.Bundles.LoadRoomBundle("room1")!;
            probe.GetSprite("room1/icon_1");
            one = probe.MemoryBytes;
            w.Bundles.UnloadBundle("room1");
        }
        Assert.True(one > 0);
        // Room by room, as a player moves on: each becomes current and its room and pictures are loaded.
        w.Bundles.MaxLoadedBytes = 3 * one;
        for (int room = 1; room <= rooms; room++)
        {
            w.Unlock(Enumerable.Range(1, room).ToArray());
            Assert.NotNull(w.Bundles.LoadRoomAssetFromBundle<Node>("room" + room, "room" + room + "/Room"));
            Assert.NotNull(w.Bundles.LoadRoomAssetFromBundle<Sprite>("room" + room, "room" + room + "/icon_1.png"));
            // An older room shown again on the way (the room list's photos) loads again and is let go again.
            if (room > 4) Assert.NotNull(w.Bundles.LoadRoomAssetFromBundle<Sprite>("room1", "room1/icon_1.png"));

            Assert.InRange(w.Bundles.bundleDic.Count, 1, w.Bundles.MaxLoadedBundles);
            Assert.InRange(w.Bundles.LoadedBytes, one, w.Bundles.MaxLoadedBytes);
            Assert.Contains("room" + room, w.Bundles.bundleDic.Keys);
        }

        // The current room's bundle stays even when it alone is over the budget.
        w.Bundles.MaxLoadedBytes = 1;
        w.Bundles.LoadRoomBundle("room2");
        Assert.Equal(["room" + rooms], w.Bundles.bundleDic.Keys.Where(k => k != "room2"));
        w.Bundles.TrimLoaded();
        Assert.Equal(["room" + rooms], w.Bundles.bundleDic.Keys);
    }
}
