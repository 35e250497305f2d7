/*
 * Checks when a stored room photo may be kept and when it has to be taken again. A key describing
 * the room's state is embedded in the PNG, and the preload compares it with the room as it is now.
 * The theory simulates two starts with one change between them and tells a rewritten file from an
 * untouched one by its write time. The other tests cover loading the photos in two steps and the
 * key's chunk in the PNG bytes.
 */
using Tilevale.Decor;
using Tilevale.Engine.Assets;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>
/// The state key a room photo carries in its file: a photo that still shows the current room as it is stays as it
/// is at the next start's preload; a change to what it shows has it taken again.
/// </summary>
public sealed class RoomPhotoKeyTests : IDisposable
{
    /// <summary>
    /// A write time no real save would produce. The file is stamped with it, so any later write
    /// shows up as a different time.
    /// </summary>
    private static readonly DateTime Old = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
    private readonly TestGame _world = TestGame.Start(t => t.RoomScenes("LivingRoom", "Kitchen"));

    public void Dispose() => _world.Dispose();

    private static string PhotoFile => Path.Combine(RoomPhotoManager.RootPath, "37.png");

    /// <summary>What a new start does with the photos: reads the folder, then preloads the pool.</summary>
    private void StartAgain()
    {
        // Init has to finish first: the preload can only keep a photo whose picture and key have
        // already been read from the folder.
        _world.Host.Run(_world.Host.Start(RoomPhotoManager.Init));
        _world.Host.Run(_world.Host.Start(_world.Pool.PreLoadRooms));
    }

    /// <summary>
    /// The second value says whether the photo must be taken again. "nothing" has no case in the
    /// switch on purpose, so the second start finds the state unchanged.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a group bought", true },
        { "a style chosen", true },
        { "the bundle copied again", true },
        { "a photo written without its key", true },
        { "a photo file from an older build", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_current_rooms_photo_is_taken_again_only_when_what_it_shows_changed(string change, bool retaken)
    {
        _world.Current(37, "11");
        // The first start takes the photo of the living room with group 1 in style 1; the next two
        // checks confirm that it carries a key and matches.
        StartAgain();
        Assert.NotNull(PhotoKeys.Read(File.ReadAllBytes(PhotoFile)));
        Assert.True(RoomPhotoManager.IsPhotoCurrent(_world.Room(37)));
        File.SetLastWriteTimeUtc(PhotoFile, Old);

        switch (change)
        {
            case "a group bought": _world.Decor.UnlockFurniture(37, 2); break;
            case "a style chosen": _world.Decor.SetFurColor(37, 1, 2); break;
            case "the bundle copied again":
                // The bundle's write time is moved five minutes ahead, so it is sure to differ
                // from the time the first photo was taken under.
                File.SetLastWriteTimeUtc(_world.Bundles.localBundles["LivingRoom"], DateTime.UtcNow.AddMinutes(5));
                break;
            case "a photo written without its key":
                RoomPhotoManager.SavePng(new PixelImage(8, 8), "37");
                // Writing the small picture has just renewed the file time. Without stamping it
                // again, the final comparison would report a retake that never happened.
                File.SetLastWriteTimeUtc(PhotoFile, Old);
                break;
            case "a photo file from an older build":
                File.WriteAllBytes(PhotoFile, new PixelImage(8, 8).EncodePng());
                File.SetLastWriteTimeUtc(PhotoFile, Old);
                break;
        }
        StartAgain();

        // True only if the second start wrote the file, since each path above leaves it stamped
        // with Old.
        Assert.Equal(retaken, File.GetLastWriteTimeUtc(PhotoFile) != Old);
        Assert.True(RoomPhotoManager.IsPhotoCurrent(_world.Room(37)));
        // The planted pictures are 8 pixels wide, so the full width shows that a real photo took
        // their place.
        Assert.Equal(CameraCapture.DefaultPixelWidth, RoomPhotoManager.GetTexture(37)!.Width);
    }

    [Fact]
    public void Photos_read_on_a_worker_are_known_with_their_keys_once_kept()
    {
        _world.Current(37, "11");
        StartAgain();

        var keep = RoomPhotoManager.BeginInit();
        // The first start had already registered room 37, so its absence here means BeginInit
        // leaves the map empty until the returned action is run.
        Assert.False(RoomPhotoManager.HasTexture(37));
        keep();

        Assert.True(RoomPhotoManager.IsPhotoCurrent(_world.Room(37)));
        Assert.Equal(CameraCapture.DefaultPixelWidth, RoomPhotoManager.GetTexture(37)!.Width);
    }

    [Fact]
    public void The_key_rides_in_a_chunk_picture_readers_pass_over_and_a_damaged_chunk_gives_no_key()
    {
        var image = new PixelImage(3, 2);
        image.SetPixel(1, 1, new Microsoft.Xna.Framework.Color(10, 20, 30, 255));
        byte[] plain = image.EncodePng();
        byte[] keyed = PhotoKeys.Write(plain, "0123abcd");

        Assert.Equal("0123abcd", PhotoKeys.Read(keyed));
        Assert.Null(PhotoKeys.Read(plain));
        Assert.Equal(image.Rgba, PixelImage.Decode(keyed).Rgba);

        // Finds the key's text in the file to aim the damage. Cutting at + 4 keeps only "0123".
        // The last PNG chunk, IEND, takes 12 bytes, so the 13th byte from the end is the final CRC
        // byte of the chunk before it, the one with the key.
        int at = keyed.AsSpan().IndexOf("0123abcd"u8);
        foreach (var broken in new[]
                 {
                     keyed[..(at + 4)],                                   // cut off in the chunk
                     With(keyed, at, (byte)'9'),                          // the key changed under its CRC
                     With(keyed, keyed.Length - 13, (byte)~keyed[^13]),   // the chunk's CRC changed
                     With(keyed, 0, 0),                                   // not a PNG
                 })
            Assert.Null(PhotoKeys.Read(broken));
    }

    /// <summary>
    /// Works on a clone, so each broken file differs from the good one by a single byte and the
    /// damage does not add up.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }
}
