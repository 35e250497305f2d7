/*
 * Pins the text of the feedback mail and what `FeedbackMail.Send` does with it. Escaping, subject,
 * body and address check are plain functions compared directly. The tests of `Send` each start a
 * test game, set the contact address and use `Opener.Accept` to decide whether a mail program
 * takes the link. `Send` gives null when the link was opened and the path of a written file when
 * it was not; what the player is told is read from the tip window a few frames later.
 */
using Tilevale.Framework;
using Tilevale.Settings;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Settings;

/// <summary>The feedback mail: its escaping, its subject and body, and where it goes without a mail program.</summary>
public sealed class FeedbackMailTests
{
    /// <summary>
    /// Spaces become "+", so a real plus sign must become "%2b". Other escapes are lower-case hex
    /// of the UTF-8 bytes: "é" gives two, "%c3%a9", and the curly apostrophe gives three,
    /// "%e2%80%99".
    /// </summary>
    [Theory]
    [InlineData("abc XYZ 09", "abc+XYZ+09")]
    [InlineData("-_.()*~", "-_.()*~")]
    [InlineData("@&;:<>=?", "%40%26%3b%3a%3c%3e%3d%3f")]
    [InlineData("\"'/\\!#%+", "%22%27%2f%5c%21%23%25%2b")]
    [InlineData("$,{}|^[]`", "%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("a\nb\tc\u007f", "a%0ab%09c%7f")]
    [InlineData("don\u2019t é", "don%e2%80%99t+%c3%a9")]
    [InlineData("", "")]
    public void EscapingTable(string text, string escaped) => Assert.Equal(escaped, FeedbackMail.EscapeUrl(text));

    /// <summary>
    /// Fixed values, so the expected body does not depend on the machine running the test.
    /// </summary>
    private static readonly DeviceReport Device = new("1.27.4", "Linux 6.1", "Desktop X64", "UTC", "1080 x 1920 @ 60Hz", "English (United States)");

    [Fact]
    public void AGooglePlaySubject_KeepsHyphensAndParentheses_SpacesBecomePlusSigns()
    {
        string subject = FeedbackMail.EscapeUrl(FeedbackMail.Subject("GP", 85, "P123"));
        Assert.Equal("Tilevale+Feedback+---+provider(GP)+version(85)+playerId(P123)", subject);
    }

    [Fact]
    public void TheBody_HasRoomForThePlayer_ThenTheReportInOrder()
    {
        string body = FeedbackMail.Body("GP", 85, "P123", 42, Device);
        // The fourteen line feeds are the space left for the player to write in, ahead of the
        // report.
        Assert.StartsWith("My suggestion is: " + new string('\n', 14) + "Please don\u2019t delete the important info below!\nProvider: GP\n", body);
        Assert.EndsWith("\nSystem Language: English (United States)\nData: [Level] 42\n", body);
        string[] order = ["Provider: ", "version: 85", "PlayerId: P123", "Game Version: 1.27.4", "System Info: Linux 6.1", "Device Info: Desktop X64",
            "Timezone: UTC", "Screen Resolution: 1080 x 1920 @ 60Hz", "System Language: ", "Data: [Level] 42"];
        int at = 0;
        foreach (var part in order)
        {
            // Each search starts where the previous part was found, so a part that comes too early
            // is not seen. The result is then -1, which fails the check just as a missing part
            // does.
            int found = body.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= at, part + " out of order");
            at = found;
        }
        string escaped = FeedbackMail.EscapeUrl(body);
        Assert.Contains("%0a%0a", escaped);
        Assert.Contains("don%e2%80%99t", escaped);
        // A raw line feed must not survive into the link; each one travels as "%0a".
        Assert.DoesNotContain("\n", escaped);
    }

    /// <summary>
    /// In a mailto link "?" and "&amp;" introduce further fields such as cc, so an address holding
    /// them would change the mail and not just its recipient. An empty address, a second "@" and a
    /// space are refused too.
    /// </summary>
    [Theory]
    [InlineData("support@tilevale.test", true)]
    [InlineData("", false)]
    [InlineData("a@b@c", false)]
    [InlineData("support@tilevale.test?cc=x@y.z", false)]
    [InlineData("support@tilevale.test&bcc=x", false)]
    [InlineData("sup port@tilevale.test", false)]
    public void OnlyAPlainAddressIsMailed(string email, bool plain) => Assert.Equal(plain, FeedbackMail.IsPlainAddress(email));

    [Fact]
    public void WithoutAMailProgram_TheMailIsWrittenToTheDataFolder()
    {
        using var env = TestGame.Start(t => t.Screens(stock: false).SettingsScreens("GP"));
        DeploymentSettings.Current.Extra["contactEmail"] = "support@tilevale.test";
        // The opener refuses the link, which sends `Send` down its fallback path.
        env.Opener.Accept = false;
        string? path = env.Ui.Host.Run(env.Ui.Host.Start(() => Task.FromResult(FeedbackMail.Send())));
        Assert.Equal(Path.Combine(env.Save.Dir, FeedbackMail.FallbackFileName), path);
        string text = File.ReadAllText(path!);
        // The file holds the complete mailto link. The match stops at the player id, whose value
        // this test does not fix.
        Assert.StartsWith("mailto:support@tilevale.test?subject=Tilevale+Feedback+---+provider(GP)+version(85)+playerId(", text);
        Assert.Contains("&body=My+suggestion+is%3a+%0a", text);
    }

    [Fact]
    public void WithAMailProgram_ThePlayerIsToldTheMailAppOpensAndToWhom()
    {
        using var env = TestGame.Start(t => t.Screens().SettingsScreens("GP"));
        DeploymentSettings.Current.Extra["contactEmail"] = "support@tilevale.test";
        env.Opener.Accept = true;
        // Null means that the link was opened and no file path is reported.
        Assert.Null(env.Ui.Host.Run(env.Ui.Host.Start(() => Task.FromResult(FeedbackMail.Send()))));
        env.Ui.Host.Step(3);
        var tip = (Tilevale.UI.TipUI)env.Ui.Manager.GetUIByName(Tilevale.UI.UIName.TipUI)!;
        Assert.Equal("Opening your mail app to write to support@tilevale.test", Tilevale.UI.UIWidgets.GetText(tip.ShowMsgText));
    }

    [Fact]
    public void TheDevelopmentSettingsNameAPlainRecipient()
    {
        var settings = JsonUtil.ParseObject(File.ReadAllText(
            Path.Combine(Tilevale.Tests.Tables.RepoPaths.Root, "content", "settings", "development.json")));
        // A missing address is read as an empty string, which is not a plain address, so dropping
        // the key from the settings fails this test.
        Assert.True(FeedbackMail.IsPlainAddress((string?)settings["contactEmail"] ?? ""));
    }

    /// <summary>Without a mail program the player is told in plain words where to write, not where a file went.</summary>
    [Theory]
    [InlineData("support@tilevale.test", "Your mail app could not be opened. Write to us at support@tilevale.test")]
    [InlineData("", "Feedback cannot be sent from this device.")]
    public void WithoutAMailProgram_ThePlayerIsToldWhereToWrite(string email, string told)
    {
        using var env = TestGame.Start(t => t.Screens(stock: false).SettingsScreens("GP"));
        // The game was started without the stock screens, so they are registered here for the tip
        // window to open.
        Tilevale.UI.StockScreens.Register(env.Ui.Registry);
        DeploymentSettings.Current.Extra["contactEmail"] = email;
        env.Opener.Accept = false;
        env.Ui.Host.Run(env.Ui.Host.Start(() => Task.FromResult(FeedbackMail.Send())));
        env.Ui.Host.Step(3);
        var tip = (Tilevale.UI.TipUI)env.Ui.Manager.GetUIByName(Tilevale.UI.UIName.TipUI)!;
        Assert.Equal(told, Tilevale.UI.UIWidgets.GetText(tip.ShowMsgText));
        // The fallback file's name must not appear in what the player reads.
        Assert.DoesNotContain(FeedbackMail.FallbackFileName, Tilevale.UI.UIWidgets.GetText(tip.ShowMsgText));
    }
}
