#if DEBUG
// The developer tools are compiled into debug builds only; ReleaseBuildTests checks a release carries none.
using Microsoft.Xna.Framework.Input;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.DevTools;

/// <summary>The cheat overlay in a headless scene: its keys, its fields and what saving writes.</summary>
[Trait("Build", "Debug")]
public sealed class GMToolsTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;
    private readonly HeadlessHost _host = new();
    private readonly GMTools _gm;

    public GMToolsTests()
    {
        AppConfig.debugMode = true;
        _host.ThrowOnErrors = false;
        _gm = _host.Scene.CreateRoot(GMTools.ObjectName).AddComponent<GMTools>();
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    private void Release(params Keys[] keys)
    {
        foreach (var k in keys) _host.Loop.Input.KeyDown(k);
        _host.Step();
        foreach (var k in keys) _host.Loop.Input.KeyUp(k);
        _host.Step();
    }

    [Fact]
    public void Key_G_shows_and_hides_the_overlay()
    {
        Assert.True(GMTools.isOpenDebug);
        Assert.True(_host.Scene.Find("GMTools/Overlay")!.ActiveSelf);
        Release(Keys.G);
        Assert.False(GMTools.isOpenDebug);
        Assert.False(_host.Scene.Find("GMTools/Overlay")!.ActiveSelf);
        Release(Keys.G);
        Assert.True(GMTools.isOpenDebug);
    }

    [Fact]
    public void Only_the_first_key_released_acts_and_M_stops_the_rest()
    {
        // U cancels the auto-player; a key earlier in the order released with it acts instead.
        Release(Keys.M, Keys.U);
        Assert.False(_gm.aiAutoPlayer.isCancel);
        Release(Keys.F, Keys.U);
        Assert.False(_gm.aiAutoPlayer.isCancel);
        Release(Keys.U);
        Assert.True(_gm.aiAutoPlayer.isCancel);
    }

    [Fact]
    public void With_the_overlay_hidden_no_key_but_G_acts()
    {
        Release(Keys.G);
        Release(Keys.U);
        Assert.False(_gm.aiAutoPlayer.isCancel);
    }

    [Fact]
    public void While_the_player_types_in_a_text_field_of_the_game_no_cheat_key_acts()
    {
        var field = _host.Scene.CreateRoot("Profile").AddComponent<Tilevale.Engine.UI.Widgets.InputField>();
        _host.Step();
        field.Activate();
        Assert.True(_host.Loop.Input.IsTyping);
        Release(Keys.G);
        Release(Keys.U);
        Assert.True(GMTools.isOpenDebug);
        Assert.False(_gm.aiAutoPlayer.isCancel);

        // Once the edit ends the keys act again.
        field.Deactivate();
        Assert.False(_host.Loop.Input.IsTyping);
        Release(Keys.U);
        Assert.True(_gm.aiAutoPlayer.isCancel);
    }

    [Fact]
    public void The_GM_button_opens_and_shuts_the_window_and_reloads_the_fields()
    {
        _f.Data.PlayerData.Cash = 321;
        _host.Driver.Click("GMTools/Overlay/GMBtn");
        _host.Step();
        Assert.True(_gm.isOpenGMWindow);
        Assert.Equal("321", _gm.cash);

        _gm.Type("cash", "999");
        _host.Driver.Click("GMTools/Overlay/GMBtn");
        _host.Driver.Click("GMTools/Overlay/GMBtn");
        _host.Step();
        Assert.Equal("321", _gm.cash);
    }

    [Fact]
    public void Saving_writes_the_fields_and_a_bad_coin_field_writes_nothing()
    {
        _gm.OnGMButton();
        _host.Step();
        _gm.Type("cash", "4500");
        _gm.Type("level", "37");
        _gm.Type("star", "12");
        _gm.Type("removeAd", "1");
        _gm.SaveData();
        _f.NewSession();
        Assert.Equal((4500, 37, 12, true), (_f.Data.PlayerData.Cash, _f.Data.PlayerData.Level, _f.Data.DecorData.Star, _f.Data.PlayerData.IsRemoveAd));

        _gm.Type("cash", "lots");
        _gm.Type("level", "2");
        _gm.SaveData();
        Assert.Equal(37, _f.Data.PlayerData.Level);
    }

    [Fact]
    public void A_field_that_is_not_a_whole_number_springs_back_but_the_coin_field_does_not()
    {
        _gm.OnGMButton();
        _host.Step();
        _gm.Type("level", "abc");
        _gm.Type("cash", "abc");
        _host.Step();
        Assert.Equal(_f.Data.PlayerData.Level.ToString(), _gm.level);
        Assert.Equal("abc", _gm.cash);
    }
}
#endif
