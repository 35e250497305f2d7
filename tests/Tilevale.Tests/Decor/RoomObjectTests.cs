/*
 * Exercises room scenes built from bundles, checking what the player would see against the stored
 * record. Each test starts a game with chosen room bundles, usually sets the current room and its
 * furniture string, builds the room, then drives pieces, groups, buttons or the room pool
 * directly. Fades, hints and coroutines advance only when the test steps or runs the host, so an
 * assertion placed before a step checks the immediate effect and one after it the finished effect.
 * A furniture string is read as digit pairs of group order and style, so "1362" means group 1 in
 * style 3 and group 6 in style 2.
 */
using Tilevale.Framework;
using System.Text;
using Microsoft.Xna.Framework;
using System.Text.Json.Nodes;
using Tilevale.Data;
using Tilevale.Decor;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>Rooms built from their shipped bundles: groups, stored styles, previews, buttons, hints, effects and broken bundles.</summary>
public sealed class RoomObjectTests
{
    /// <summary>
    /// Ids in the Room table. The bundles are picked by name instead, so a test that builds one of
    /// these rooms also passes "LivingRoom" or "Kitchen" to RoomScenes.
    /// </summary>
    private const int LivingRoom = 37, Kitchen = 1;

    [Fact]
    public void TheStyleBarOffersOnlyTheStylesAGroupHas()
    {
        using var w = TestGame.Start(t => t.RoomScenes("LivingRoom"));
        // An empty furniture string means that no group is bought; the icons must still offer the
        // styles the group could have.
        w.Current(LivingRoom, "");
        var room = w.BuildRoom(LivingRoom);
        var counts = new List<int>();
        foreach (var group in room.FurnitureGroups)
        {
            int offered = 0;
            // Four icons are tried for each group, the largest number of styles expected here. A
            // group of three styles must leave one of them without a sprite.
            for (int i = 0; i < 4; i++)
            {
                var node = new Node("Icon" + i);
                var icon = node.AddComponent<FurColorItem>();
                icon.image = new Node("Image", node).AddComponent<Image>();
                icon.Load(group, i);
                // Sprite and visibility must agree in both directions: an icon with a sprite is
                // active, and one that found no sprite has switched its own node off.
                Assert.Equal(icon.image.Sprite != null, node.ActiveSelf);
                if (node.ActiveSelf) offered++;
            }
            counts.Add(offered);
        }
        // the living room has groups of three styles and of four; a spare icon is never there to be chosen
        Assert.Contains(3, counts);
        // Both counts have to occur, so the test fails if a group's fourth icon is always shown or
        // always hidden.
        Assert.Contains(4, counts);
    }

    [Fact]
    public void ARoomBuildsFromItsBundle_GroupsInOrder_StoredStylesShown_TheRestAsUnboughtOutlines()
    {
        using var w = TestGame.Start(t => t.RoomScenes("Kitchen"));
        w.Current(Kitchen, "1362"); // the counter (order 1) in style 3, the two chairs (order 6, one group) in style 2
        var room = w.BuildRoom(Kitchen);

        var rows = w.DecorLogic.GetFurnitures(w.Room(Kitchen));
        // The chairs are two rows that share Order 6, so Distinct folds them into one entry. It
        // keeps the order of first appearance, so this also checks that the rows come in the same
        // sequence as the built groups.
        Assert.Equal(rows.Select(r => r.Order).Distinct(), room.FurnitureGroups.Select(g => g.Order));
        var chairs = room.GetFurnitureGroup(6)!;
        Assert.Equal(["chair_1", "chair_2"], chairs.furnitureItems.Select(i => i.Node.Name));
        // A look is named by the piece's TransName, an underscore and the style number, so style 2
        // of chair_1 shows "chair_1_2". Both chairs must follow the one stored pair.
        Assert.All(chairs.furnitureItems, i => Assert.Equal(i.FurnitureElement!.TransName + "_2", TestGame.Shown(i)));
        Assert.Equal("counter_3", TestGame.Shown(room.GetFurnitureGroup(1)!.First!));

        // Asking through the group's second row must give the same answers as the group itself,
        // because purchase and style are stored per order and not per row.
        var secondChair = rows.Single(r => r.TransName == "chair_2");
        Assert.True(room.IsFurnitureUnlocked(secondChair));
        Assert.Equal(2, room.GetFurColor(secondChair));
        Assert.Same(chairs, room.GetFurnitureGroup(secondChair.Order));

        // Groups absent from the furniture string report style 0 and show the "_0" look, with
        // their buy button active but scaled to nothing.
        foreach (var g in room.FurnitureGroups.Where(g => g.Order is not (1 or 6)))
        {
            var item = g.First!;
            Assert.False(room.IsFurnitureUnlocked(g.Order));
            Assert.Equal(0, room.GetFurColor(item.FurnitureElement!));
            Assert.Equal(item.FurnitureElement!.TransName + "_0", TestGame.Shown(item));
            Assert.True(item.iconButton!.Node.ActiveSelf);
            Assert.Equal(Vector2.Zero, item.iconButton.Node.LocalScale); // grows in when the Decor state shows it
        }
        Assert.False(chairs.First!.iconButton!.Node.ActiveSelf);
        Assert.Equal(1, w.RoomScene.LightRoot!.ChildCount);
    }

    [Fact]
    public void Previews_FadeInOverTheShownLook_ReuseTheirObjects_AndEndWithNothingLeftOver()
    {
        // The sofa starts in style 1, stored as "21". The test then walks through previews of
        // styles 1, 2, 3 and 2 again, a fade out, a fade out with no preview, and a confirmed
        // style.
        using var w = TestGame.Start(t => t.RoomScenes("LivingRoom"));
        w.Current(LivingRoom, "21");
        var room = w.BuildRoom(LivingRoom);
        var sofa = room.GetFurnitureGroup(2)!.First!;
        // Kept for identity checks: previews must leave this very object as curPrefab until a
        // style is confirmed.
        var shown = sofa.curPrefab!;
        Assert.Equal("sofa_1", shown.Name);

        // the style already shown: a throwaway copy fades in over it, the shown object stays
        sofa.TryShowFurColor(1, 0.1f);
        var copy = sofa.tryPrefab!;
        Assert.NotSame(shown, copy);
        Assert.Same(shown, sofa.curPrefab);
        // The copy must stay out of the pool, since the pool already holds the shown object as its
        // style 1 look.
        Assert.DoesNotContain(copy, sofa.goPool.Values);
        // The step of 0.2 s is longer than the 0.1 s fade, so the preview is fully opaque before
        // the next one begins.
        w.Host.StepSeconds(0.2);

        sofa.TryShowFurColor(2, 0.1f);
        var two = sofa.tryPrefab!;
        w.Host.StepSeconds(0.2);
        Assert.Equal(1f, FurnitureItem.FirstImage(two)!.Alpha);
        sofa.TryShowFurColor(3, 0.1f);
        w.Host.StepSeconds(0.2);
        sofa.TryShowFurColor(2, 0.1f);
        Assert.Same(two, sofa.tryPrefab); // made once, reused
        // Four previews were made, yet the pool holds three looks: style 2 was built once, and the
        // style 1 preview was the unpooled copy.
        Assert.Equal(["sofa_1", "sofa_2", "sofa_3"], sofa.goPool.Values.Select(v => v.Name).Order());
        Assert.False(copy.ActiveSelf); // hidden once the next look had faded in over it

        sofa.ShowLines(true);
        Assert.True(sofa.hasLine);
        // The stripes sit as a component on the image of the look being previewed, which is why
        // the mask is looked up on style 2 and not on the shown style 1.
        var mask = FurnitureItem.FirstImage(two)!.Node.GetComponent<StripesMask>()!;
        Assert.True(mask.IsShowing);

        bool ran = false;
        sofa.FadeOut(() => ran = true);
        // The preview reference is cleared within the call, before the fade has run; the callback
        // and the removal of the stripes are checked only after the host has stepped.
        Assert.Null(sofa.tryPrefab);
        w.Host.StepSeconds(0.3);
        Assert.True(ran);
        Assert.Null(FurnitureItem.FirstImage(two)!.Node.GetComponent<StripesMask>());
        Assert.Equal([shown], sofa.furnitureNode!.Children.Where(c => c.ActiveSelf));
        Assert.False(copy.Alive); // the throwaway copy is gone, the pooled looks stay for the next preview
        Assert.All(sofa.goPool.Values, v => Assert.True(v.Alive));

        // no preview: nothing happens and the action never runs
        bool again = false;
        sofa.FadeOut(() => again = true);
        w.Host.StepSeconds(0.3);
        Assert.False(again);
        sofa.ShowLines(false);
        Assert.False(sofa.hasLine);

        // confirming a style shows the pooled look at once
        sofa.FurnitureGroup!.SetFurColor(3);
        // The host is not stepped between this call and the checks, so the swap to the pooled look
        // and its full alpha must be complete when the call returns.
        sofa.FurnitureGroup.ShowFurColor(false);
        Assert.Equal("sofa_3", sofa.curPrefab!.Name);
        Assert.Same(sofa.goPool.Values.Single(v => v.Name == "sofa_3"), sofa.curPrefab);
        Assert.Equal(1f, FurnitureItem.FirstImage(sofa.curPrefab)!.Alpha);
    }

    [Fact]
    public void BuyButtons_GrowInForGroupsNotBought_AndTheIdleHintGoesToTheLowest_UnlessTheyAreHiddenMeanwhile()
    {
        // Group 1 is bought in style 1 ("11"), so the buttons belong to the later groups and group
        // 2 is the lowest one left for the hint.
        using var w = TestGame.Start(t => t.RoomScenes("LivingRoom"));
        w.Current(LivingRoom, "11");
        var room = w.BuildRoom(LivingRoom);
        room.ShowButton();
        w.Host.StepSeconds(0.5);
        Assert.False(room.GetFurnitureGroup(1)!.First!.iconButton!.Node.ActiveSelf);
        // Groups are in order, so skipping the first leaves exactly those not bought. While shown,
        // their buttons hang under the scene's BtnRoot and not under their pieces.
        foreach (var g in room.FurnitureGroups.Skip(1))
        {
            var b = g.First!.iconButton!;
            Assert.True(b.Node.ActiveSelf);
            Assert.Equal(Vector2.One, b.Node.LocalScale);
            Assert.Same(w.RoomScene.BtnRoot, b.Node.Parent);
            Assert.True(b.Interactable);
        }

        room.ShowButtonCircleCount();
        w.Host.StepSeconds(2);
        // Hiding comes 2 s into the count. The 2 s after it would carry an uncancelled count past
        // its roughly 3 s limit, so the inactive circle shows that hiding stops the count.
        room.HideButton(false);
        w.Host.StepSeconds(2);
        Assert.False(w.RoomScene.buttonCircle!.ActiveSelf);
        // Hiding also hands each button back to its own piece's node, undoing the move to BtnRoot.
        Assert.All(room.FurnitureGroups, g => Assert.Same(g.First!.Node, g.First.iconButton!.Node.Parent));

        room.ShowButton();
        room.ShowButtonCircleCount();
        // The count starts from zero again: nothing at 2.9 s, the circle at 3.1 s. Time carried
        // over from the first count would bring the circle up too early and fail the first check.
        w.Host.StepSeconds(2.9);
        Assert.False(w.RoomScene.buttonCircle.ActiveSelf);
        w.Host.StepSeconds(0.2);
        Assert.True(w.RoomScene.buttonCircle.ActiveSelf);
        Assert.Same(room.GetFurnitureGroup(2)!.First!.iconButton!.Node, w.RoomScene.buttonCircle.Parent);
    }

    [Fact]
    public void ATapOnAPiece_OpensItsGroupWithStripes_OnlyInTheDecorState_AndNotWhileAnotherGroupIsOpen()
    {
        // No furniture string is set, so the room runs on the fresh record, whose current room is
        // the living room.
        using var w = TestGame.Start(t => t.RoomScenes("LivingRoom"));
        var room = w.BuildRoom(LivingRoom);
        var sofa = room.GetFurnitureGroup(2)!;
        var lamp = room.GetFurnitureGroup(5)!;

        w.RoomScene.uiState = RoomManager.RoomUIState.Idle;
        // In the Idle state the same tap must be ignored; only uiState changes before the second
        // tap, so the state alone decides.
        sofa.First!.OnImgClick();
        Assert.False(w.RoomScene.isDecorating);

        w.RoomScene.uiState = RoomManager.RoomUIState.Decor;
        sofa.First.OnImgClick();
        Assert.True(w.RoomScene.isDecorating);
        Assert.Same(sofa, w.RoomScene.decoratingGroup);
        Assert.NotNull(sofa.First.tryPrefab);
        Assert.True(sofa.First.hasLine);

        // With the sofa open, a tap on the lamp neither switches the open group nor starts a
        // preview on the lamp.
        lamp.First!.OnImgClick();
        Assert.Same(sofa, w.RoomScene.decoratingGroup);
        Assert.Null(lamp.First.tryPrefab);
    }

    [Fact]
    public void StarsOnAGroupOfTwoPieces_RunTheCallbackOnce_AndTheAppearReplayEndsWithEveryBoughtGroupShown()
    {
        using var w = TestGame.Start(t => t.RoomScenes("Kitchen"));
        // Three groups are bought, each in style 1: orders 6, 2 and 3, in that sequence.
        w.Current(Kitchen, "612131");
        var room = w.BuildRoom(Kitchen);
        int calls = 0;
        // Group 6 has two chairs, so a callback passed on to each piece would count 2.
        room.GetFurnitureGroup(6)!.PlayStars(() => calls++);
        Assert.True(w.RoomScene.isParticlePlaying);
        w.Host.RunUntil(() => !w.RoomScene.isParticlePlaying, 600);
        // The extra second leaves time for a late second callback to arrive and be counted.
        w.Host.StepSeconds(1);
        Assert.Equal(1, calls);

        room.DisappearAll();
        Assert.Equal(0f, FurnitureItem.FirstImage(room.GetFurnitureGroup(3)!.First!.curPrefab)!.Alpha);
        int done = 0;
        room.AppearAll(() => done++);
        // Allows 0.5 s for each of the three bought groups plus 0.3 s of slack, 1.8 s in all.
        w.Host.StepSeconds(3 * 0.5 + 0.3);
        Assert.Equal(1, done);
        foreach (int order in new[] { 6, 2, 3 })
            Assert.All(room.GetFurnitureGroup(order)!.furnitureItems, i => Assert.Equal(1f, FurnitureItem.FirstImage(i.curPrefab)!.Alpha));

        w.Current(Kitchen, "");
        int empty = 0;
        room.AppearAll(() => empty++);
        Assert.Equal(1, empty); // nothing to replay: the action runs at once
    }

    /// <summary>
    /// Each name selects a case in both switches of the test below. A new name needs a case in the
    /// first one, or the bundle stays whole and nothing is tested.
    /// </summary>
    public static TheoryData<string> BrokenBundles => new() { "style look", "piece node", "light", "room template" };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void AnAssetMissingFromTheBundle_IsLogged_AndTheRoomShowsWithoutIt(string missing)
    {
        const string dir = "assets/rooms/livingroom/";
        // Capture starts before the game does, so messages logged while the edited bundle is read
        // are caught as well.
        using var log = Log.Capture();
        // The callback receives the bundle's entries by path and edits them before the room is
        // built: a case drops an entry or, for the piece node, rewrites the template.
        using var w = TestGame.Start(t => t.RoomScenes(["LivingRoom"], (_, e) =>
        {
            switch (missing)
            {
                case "style look": e.Remove(dir + "fur_prefab/sofa_0.prefab.json"); break;
                case "light": e.Remove(dir + "light.prefab.json"); break;
                case "room template": e.Remove(dir + "livingroom.prefab.json"); break;
                case "piece node":
                    var doc = JsonUtil.ParseObject(Encoding.UTF8.GetString(e[dir + "livingroom.prefab.json"]));
                    var kids = doc["children"]!.AsArray();
                    // ToList takes a snapshot first, because the array must not be changed while
                    // it is being enumerated.
                    foreach (var sofa in kids.Where(c => (string?)c!["name"] == "sofa").ToList()) kids.Remove(sofa);
                    e[dir + "livingroom.prefab.json"] = Encoding.UTF8.GetBytes(doc.ToJsonString(JsonUtil.Indented));
                    break;
            }
        }));
        var row = w.Room(LivingRoom);
        // The template is the one asset a room cannot do without: the pool returns null and stores
        // no entry, so the checks below have no room to work on.
        if (missing == "room template")
        {
            Assert.Null(w.Pool.InstantiateOrGetRoom(row, w.Pool.Node));
            Assert.Empty(RoomPool.roomDic);
            return;
        }

        var room = w.BuildRoom(LivingRoom);
        var sofa = room.GetFurnitureGroup(2)!;
        // The count stays at eight in each remaining case, so a gap costs a look, a piece or the
        // light but never the group itself.
        Assert.Equal(8, room.FurnitureGroups.Count);
        Assert.Equal("rug_0", TestGame.Shown(room.GetFurnitureGroup(1)!.First!));
        switch (missing)
        {
            case "style look":
                Assert.Null(sofa.First!.curPrefab);
                Assert.Contains(log.PlainLines, l => l.Contains("sofa_0.prefab", StringComparison.Ordinal));
                break;
            case "piece node":
                Assert.Empty(sofa.furnitureItems);
                Assert.Contains(log.PlainLines, l => l.Contains("has no piece 'sofa'", StringComparison.Ordinal));
                bool ran = false;
                // With no piece to play on, the callback must still run, and at once; a caller
                // waiting for the stars would otherwise never go on.
                sofa.PlayStars(() => ran = true);
                Assert.True(ran);
                break;
            case "light":
                Assert.Equal(0, w.RoomScene.LightRoot!.ChildCount);
                break;
        }
        // the room still works around the gap
        room.ShowButton();
        // These calls have no assertions of their own; the test fails if one of them throws on the
        // missing look, the empty group or the absent light.
        sofa.TryShowFurColor(2, 0.1f);
        sofa.ShowLines(true);
        sofa.FadeOut(null);
        room.HideButton(true);
        w.Host.StepSeconds(0.5);
    }

    [Fact]
    public void ThePreload_BuildsTheUnlockedRoomsWithLocalBundlesOnce_PassesOverTheOthers_AndFinishes()
    {
        using var w = TestGame.Start(t => t.RoomScenes("LivingRoom", "Kitchen"));
        w.Decor.UnlockRoom(2);       // the bedroom: its bundle is not here
        w.Decor.UnlockRoom(Kitchen); // current
        w.DecorLogic.LoadData();
        using var log = Log.Capture();

        // Start returns while the preload is still under way, which lets the test see isLoading
        // set; Run then drives it to its end, where the flag must be cleared.
        var preload = w.Host.Start(() => w.Pool.PreLoadRooms());
        Assert.True(w.Pool.isLoading);
        w.Host.Run(preload);
        Assert.False(w.Pool.isLoading);
        // The pool is keyed by room name, so the names are compared in sorted order and the build
        // order does not matter.
        Assert.Equal(["Kitchen", "LivingRoom"], RoomPool.roomDic.Keys.Order());
        // the bedroom, unlocked but without a local bundle, is passed over: no copy, nothing built, no error
        var bedroom = w.Room(2);
        Assert.False(RoomBundleAccess.IsLocalHasRoomBundle(bedroom.RoomName));
        Assert.Null(w.Host.Run(w.Host.Start(() => w.Pool.InstantiateRoomFromBundle(bedroom, w.Pool.Node))));
        Assert.Equal(["Kitchen", "LivingRoom"], RoomPool.roomDic.Keys.Order());
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        foreach (var copy in RoomPool.roomDic.Values)
        {
            Assert.False(copy.ActiveSelf);
            Assert.Same(w.Pool.Node, copy.Parent);
            Assert.All(copy.GetComponent<RoomRoot>()!.FurnitureGroups, g => Assert.False(g.First!.iconButton!.Node.ActiveSelf));
        }
        Assert.Equal(0, w.RoomScene.LightRoot!.ChildCount); // copies carry no light

        // one copy per room, reused by every user; recycling parks it, other objects are left alone
        var list = new Node("RoomList", w.RoomScene.Node);
        // Getting a copy moves it under the given parent and activates it. A second request must
        // return the same node, not build another.
        var a = w.Pool.InstantiateOrGetRoom(w.Room(LivingRoom), list)!;
        Assert.Same(a, w.Pool.InstantiateOrGetRoom(w.Room(LivingRoom), list));
        Assert.True(a.ActiveSelf);
        Assert.Same(list, a.Parent);
        RoomPool.RecycleRoom(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(w.Pool.Node, a.Parent);
        // This node is not in the pool's map, so recycling must leave both its parent and its
        // active state untouched.
        var shownRoom = new Node("ShownRoom", list);
        RoomPool.RecycleRoom(shownRoom);
        Assert.Same(list, shownRoom.Parent);
        Assert.True(shownRoom.ActiveSelf);

        // a copy destroyed with its scene is built again
        a.Destroy();
        // The static map can still refer to a node that has been destroyed, so a lookup must test
        // that the node is alive before handing it out.
        var b = w.Pool.InstantiateOrGetRoom(w.Room(LivingRoom), list)!;
        Assert.True(b.Alive);
        Assert.NotSame(a, b);
    }

    /// <summary>The silent download pass builds a newly fetched unlocked room through the pool and recycles it at
    /// once: the build itself takes the room's photo, so the room list shows it.</summary>
    [Fact]
    public void ARoomThePoolBuildsFromItsBundle_IsPhotographed_AsTheSilentPassLeavesIt()
    {
        using var w = TestGame.Start(t => t.RoomScenes("LivingRoom", "Kitchen"));
        w.Current(LivingRoom, "");
        w.Decor.UnlockRoom(Kitchen);
        // Confirms that there is no photo beforehand, so the one found later can only come from
        // the build.
        Assert.False(RoomPhotoManager.HasTexture(Kitchen));

        var built = w.Host.Run(w.Host.Start(() => w.Pool.InstantiateRoomFromBundle(w.Room(Kitchen), w.Pool.Node)));
        RoomPool.RecycleRoom(built);

        Assert.NotNull(built);
        Assert.True(RoomPhotoManager.HasTexture(Kitchen));
        Assert.NotNull(RoomPhotoManager.GetSprite(Kitchen));
        Assert.Same(built, RoomPool.roomDic["Kitchen"]);
        Assert.False(built!.ActiveSelf);
    }

    [Fact]
    public void TheShippedRooms_AreAllReachableFromTheDefaultRoom_EachWithSixToTenGroupsAndItsTitle()
    {
        // No room bundle is asked for: this test reads only the tables and the localisation file.
        using var w = TestGame.Start(t => t.RoomScenes());
        var order = new List<int> { w.Decor.CurRoomID };
        // Walks the unlock chain from the default room until the rules report the last one, noting
        // each room on the way.
        while (!w.DecorLogic.IsLastRoom())
        {
            w.DecorLogic.UnlockNextRoom();
            order.Add(w.DecorLogic.CurRoomID);
        }
        Assert.Equal(37, order[0]);
        // Both id lists are sorted and must be equal, so a room the chain never reaches fails the
        // test, and so does one it visits twice.
        Assert.Equal(w.DecorLogic.RoomElements.Select(r => r.Id).Order(), order.Order());
        Assert.True(order.Count >= 40);
        Assert.Equal(10, w.DecorLogic.RoomGroupElements.Count);
        // The first column of the tab-separated file holds the keys; titles are looked up there
        // under the prefix "Table/".
        var english = File.ReadAllLines(Path.Combine(Engine.Testing.WindowRun.RepoRoot(), "content", "localisation", "English.tsv"))
            .Select(l => l.Split('\t')[0]).ToHashSet();
        Assert.All(w.DecorLogic.RoomElements, r =>
        {
            Assert.InRange(w.DecorLogic.CalculateFurnitureGroupCount(r), 6, 10);
            Assert.Contains("Table/" + r.title, english);
        });
        Assert.All(w.DecorLogic.RoomGroupElements, g => Assert.Contains("Table/" + g.title, english));
    }
}
