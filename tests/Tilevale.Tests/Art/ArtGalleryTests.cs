/*
 * Builds the art gallery screen on a headless host and checks what its node tree shows. Open
 * builds it over the shipped art and runs two frames; the tests then find nodes by path, switch
 * pages through ShowPage or clicks on the tabs, and compare sprites, sizes and bounds. Host and
 * store are instance fields, so each test works on its own pair. The last test builds over an
 * empty folder instead, to see how missing atlases are reported.
 */
using Tilevale.UI;
using Microsoft.Xna.Framework;
using Tilevale.DevTools;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Host;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Tests.Art;

/// <summary>The art gallery built headless over the shipped art.</summary>
public sealed class ArtGalleryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AssetStore _store = new(ArtFolder.Find());

    public ArtGalleryTests() { }

    public void Dispose() => _host.Dispose();

    private Node Open(int page = 0)
    {
        var root = ArtGallery.Build(_host.Loop, _store, page);
        _host.Step(2);
        return root;
    }

    /// <summary>
    /// Inactive nodes count too: just the open page is active, so the images of the other pages
    /// would otherwise be missed.
    /// </summary>
    private static IEnumerable<Image> Images(Node root) => root.GetComponentsInChildren<Image>(includeInactive: true);

    [Fact]
    public void Every_sprite_of_every_atlas_is_on_a_page_and_faces_show_on_plates_at_full_and_half_size()
    {
        var root = Open();
        var shown = Images(root).Where(i => i.Sprite != null).Select(i => i.Sprite!).ToHashSet();
        foreach (var name in new[] { "tiles", "common", "ui", "rank", "GameBg", "theme_show", "theme_icon" })
        {
            var atlas = _store.LoadAtlas(name);
            Assert.NotNull(atlas);
            Assert.All(atlas.Sprites, s => Assert.True(shown.Contains(s), $"{name}/{s.Name} is not shown"));
        }

        // Index 5 is the first character after "tile_", so tile_00 is a face and tile_x would not
        // be. A name that ended at the prefix would throw here.
        var faces = _store.LoadAtlas("tiles")!.Sprites.Where(s => s.Name.StartsWith("tile_", StringComparison.Ordinal) && char.IsAsciiDigit(s.Name[5])).ToList();
        // Assert.All passes on an empty list, so without this minimum the face checks below could
        // succeed having looked at nothing.
        Assert.True(faces.Count >= 40, $"only {faces.Count} tile faces");
        foreach (var size in new[] { ArtGallery.FaceSize, ArtGallery.FaceSize / 2 })
        {
            var drawn = Images(root).Where(i => i.Node.Name == "Face" && Math.Abs(i.Node.Size.X - size) < 0.5f).ToList();
            Assert.All(faces, f => Assert.Contains(drawn, i => i.Sprite == f));
            // each face sits on a plate drawn before it in the same cell
            Assert.All(drawn, i => Assert.NotNull(i.Node.Parent!.Find("Plate")?.GetComponent<Image>()?.Sprite));
        }
        var goldenPlate = root.Find("Pages/Tiles/Content/Faces/Area/golden_face/Plate")!.GetComponent<Image>()!;
        Assert.Equal("plate_golden", goldenPlate.Sprite!.Name);

        // the 9-slice page draws every bordered sprite sliced and wider than its source
        ArtGallery.ShowPage(root, Array.IndexOf(ArtGallery.PageNames, "9-slice"));
        _host.Step();
        var sliced = root.Find("Pages/9-slice")!.GetComponentsInChildren<Image>(true).Where(i => i.Type == ImageType.Sliced).ToList();
        // One sliced image wider than the source is enough for each sprite. A bordered sprite
        // drawn sliced only at its own width fails.
        Assert.All(_store.LoadAtlas("ui")!.Sprites.Where(s => !s.Border.IsZero),
            s => Assert.Contains(sliced, i => i.Sprite == s && i.Node.Size.X > s.Rect.Width));
    }

    [Fact]
    public void The_tabs_switch_pages_and_every_page_fits_the_canvas_without_scrolling()
    {
        var root = Open();
        Assert.True(root.Find("Pages/Tiles")!.ActiveInHierarchy);
        var canvas = new Rect(0, 0, 1080, 1920);
        for (int i = 0; i < ArtGallery.PageNames.Length; i++)
        {
            string name = ArtGallery.PageNames[i];
            // The driver's path starts at the screen's name, while root.Find starts below the
            // root.
            _host.Driver.Click($"{ArtGallery.ScreenName}/Tabs/{name}");
            _host.Step();
            // Filtering all the page names must leave just the clicked one, so a page that stays
            // open fails here as well as one that does not open.
            Assert.Equal([name], ArtGallery.PageNames.Where(p => root.Find("Pages/" + p)!.ActiveInHierarchy));
            var page = root.Find("Pages/" + name)!;
            // A scroll range of zero means the content is no taller than its view; half a unit is
            // allowed for rounding.
            Assert.Equal(0f, page.GetComponent<ScrollRect>()!.ScrollRange.Y, 0.5f);
            foreach (var g in root.GetComponentsInChildren<Image>().Where(g => g.Node != root))
            {
                var b = g.Node.WorldBounds;
                Assert.True(b.X >= canvas.X - 0.5f && b.Y >= canvas.Y - 0.5f && b.XMax <= canvas.XMax + 0.5f && b.YMax <= canvas.YMax + 0.5f,
                    $"{g.Node.Path} at {b.X:0},{b.Y:0} {b.Width:0}x{b.Height:0} leaves the canvas on page {name}");
            }
        }
    }

    [Fact]
    public void Register_adds_the_gallery_and_a_screen_per_page()
    {
        var registry = new UIScreenRegistry();
        DevToolsScreens.Register(registry);
        // The screens are collected in a local registry first, and the static ScreenRegistry is
        // read only after this call hands them over.
        registry.PublishToHost();
        Assert.True(ScreenRegistry.Contains(ArtGallery.ScreenName));
        Assert.All(ArtGallery.PageNames, p => Assert.True(ScreenRegistry.Contains(ArtGallery.ScreenName + "." + p)));
    }

    [Fact]
    public void Missing_atlases_are_noted_on_their_pages_and_logged()
    {
        // The GUID gives each run a folder of its own, so the store finds no files and parallel
        // runs do not collide.
        string empty = Path.Combine(Path.GetTempPath(), "tv-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            // Capturing starts before Build, so messages logged while the gallery is being built
            // are caught too.
            using var log = Log.Capture();
            var root = ArtGallery.Build(_host.Loop, new AssetStore(empty));
            _host.Step(2);
            Assert.True(log.Contains("atlas not found: tiles"));
            // Markup is stripped from the visible texts first, because tags inside the message
            // would break the plain text search.
            Assert.Contains(_host.Driver.VisibleTexts().Select(TextMarkup.Strip), t => t.Contains("atlas 'tiles' is missing"));
            _host.Driver.Click($"{ArtGallery.ScreenName}/Tabs/Fonts");
            _host.Step();
            Assert.True(root.Find("Pages/Fonts")!.ActiveInHierarchy);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
