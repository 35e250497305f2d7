/*
 * Checks how assets are loaded from disk and what happens to damaged, missing or oversized input:
 * atlases, texts, sounds, zipped content bundles, audio backends and font files. The file-based
 * tests write their fixtures into a TempDir, load them through the class under test, and compare
 * both the result and the captured log. Data errors mostly show as a null result or a transparent
 * picture with a log line, while typed loads and the decoders throw. The audio tests replace a
 * process-wide backend, so they must put the earlier one back.
 */
using System.IO.Compression;
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Audio;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

/// <summary>
/// Gives a test its own folder and deletes it on Dispose. Within this class File and Path name its
/// own members, which is why the System.IO types are written in full.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tilevale-assets-").FullName;
    /// <summary>
    /// Creates the folders in between, so callers can pass a nested relative path, and returns the
    /// full path. An existing file of that name is overwritten.
    /// </summary>
    public string File(string rel, byte[] data)
    {
        var p = System.IO.Path.Combine(Path, rel);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, data);
        return p;
    }
    public string File(string rel, string text) => File(rel, System.Text.Encoding.UTF8.GetBytes(text));
    /// <summary>
    /// An IOException while deleting is swallowed, so failing to clean up does not fail a test that
    /// has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class AssetStoreTests : IDisposable
{
    /// <summary>
    /// Created by its initializer, before the constructor writes files into it.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly AssetStore _store;

    /// <summary>
    /// Writes one fixture of each kind before the store is opened on the folder. The atlas has two
    /// good rows and two bad ones: "Bad-Name" is refused for its name, and "outside" ends at x = 60
    /// + 32 = 92 in a sheet 64 wide.
    /// </summary>
    public AssetStoreTests()
    {
        Log.ConsoleEnabled = false;
        var img = new PixelImage(64, 32);
        img.Fill(Color.Red);
        _dir.File("atlases/ui.png", img.EncodePng());
        _dir.File("atlases/ui.json", """
            { "atlas": "ui", "width": 64, "height": 32, "sprites": [
              { "name": "panel", "x": 0, "y": 0, "w": 32, "h": 32, "border": [8, 9, 10, 11] },
              { "name": "coin", "x": 32, "y": 0, "w": 32, "h": 32, "pivot": [0.5, 0.2] },
              { "name": "Bad-Name", "x": 0, "y": 0, "w": 1, "h": 1 },
              { "name": "outside", "x": 60, "y": 0, "w": 32, "h": 32 } ] }
            """);
        // The tests ask for this as "Audio/Sound/click" and for the text below as "levels/one":
        // keys are not file paths and carry no extension.
        _dir.File("sounds/click.wav", Wav(441));
        _dir.File("text/levels/one.json", "{\"a\":1}");
        _store = new AssetStore(_dir.Path);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds a mono 16-bit WAV at 44100 Hz: a 44-byte header, then two bytes for each sample. The
    /// RIFF size is 36 plus the data because it leaves out the first 8 bytes, and 88200 is 44100
    /// samples of 2 bytes per second. 441 samples last 0.01 s.
    /// </summary>
    public static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(i * 10));
        // The writer must be flushed before the stream's bytes are taken.
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void SpritesComeFromOneAtlasLoadWithBordersAndPivots()
    {
        using var log = Log.Capture();
        var panel = _store.LoadSprite("ui/panel");
        var coin = _store.LoadSprite("ui/coin");
        Assert.Same(panel, _store.LoadSprite("ui/panel"));
        // Three sprite loads from one atlas read it once; the sprites themselves are cached too,
        // as the same object comes back.
        Assert.Equal(1, _store.AtlasLoads);
        Assert.Equal(new SpriteBorder(8, 9, 10, 11), panel!.Border);
        Assert.Equal(new Vector2(0.5f, 0.2f), coin!.Pivot);
        Assert.Equal(new Rectangle(32, 0, 32, 32), coin.Rect);
        Assert.Equal(2, _store.LoadAtlas("ui")!.Count); // the bad rows are logged and left out
        Assert.True(log.Contains("Bad-Name") && log.Contains("outside"));
        // A sprite missing from a known atlas, an unknown atlas and a name without a slash all
        // give null and do not throw.
        Assert.Null(_store.LoadSprite("ui/missing"));
        Assert.Null(_store.LoadSprite("nope/x"));
        Assert.Null(_store.LoadSprite("noslash"));
    }

    [Fact]
    public void AnAtlasSheetIsReadWhenASpriteOfItIsFirstNeededAndADamagedOneIsLoggedAndTransparent()
    {
        using var log = Log.Capture();
        var panel = _store.LoadSprite("ui/panel")!;
        // Loaded for its sprites, the sheet holds its size and no pixels until one is drawn or read.
        Assert.Equal((64, 32, false), (panel.Texture.Width, panel.Texture.Height, panel.Texture.IsDecoded));
        // Reading one pixel is what makes the sheet decode. The point lies in the coin's half,
        // although the texture was reached through the panel.
        Assert.Equal(Color.Red, panel.Texture.GetPixel(40, 20));
        // Read as it was, it may drop its colours once they are on the card, and read them again.
        Assert.True(panel.Texture.ReleaseColours());
        Assert.Equal(Color.Red, panel.Texture.GetPixel(1, 1));

        // A sheet whose header reads but whose pixels do not: logged when first needed, drawn transparent.
        byte[] png = new PixelImage(8, 8).EncodePng();
        // Signature and IHDR chunk take 8 + 25 = 33 bytes, and the next chunk's length and type
        // take 8 more, so 41 is where its data begins. The last 12 bytes are the IEND chunk. With
        // the header intact the size can still be read, and only decoding fails.
        for (int i = 41; i < png.Length - 12; i++) png[i] ^= 0xFF; // the pixel data, past the header
        _dir.File("atlases/torn.png", png);
        _dir.File("atlases/torn.json", """{ "atlas": "torn", "width": 8, "height": 8, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8 } ] }""");
        var torn = _store.LoadSprite("torn/a")!;
        Assert.Equal(Color.Transparent, torn.Texture.GetPixel(2, 2));
        Assert.True(log.Contains("picture torn unreadable"), string.Join("\n", log.Lines));
        // One that is no picture at all is refused with the atlas, as before.
        _dir.File("atlases/junk.png", [1, 2, 3]);
        _dir.File("atlases/junk.json", """{ "atlas": "junk", "width": 8, "height": 8, "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 8, "h": 8 } ] }""");
        // Three bytes hold no readable header, so the failure comes when the atlas is loaded and
        // not at the first pixel.
        Assert.Null(_store.LoadAtlas("junk"));
        Assert.True(log.Contains("atlas unreadable: junk"));
    }

    [Fact]
    public void PicturesOfTheirOwnAreDecodedWhenFirstNeededAndBadOnesStayTransparent()
    {
        var sky = new PixelImage(4, 6);
        sky.Fill(Color.Blue);
        _dir.File("atlases/bg/sky.png", sky.EncodePng());
        _dir.File("atlases/bg/small.png", new PixelImage(2, 2).EncodePng());
        // Here each row names a picture file of its own instead of a part of a shared sheet. The
        // rows cover a good picture, a missing file, a file of another size than declared, a path
        // out of the atlas's folder, and an offset into a picture.
        _dir.File("atlases/bg.json", """
            { "atlas": "bg", "sprites": [
              { "name": "sky", "image": "sky.png", "x": 0, "y": 0, "w": 4, "h": 6 },
              { "name": "gone", "image": "gone.png", "x": 0, "y": 0, "w": 3, "h": 3 },
              { "name": "small", "image": "small.png", "x": 0, "y": 0, "w": 5, "h": 5 },
              { "name": "escape", "image": "../ui.png", "x": 0, "y": 0, "w": 64, "h": 32 },
              { "name": "offset", "image": "sky.png", "x": 1, "y": 0, "w": 3, "h": 6 } ] }
            """);
        using var log = Log.Capture();
        var atlas = _store.LoadAtlas("bg")!;
        // "gone" and "small" count as loaded, since their files are not looked into until the
        // pixels are needed.
        Assert.Equal(3, atlas.Count); // the path outside the folder and the offset picture are left out
        Assert.True(log.Contains("escape") && log.Contains("offset"));

        var s = _store.LoadSprite("bg/sky")!;
        Assert.NotSame(s.Texture, _store.LoadSprite("bg/gone")!.Texture);
        Assert.Equal((4, 6, new Rectangle(0, 0, 4, 6)), (s.Texture.Width, s.Texture.Height, s.Rect));
        Assert.False(s.Texture.IsDecoded);           // nothing is read until the pixels are needed
        Assert.Equal(Color.Blue, s.Texture.GetPixel(3, 5));
        Assert.True(s.Texture.IsDecoded);

        foreach (var bad in new[] { "gone", "small" })
        {
            var t = _store.LoadSprite("bg/" + bad)!.Texture;
            Assert.Equal(Color.Transparent, t.GetPixel(1, 1));
            // The buffer follows the declared size and not the file: 3 x 3 x 4 = 36 bytes for
            // "gone" and 5 x 5 x 4 = 100 for "small", so code that indexes by the declared size
            // stays in range.
            Assert.Equal(t.Width * t.Height * 4, t.Rgba.Length);
            Assert.True(log.Contains("picture bg/" + bad + ".png"), bad);
        }
    }

    /// <summary>
    /// Covers climbing out directly and after a subfolder, a rooted path, a backslash and a drive
    /// prefix. The path helper, the text loader and the audio loader must each answer null.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void PathsFromDataMayNotLeaveTheRoot(string path)
    {
        using var log = Log.Capture();
        Assert.Null(AssetPaths.Resolve(_dir.Path, path));
        Assert.Null(_store.LoadText(path));
        // The bad part comes after a valid key prefix, so the check has to cover what follows the
        // prefix as well.
        Assert.Null(_store.LoadAudioClip("Audio/Sound/" + path));
    }

    [Fact]
    public void TypedLoadsCacheFailLoudlyAndUnload()
    {
        using var log = Log.Capture();
        var clip = _store.LoadAsset<AudioClip>("Audio/Sound/click");
        Assert.Same(clip, _store.LoadAsset<AudioClip>("Audio/Sound/click"));
        Assert.Equal(441 / 44100f, clip.Length, 4);
        Assert.Equal("{\"a\":1}", _store.LoadAsset<TextAsset>("levels/one").Text);
        // A typed load throws where LoadSprite and LoadText return null, and also logs the key.
        Assert.Throws<AssetMissingException>(() => _store.LoadAsset<AudioClip>("Audio/Sound/none"));
        Assert.True(log.Contains("LoadAsset error:Audio/Sound/none"));
        // After unloading by key, the next load builds a new object, which NotSame shows.
        _store.Unload("Audio/Sound/click");
        Assert.NotSame(clip, _store.LoadAsset<AudioClip>("Audio/Sound/click"));
        var again = _store.LoadAsset<AudioClip>("Audio/Sound/click");
        // Unload also takes the loaded object itself, and its key must then be gone from the
        // cache.
        _store.Unload((object)again);
        Assert.False(_store.IsCached("Audio/Sound/click"));
    }

    [Fact]
    public async Task CachedAsyncLoadCompletesAtOnce_AndMissingOnesFail()
    {
        using var log = Log.Capture();
        var clip = _store.LoadAsset<AudioClip>("Audio/Sound/click");
        var t = _store.LoadAssetAsync<AudioClip>("Audio/Sound/click");
        // Checked before any await: a cached asset gives a task that is already complete, so the
        // caller goes on without giving up its turn.
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Same(clip, await t);
        await Assert.ThrowsAsync<AssetMissingException>(() => _store.LoadAssetAsync<TextAsset>("levels/none"));
        Assert.True(log.Contains("LoadAssetAsync error:levels/none"));
    }

    [Fact]
    public void TemplatesAreBuiltFreshAndMissingOnesAreNull()
    {
        _store.RegisterTemplate("UI/Shop", () => new Node("Shop"));
        // The factory runs at each load, so callers own separate node trees and can change one
        // without touching the other.
        var a = _store.LoadTemplate("UI/Shop"); var b = _store.LoadTemplate("UI/Shop");
        Assert.Equal("Shop", a!.Name);
        Assert.NotSame(a, b);
        Assert.Null(_store.LoadTemplate("UI/Nope"));
    }

    /// <summary>
    /// Proves that a slow sheet read blocks only callers of that atlas. The order matters: start
    /// the reader, open the pipe, start the other callers, and only then write the picture. It
    /// needs the mkfifo command on the machine.
    /// </summary>
    [Fact]
    public async Task AnAtlasBeingReadHoldsUpOnlyThoseWhoNeedIt()
    {
        // A sheet whose read blocks until the test writes it: a named pipe in place of the PNG.
        string png = System.IO.Path.Combine(_dir.Path, "atlases", "slow.png");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", png)) await mkfifo.WaitForExitAsync();
        _dir.File("atlases/slow.json", """
            { "atlas": "slow", "width": 8, "height": 8, "sprites": [ { "name": "one", "x": 0, "y": 0, "w": 8, "h": 8 } ] }
            """);
        var reading = Task.Run(() => _store.LoadSprite("slow/one"));
        bool othersWentOn;
        // Opening the pipe to write waits until the reader has it open: from here the sheet is being read.
        await using (var sheet = new FileStream(png, FileMode.Open, FileAccess.Write))
        {
            // A second caller for the atlas being read must share that read. Both results are
            // compared below, and the load count stays at one for this atlas.
            var sameAtlas = Task.Run(() => _store.LoadAtlas("slow"));
            var others = Task.Run(() =>
            {
                _store.RegisterTemplate("UI/Shop", () => new Node("Shop"));
                Assert.NotNull(_store.LoadTemplate("UI/Shop"));
                Assert.NotNull(_store.LoadSprite("ui/coin"));
                _store.RegisterText("levels/two", "{}");
            });
            // The time limit turns a lock held too long into a false value instead of a hang. It
            // is asserted only after the pipe has been written, so the blocked readers can finish
            // first.
            othersWentOn = await Task.WhenAny(others, Task.Delay(TimeSpan.FromSeconds(30))) == others;
            // Nothing has been written yet, so the sheet's reader must still be waiting.
            Assert.False(reading.IsCompleted);
            var img = new PixelImage(8, 8);
            img.Fill(Color.Green);
            await sheet.WriteAsync(img.EncodePng());
            // Closing gives the reader its end of file. Without it, awaiting the two loads inside
            // this block could wait for ever; the later disposal does nothing more.
            sheet.Close();
            Assert.Same((await sameAtlas)!.GetSprite("one"), await reading);
        }
        Assert.True(othersWentOn, "templates, texts and other atlases waited for a sheet being read");
        Assert.NotNull(await reading);
        Assert.Same(await reading, _store.LoadSprite("slow/one"));
        Assert.Equal(2, _store.AtlasLoads); // ui and slow, each read once
    }

    [Fact]
    public void WavDecodingRejectsOtherFormats()
    {
        Assert.Throws<FormatException>(() => AudioClip.DecodeWav("nope"u8.ToArray(), "x"));
        var eightBit = Wav(4);
        // Offset 34 is the low byte of the bits-per-sample field in the header written by Wav,
        // which turns 16 into 8.
        eightBit[34] = 8;
        Assert.Throws<FormatException>(() => AudioClip.DecodeWav(eightBit, "x"));
    }
}

/// <summary>
/// Packs small zips by hand and opens them as content bundles. Refusal comes at three levels: the
/// whole bundle (Open gives null), one entry (it is missing from the names), or one document or
/// image (Instantiate or GetSprite gives null).
/// </summary>
public class ContentBundleTests : IDisposable
{
    private readonly TempDir _dir = new();
    public ContentBundleTests() { Log.ConsoleEnabled = false; }
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Writes the entries in the given order to bundle.zip, replacing an earlier one from the same
    /// test. The archive is closed before the path is returned, because a zip's directory is
    /// written only on disposal.
    /// </summary>
    private string Zip(params (string Name, byte[] Data)[] entries)
    {
        var path = System.IO.Path.Combine(_dir.Path, "bundle.zip");
        using (var fs = File.Create(path))
        using (var z = new ZipArchive(fs, ZipArchiveMode.Create))
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each turn: an archive in Create mode allows one open
                // entry at a time.
                using var s = z.CreateEntry(name).Open();
                s.Write(data);
            }
        return path;
    }

    private static byte[] Png()
    {
        var img = new PixelImage(8, 4);
        img.Fill(Color.Blue);
        return img.EncodePng();
    }

    private static byte[] J(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    [Fact]
    public void OpensListsAndInstantiatesDocuments()
    {
        // The image component refers to the bundled picture by its name without extension.
        var b = ContentBundle.Open(Zip(("sofa.png", Png()), ("sofa.json", J("""
            { "name": "Sofa", "size": [200, 100], "position": [5, 6],
              "components": [ { "type": "Image", "sprite": "sofa", "color": "#ff8800" } ],
              "children": [ { "name": "Tag", "components": [ { "type": "Label", "text": "2/5", "fontSize": 20 } ] } ] }
            """))))!;
        Assert.Equal(["sofa"], b.ImageNames);
        Assert.Equal(["sofa"], b.DocumentNames);
        var node = b.Instantiate("sofa")!;
        Assert.Equal(new Vector2(200, 100), node.SizeDelta);
        var img = node.GetComponent<Image>()!;
        // The sprite keeps the picture's 8 x 4 pixels, whatever the node's size of 200 x 100.
        Assert.Equal((8, 4), (img.Sprite!.Rect.Width, img.Sprite.Rect.Height));
        // Hex ff, 88 and 00 are 255, 136 and 0.
        Assert.Equal(new Color(255, 136, 0), img.Color);
        Assert.Equal("2/5", node.Find("Tag")!.GetComponent<UI.Widgets.Label>()!.Text);
    }

    /// <summary>
    /// An unknown type refuses the whole document, even on a child, and so does a component with no
    /// type. The second value is what the log must name.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "ScriptRunner" } ] }""", "ScriptRunner")]
    [InlineData("""{ "name": "X", "children": [ { "name": "Y", "components": [ { "type": "System.IO.File" } ] } ] }""", "System.IO.File")]
    [InlineData("""{ "name": "X", "components": [ { "sprite": "a" } ] }""", "(no type)")]
    public void DocumentsWithComponentsOffTheWhitelistAreRefused(string doc, string named)
    {
        using var log = Log.Capture();
        var b = ContentBundle.Open(Zip(("doc.json", J(doc))))!;
        Assert.Null(b.Instantiate("doc"));
        Assert.True(log.Contains(named), string.Join("\n", log.Lines));
    }

    [Fact]
    public void TraversingEntriesAndBrokenFilesAreRefused()
    {
        using var log = Log.Capture();
        var b = ContentBundle.Open(Zip(("../evil.json", J("{}")), ("ok.json", J("{ \"name\": \"Ok\" }")), ("bad.json", J("{ nope"))))!;
        // The entry with the climbing path is dropped while the rest of the bundle opens. "bad" is
        // listed all the same, as its JSON fails only when it is instantiated.
        Assert.Equal(["ok", "bad"], b.DocumentNames);
        Assert.NotNull(b.Instantiate("ok"));
        Assert.Null(b.Instantiate("bad"));
        Assert.Null(b.Instantiate("missing"));
        var junk = _dir.File("junk.zip", "not a zip");
        Assert.Null(ContentBundle.Open(junk));
        Assert.Null(ContentBundle.Open(System.IO.Path.Combine(_dir.Path, "absent.zip")));
    }

    /// <summary>
    /// Pairs a document with the field that must be named in the log. The numbers are too large for
    /// a float or, like 1e400, even for a double; the others have the wrong type, such as the text
    /// "NaN" for a scale or 7 for a boolean.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "name": "X", "size": [1e400, 5] }""", "size" },
        { """{ "name": "X", "position": [99999999999999999999999999999999999999999999, 0] }""", "position" },
        { """{ "name": "X", "rotation": 1e39 }""", "rotation" },
        { """{ "name": "X", "scale": ["NaN", 1] }""", "scale" },
        { """{ "name": "X", "active": 99999999999999999999999 }""", "active" },
        { """{ "name": "X", "components": [ { "type": "Label", "fontSize": 10000000000000000000000000000000000000000 } ] }""", "fontSize" },
        { """{ "name": "X", "components": [ { "type": "CanvasGroup", "alpha": "Infinity" } ] }""", "alpha" },
        { """{ "name": "X", "components": [ { "type": "Image", "preserveAspect": 7 } ] }""", "preserveAspect" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ValuesThatDoNotFitRefuseTheDocumentWithALoggedError(string doc, string named)
    {
        using var log = Log.Capture();
        var b = ContentBundle.Open(Zip(("doc.json", J(doc))))!;
        Assert.Null(b.Instantiate("doc"));
        Assert.True(log.Contains("document 'doc' malformed") && log.Contains(named), string.Join("\n", log.Lines));
    }

    [Fact]
    public void AnEntryWhoseDataFailsItsCrcIsRefused()
    {
        string path = Zip(("a.json", J("{ \"name\": \"AAAAAAAAAAAA\" }")), ("b.json", J("{ \"name\": \"B\" }")));
        byte[] zip = File.ReadAllBytes(path);
        // Stored uncompressed would be simplest to damage; the entry data of a.json follows its 30-byte header and name.
        int at = 30 + "a.json".Length + 2;
        zip[at] ^= 0x20;
        File.WriteAllBytes(path, zip);

        using var log = Log.Capture();
        var b = ContentBundle.Open(path)!;
        // Only the damaged entry is left out; its neighbour is still usable.
        Assert.Equal(["b"], b.DocumentNames);
        Assert.True(log.Contains("entry 'a.json' damaged"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void TooManyEntriesOrTooMuchUnpackedDataRefuseTheBundle()
    {
        // One entry above the limit. The contents are tiny, so only the count can be the reason
        // for refusal.
        var many = Enumerable.Range(0, ContentBundle.MaxEntries + 1).Select(i => ($"e{i}.json", J("{}"))).ToArray();
        using var log = Log.Capture();
        Assert.Null(ContentBundle.Open(Zip(many)));
        Assert.True(log.Contains("bundle unreadable"), string.Join("\n", log.Lines));

        // Declared sizes are read from the zip's directory before anything is unpacked.
        var path = System.IO.Path.Combine(_dir.Path, "big.zip");
        using (var fs = File.Create(path))
        using (var z = new ZipArchive(fs, ZipArchiveMode.Create))
            for (int i = 0; i < 9; i++)
            {
                using var s = z.CreateEntry($"big{i}.json", CompressionLevel.Optimal).Open();
                var zeros = new byte[1024 * 1024];
                // Each entry unpacks to 30 MiB, and nine of them to 270 MiB. Zeros compress so
                // well that the file on disk stays small.
                for (int k = 0; k < 30; k++) s.Write(zeros);
            }
        Assert.Null(ContentBundle.Open(path));
    }

    [Fact]
    public void AnImageLargerThanTheCapIsRefusedFromItsHeader()
    {
        // A PNG header that claims 5000 x 5000 pixels and has the pixel data of 2 x 2.
        byte[] png = new PixelImage(2, 2).EncodePng();
        // PNG keeps width and height as big-endian 32-bit numbers at offsets 16 and 20, and 0x1388
        // is 5000. The header's checksum is not updated, yet the expected message is the one about
        // size.
        png[16] = 0; png[17] = 0; png[18] = 0x13; png[19] = 0x88;
        png[20] = 0; png[21] = 0; png[22] = 0x13; png[23] = 0x88;
        var e = Assert.Throws<InvalidDataException>(() => PixelImage.Decode(png, "huge"));
        Assert.Contains("5000x5000", e.Message);
        Assert.Throws<InvalidDataException>(() => PixelImage.Decode([1, 2, 3], "junk"));

        using var log = Log.Capture();
        var b = ContentBundle.Open(Zip(("huge.png", png)))!;
        // The bundle itself opens; the oversized picture only fails when its sprite is asked for.
        Assert.Null(b.GetSprite("huge"));
        Assert.True(log.Contains("image 'huge' unreadable"));
        // The limit is inclusive: a side of exactly MaxDecodeSide still decodes.
        Assert.NotNull(PixelImage.Decode(new PixelImage(PixelImage.MaxDecodeSide, 1).EncodePng()));
    }
}

/// <summary>
/// Both tests set AudioSystem.Current, which is static, so each saves the old value and restores it
/// in a finally block even when an assertion fails.
/// </summary>
public class AudioTests
{
    [Fact]
    public async Task ABackendOpenedInTheBackgroundIsWaitedForOnFirstUseAndASetOneWins()
    {
        var previous = AudioSystem.Current;
        try
        {
            var opened = new RecordingAudioBackend();
            // Holds the opener back until the test releases it. The 30 s limit on the wait lets
            // the background thread end even if the test fails before Set.
            using var slow = new ManualResetEventSlim();
            AudioSystem.OpenInBackground(() => { slow.Wait(TimeSpan.FromSeconds(30)); return opened; });
            var first = Task.Run(() => AudioSystem.Current);
            // WhenAny returns whichever task ends first. Getting the delay back means that reading
            // Current was still blocked after 50 ms.
            Assert.NotSame(first, await Task.WhenAny(first, Task.Delay(50))); // the first use waits for the device
            slow.Set();
            Assert.Same(opened, await first);
            Assert.Same(opened, AudioSystem.Current);

            var set = new RecordingAudioBackend();
            using var never = new ManualResetEventSlim();
            AudioSystem.OpenInBackground(() => { never.Wait(TimeSpan.FromSeconds(30)); return opened; });
            // The second opener is still held at this point, so the read below must return the set
            // backend without waiting for it.
            AudioSystem.Current = set; // a backend set meanwhile is the one in force
            Assert.Same(set, AudioSystem.Current);
            never.Set();
        }
        finally { AudioSystem.Current = previous; }
    }

    [Fact]
    public void AudioSourcePlaysThroughTheCurrentBackend()
    {
        var previous = AudioSystem.Current;
        var rec = new RecordingAudioBackend();
        AudioSystem.Current = rec;
        try
        {
            // Disposed on leaving the try block, before the finally puts the old backend back, so
            // the host shuts down against the recorder.
            using var host = new Testing.HeadlessHost();
            var n = host.Scene.CreateRoot("Music");
            var src = n.AddComponent<AudioSource>();
            src.Play(); // no clip: nothing
            Assert.Empty(rec.Voices);
            src.Clip = AudioClip.DecodeWav(AssetStoreTests.Wav(100), "theme");
            src.Loop = true;
            src.Play();
            // Set after Play, so mute and pause have to reach the voice already playing and not
            // just the next one.
            src.Mute = true;
            src.Pause();
            // One name shows that the first Play, without a clip, started nothing.
            Assert.Equal(["theme"], rec.PlayedNames);
            var v = rec.Voices[0];
            Assert.True(v.Loop && v.Muted && v.IsPaused);
            src.UnPause();
            Assert.True(src.IsPlaying);
            // Destroying the node must stop its voice, or a looping sound would go on without an
            // owner.
            n.Destroy();
            Assert.True(v.Stopped);
        }
        finally { AudioSystem.Current = previous; }
    }
}

public class FontFacesTests
{
    [Fact]
    public void A_font_file_is_read_once_and_the_same_bytes_under_another_name_are_shared()
    {
        using var dir = new TempDir();
        // Two random bytes vary the content from run to run.
        var face = new byte[] { 0, 1, 0, 0, 7, 7, (byte)Random.Shared.Next(256), (byte)Random.Shared.Next(256) };
        string a = dir.File("fonts/a.ttf", face), copy = dir.File("other/copy.ttf", face);
        // XOR with 0x55 changes every byte, so this file can never equal the first.
        string other = dir.File("fonts/b.ttf", face.Select(b => (byte)(b ^ 0x55)).ToArray());

        var first = FontFaces.Read(a);
        Assert.Equal(face, first);
        Assert.Same(first, FontFaces.Read(a));
        // Another spelling of the same path must lead to the same array.
        Assert.Same(first, FontFaces.Read(System.IO.Path.Combine(dir.Path, "fonts", "..", "fonts", "a.ttf")));
        // Here the path differs and only the bytes agree, so sharing goes by content as well. The
        // returned array is shared between callers, and a write to it would show in all of them.
        Assert.Same(first, FontFaces.Read(copy));
        Assert.NotSame(first, FontFaces.Read(other));
        Assert.Throws<FileNotFoundException>(() => FontFaces.Read(System.IO.Path.Combine(dir.Path, "fonts", "missing.ttf")));
    }

    [Fact]
    public void The_game_and_display_fonts_hold_one_copy_of_each_face_they_share()
    {
        var game = Fonts.Default!;
        var display = Fonts.Display!;
        var all = game.Faces.Concat(game.BoldFaces).Concat(display.Faces).Concat(display.BoldFaces).ToList();
        // Faces with the same bytes are one array, wherever they are named.
        var distinct = all.Distinct(ReferenceEqualityComparer.Instance).Cast<byte[]>().ToList();
        for (int i = 0; i < distinct.Count; i++)
            for (int j = i + 1; j < distinct.Count; j++)
                Assert.False(distinct[i].AsSpan().SequenceEqual(distinct[j]), "two copies of the same face are kept");
        // At least one face must occur more than once in the lists; otherwise the comparison above
        // would pass without showing any sharing.
        Assert.True(distinct.Count < all.Count);
    }
}
