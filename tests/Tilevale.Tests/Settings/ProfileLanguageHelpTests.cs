/*
 * Checks three windows of the settings area in a headless game: the profile editor, the language
 * list and the help pages. Editor tests go through OpenEditor, which writes the saved name and
 * picture first, and then compare the save record after confirming or closing. Language tests
 * mostly swap the static text source before opening a window, because both the rows and the drawn
 * texts depend on it. Some tests tap through the game loop, while others call the window's
 * handlers directly to reach states a tap cannot.
 */
using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Framework;
using Tilevale.Settings;
using Tilevale.UI;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Settings;

/// <summary>The profile editor, the language list and the help pages, headless.</summary>
public sealed class ProfileLanguageHelpTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens(stock: false).SettingsScreens());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The record is filled before the window opens, since the editor takes its starting name and
    /// picture from it. The index counts from 1, while the editor's selectIndex counts from 0.
    /// </summary>
    private EditProfileUI OpenEditor(string name, int index)
    {
        var avatar = _env.Save.Data.AvatarData;
        avatar.AvatarName = name;
        avatar.AvatarIndex = index;
        return _env.Open<EditProfileUI>(UIName.EditProfileUI);
    }

    /// <summary>
    /// The second name has exactly 15 characters and stays whole; the third has 16 and loses its
    /// last "!". Spaces count too, so the last one ends at "A much longer n".
    /// </summary>
    [Theory]
    [InlineData("Robin", "Robin")]
    [InlineData("ExactlyFifteen!", "ExactlyFifteen!")]
    [InlineData("SixteenLetters!!", "SixteenLetters!")]
    [InlineData("A much longer name than allowed", "A much longer n")]
    public void TheNameIsCutTo15Characters(string typed, string kept)
    {
        var editor = OpenEditor("", 1);
        editor.InputName!.Text = typed;
        // The cut is already visible in the field before confirming, so the player sees the name
        // that will be saved.
        Assert.Equal(kept, editor.InputName.Text);
        editor.onConfirmBtnClick();
        Assert.Equal(kept, _env.Save.Data.AvatarData.AvatarName);
    }

    [Fact]
    public void EveryPictureHasACell_TheSavedOneIsPreselected()
    {
        var editor = OpenEditor("Robin", 5);
        Assert.Equal(GameConfig.AvatarCount, editor.headList.Count);
        // Saved picture 5 is the cell at position 4.
        Assert.Equal(4, editor.selectIndex);
        Assert.Equal(Enumerable.Range(1, GameConfig.AvatarCount), editor.headList.Select(c => c.avatarIndex));
        // Lists the positions of all selected cells, so a second marked cell would fail as well as
        // a missing one.
        Assert.Equal([4], editor.headList.Select((c, i) => (c, i)).Where(p => p.c.selected).Select(p => p.i));
        Assert.Equal("Robin", editor.InputName!.Text);
    }

    [Fact]
    public void ConfirmingAnEmptyField_KeepsTheName_AndSavesTheChosenPicture()
    {
        var editor = OpenEditor("Robin", 5);
        editor.InputName!.Text = "";
        // Position 9 holds picture 10, the number expected in the record below.
        _env.Tap(editor.headList[9].Node);
        Assert.True(editor.headList[9].selected);
        Assert.False(editor.headList[4].selected);
        _env.Tap(editor.ConfirmBtn!.Node);
        Assert.Equal(("Robin", 10), (_env.Save.Data.AvatarData.AvatarName, _env.Save.Data.AvatarData.AvatarIndex));
        // Confirming also closes the window, so the manager no longer finds it by name.
        Assert.Null(_env.Ui.Manager.GetUIByName(UIName.EditProfileUI));
    }

    [Fact]
    public void ASavedPictureBeyondTheList_PreselectsNothing_AndConfirmingSavesPictureOne()
    {
        var editor = OpenEditor("Robin", 99);
        // The position falls back to 0 without marking a cell. Confirming then saves 0 + 1 = 1,
        // which replaces the 99 in the record.
        Assert.Equal(0, editor.selectIndex);
        Assert.DoesNotContain(editor.headList, c => c.selected);
        editor.onConfirmBtnClick();
        Assert.Equal(1, _env.Save.Data.AvatarData.AvatarIndex);
    }

    [Fact]
    public void TheRandomButtonDrawsANameFromTheTable_ClosingSavesNothingAndRunsTheCallback()
    {
        // The name table has to be loaded before the random button is tapped, as the draw is
        // compared with its rows.
        TestGame.UseShipped("NickName", p => new Tilevale.Data.Tables.NickNameTable(p));
        var names = Tilevale.Data.Tables.GameTable.GetTable<Tilevale.Data.Tables.NickNameTable>().GetAllElement().Select(r => r.NickName).ToHashSet();
        var editor = OpenEditor("Robin", 3);
        int ran = 0;
        editor.closeAction = () => ran++;
        _env.Tap(editor.RandomBtn!.Node);
        Assert.Contains(editor.InputName!.Text, names);
        // Together with the drawn name this leaves both values changed but unconfirmed, so the
        // last check covers the name and the picture.
        _env.Tap(editor.headList[0].Node);
        _env.Tap(editor.CloseBtn!.Node);
        // Counted rather than flagged, so a callback that runs twice on one close is caught too.
        Assert.Equal(1, ran);
        Assert.Equal(("Robin", 3), (_env.Save.Data.AvatarData.AvatarName, _env.Save.Data.AvatarData.AvatarIndex));
    }

    [Fact]
    public void WhileTheWindowTakesNoClicks_NothingChanges_ButTheCallbackStillRuns()
    {
        var editor = OpenEditor("Robin", 3);
        int ran = 0;
        editor.closeAction = () => ran++;
        editor.Node.GetComponent<BaseUI>()!.SetInteractable(false);
        // The flag is private, so it is set through reflection. Renaming the field still compiles,
        // but GetField then returns null and this line throws.
        typeof(BaseUI).GetField("canClick", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(editor, false);
        editor.InputName!.Text = "SixteenLetters!!";
        // All 16 characters stay, so the cut to 15 is the editor's own reaction to a change and is
        // skipped while clicks are off.
        Assert.Equal("SixteenLetters!!", editor.InputName.Text);
        // The handlers are called directly, because each must refuse by itself even when no tap is
        // involved.
        editor.onRandomBtnClick();
        editor.onSelectItem(7);
        editor.onConfirmBtnClick();
        // Position 2 is the preselected picture 3; selecting 7 did not move it, and the record is
        // untouched.
        Assert.Equal(("SixteenLetters!!", 2, ("Robin", 3)), (editor.InputName.Text, editor.selectIndex, (_env.Save.Data.AvatarData.AvatarName, _env.Save.Data.AvatarData.AvatarIndex)));
        editor.CloseUI();
        Assert.Equal(1, ran);
        // The close request ran the callback, yet the window is still there.
        Assert.NotNull(_env.Ui.Manager.GetUIByName(UIName.EditProfileUI));
    }

    [Fact]
    public void ATapOnALanguageRedrawsTheScreensAlreadyBuilt_OpenAndParked()
    {
        // The shipped translations are put in place before either window is built, so both first
        // draw their English texts.
        LocalizationUtil.Source = TableLocalization.Load(Path.Combine(RepoPaths.Root, "content", "localisation"));
        // The help window built and closed (parked for reuse), then the language window open.
        var help = _env.Open<HelpUI>(UIName.HelpUI);
        _env.Ui.Manager.CloseUI(new UICloseEventParams(UIName.HelpUI));
        Assert.Contains(help, _env.Ui.Manager.HiddenScreens);
        var ui = _env.Open<LanguageUI>(UIName.LanguageUI);
        // Passing true includes labels on inactive nodes, which is needed to read the parked help
        // window.
        static List<string> Texts(Tilevale.Engine.Scene.Node n) =>
            n.GetComponentsInChildren<Tilevale.Engine.UI.Widgets.Label>(true).Select(l => l.Text).ToList();
        // The slice drops the five characters of "Code/", so "Code/LANGUAGE" falls back to
        // "LANGUAGE". The term is looked up when the function is called, so the result follows the
        // language in use at that moment.
        string English(string term) => UITheme.Term(term, term[5..]);
        Assert.Contains(English("Code/LANGUAGE"), Texts(ui.Node));
        Assert.Contains(English("Code/HOW TO PLAY"), Texts(help.Node));

        ui.onSelectLanguage("German");

        string German(string term) => UITheme.Term(term, term[5..]);
        // Makes sure a real translation exists. With the English fallback the following checks
        // would pass without any redraw.
        Assert.NotEqual("LANGUAGE", German("Code/LANGUAGE"));
        Assert.Contains(German("Code/LANGUAGE"), Texts(ui.Node));
        Assert.Contains(German("Code/HOW TO PLAY"), Texts(help.Node));
        Assert.DoesNotContain("LANGUAGE", Texts(ui.Node));
        // The language rows keep each language's own name.
        Assert.Contains("English", Texts(ui.Node));
    }

    /// <summary>
    /// A small source with a known order, English first, so that row 0 of the list is English.
    /// </summary>
    private static InMemoryLocalization TwoLanguages()
    {
        var loc = new InMemoryLocalization();
        loc.AddLanguage("English", "en", new Dictionary<string, string> { ["Code/OK"] = "OK" });
        loc.AddLanguage("Deutsch", "de", new Dictionary<string, string> { ["Code/OK"] = "OK" });
        return loc;
    }

    [Fact]
    public void OnlyShippedLanguagesAreListed_TheOneInUseIsMarked()
    {
        var ui = _env.Open<LanguageUI>(UIName.LanguageUI);
        // Loaded a second time as the expected value, so the list is compared by name and order
        // with the shipped content.
        var shipped = TableLocalization.Load(Path.Combine(RepoPaths.Root, "content", "localisation"));
        Assert.Equal(shipped.Languages, ui.list.Select(i => i!.languageName));
        Assert.True(ui.list.Count >= 13, "every translated language is offered");
        Assert.True(ui.selectFlag!.ActiveSelf);
        // There is one mark for the whole list, and it is moved under the selectNode of the row in
        // use.
        Assert.Same(ui.list[0]!.selectNode, ui.selectFlag.Parent);
    }

    [Fact]
    public void ATapSwitchesTheLanguageAtOnce_AnUnknownLanguageSwitchesNothing_AnUnlistedOneHidesTheMark()
    {
        var loc = TwoLanguages();
        LocalizationUtil.Source = loc;
        var ui = _env.Open<LanguageUI>(UIName.LanguageUI);
        var english = ui.list[0]!;
        int changes = 0;
        // Counts the change events, to tell a switch that happened once from none or several.
        LocalizationUtil.LanguageChanged += () => changes++;

        // Two rows of the layout's list, one of them a language the texts do not have.
        var klingon = new Tilevale.Engine.Scene.Node("Klingon", english.Node.Parent).AddComponent<LanguageItem>();
        klingon.languageName = "Klingon";
        // Each added row serves as its own mark position, so the flag's parent tells which row is
        // marked.
        klingon.selectNode = klingon.Node;
        var deutsch = new Tilevale.Engine.Scene.Node("Deutsch", english.Node.Parent).AddComponent<LanguageItem>();
        deutsch.languageName = "Deutsch";
        deutsch.selectNode = deutsch.Node;
        ui.list.Add(klingon);
        // An empty slot in the list has to be passed over by the listener setup and the later
        // updates.
        ui.list.Add(null);
        ui.list.Add(deutsch);
        // Run again because the rows were added after the window opened; the clickAction calls
        // below depend on it.
        ui.addListeners();

        klingon.clickAction!();
        Assert.Equal(("English", 0), (LocalizationUtil.GetLanguageName(), changes));
        Assert.Same(english.selectNode, ui.selectFlag!.Parent);

        deutsch.clickAction!();
        Assert.Equal(("Deutsch", 1), (LocalizationUtil.GetLanguageName(), changes));
        Assert.Same(deutsch.selectNode, ui.selectFlag.Parent);

        // In use but not in the list: no mark.
        ui.list.Remove(deutsch);
        // Deutsch is still the language in use, but its row is gone, so the refresh has no place
        // for the mark.
        ui.updateInfo();
        Assert.False(ui.selectFlag.ActiveSelf);
    }

    [Fact]
    public void ThreeHelpPages_ArrowsAndDotsFollowThePage()
    {
        var help = _env.Open<HelpUI>(UIName.HelpUI);
        Assert.Equal(3, help.TotalPageNumber);
        (bool left, bool right, int dot) State() =>
            (help.LeftBtn!.Node.ActiveSelf, help.RightBtn!.Node.ActiveSelf, help.PointList.FindIndex(d => d.selectNode!.ActiveSelf));
        // State reads the left arrow, the right arrow and the first lit dot, which would be -1 if
        // none were lit.
        Assert.Equal((false, true, 0), State());
        _env.Tap(help.RightBtn!.Node);
        // Gives the page change a further second before the next tap.
        _env.Ui.Host.StepSeconds(1);
        _env.Tap(help.RightBtn.Node);
        _env.Ui.Host.StepSeconds(1);
        Assert.Equal((2, true, false, 2), (help.Index, State().left, State().right, State().dot));
        // The argument is a step, not a page number: a step of 1 from the last page leaves Index
        // at 2.
        help.ChangePage(1);
        Assert.Equal(2, help.Index);
        _env.Tap(help.LeftBtn!.Node);
        _env.Ui.Host.StepSeconds(1);
        Assert.Equal((1, (true, true, 1)), (help.Index, State()));
    }

    [Fact]
    public void OneHelpPage_NoArrowsNoDots()
    {
        var help = _env.Open<HelpUI>(UIName.HelpUI);
        // The count is changed after opening, so InitView has to run again to lay out the arrows
        // and dots.
        help.TotalPageNumber = 1;
        help.InitView();
        Assert.False(help.LeftBtn!.Node.ActiveSelf);
        Assert.False(help.RightBtn!.Node.ActiveSelf);
        Assert.False(help.PointParnet!.ActiveSelf);
    }
}
