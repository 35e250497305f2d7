using System.Runtime.InteropServices;
using System.Text;
using Tilevale.Platform;

namespace Tilevale.Settings;

/// <summary>What the feedback mail tells support about the device.</summary>
public sealed record DeviceReport(string GameVersion, string SystemInfo, string DeviceModel, string TimeZone, string ScreenResolution, string SystemLanguage)
{
    /// <summary>This machine as the running game sees it.</summary>
    public static DeviceReport Current()
    {
        var size = EngineLoop.Current?.ScreenSize ?? new Microsoft.Xna.Framework.Vector2(1080, 1920);
        return new DeviceReport(
            AppConfig.BundleVersion,
            RuntimeInformation.OSDescription,
            "Desktop " + RuntimeInformation.OSArchitecture,
            FeedbackMail.GetCurrentTimeZone(),
            string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ 60Hz", (int)size.X, (int)size.Y),
            CultureInfo.InstalledUICulture.EnglishName);
    }
}

/// <summary>
/// The feedback mail of the settings menu: a subject naming store, version and player, a body with room for
/// the player's words above the device report, URL-escaped into a mailto address. Opened with the desktop's
/// mail program when there is one; otherwise the address is written to a file in the data folder and logged.
/// </summary>
public static class FeedbackMail
{
    public const string FallbackFileName = "FeedbackMail.txt";

    // Bytes written as %xx besides controls and non-ASCII: @ & ; : < > = ? " ' / \ ! # % + $ , { } | ^ [ ] `
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>UTF-8 bytes; a space becomes "+", controls, bytes above 0x7E and the reserved signs "%xx" (lowercase).</summary>
    public static string EscapeUrl(string str)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(str ?? ""))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    public static string GetCurrentTimeZone() => TimeZoneInfo.Local.StandardName;

    public static string Subject(string provider, int version, string playerId) =>
        string.Format(CultureInfo.InvariantCulture, "{0} Feedback --- provider({1}) version({2}) playerId({3})", AppConfig.ContactInfo.Subject, provider, version, playerId);

    public static string Body(string provider, int version, string playerId, int level, DeviceReport device)
    {
        var sb = new StringBuilder();
        sb.Append("My suggestion is: ").Append('\n', 14).Append("Please don\u2019t delete the important info below!").Append('\n').Append("Provider: ");
        sb.Append(provider);
        sb.Append('\n').Append("version: ").Append(version.ToString(CultureInfo.InvariantCulture));
        sb.Append('\n').Append("PlayerId: ").Append(playerId);
        sb.Append('\n').Append("Game Version: ").Append(device.GameVersion);
        sb.Append('\n').Append("System Info: ").Append(device.SystemInfo);
        sb.Append('\n').Append("Device Info: ").Append(device.DeviceModel);
        sb.Append('\n').Append("Timezone: ").Append(device.TimeZone);
        sb.Append('\n').Append("Screen Resolution: ").Append(device.ScreenResolution);
        sb.Append('\n').Append("System Language: ").Append(device.SystemLanguage);
        sb.Append('\n').Append("Data: ").Append(string.Format(CultureInfo.InvariantCulture, "[Level] {0}", level));
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>The whole mailto address for this player and device.</summary>
    public static string MailTo(string email, string provider, int version, string playerId, int level, DeviceReport device) =>
        "mailto:" + email + "?subject=" + EscapeUrl(Subject(provider, version, playerId)) + "&body=" + EscapeUrl(Body(provider, version, playerId, level, device));

    /// <summary>Builds the mail of the running player and hands it on; the path of the fallback file when written, else null.</summary>
    public static string? Send()
    {
        var player = Records.Get<PlayerData>();
        string provider = Util.GetIapProvider().ToString();
        var device = DeviceReport.Current();
        string email = AppConfig.ContactInfo.Email;
        string subject = EscapeUrl(Subject(provider, AppConfig.Version, player.Id));
        string body = EscapeUrl(Body(provider, AppConfig.Version, player.Id, player.Level, device));
        string address = "mailto:" + email + "?subject=" + subject + "&body=" + body;
        Log.Info($"<color=green>MenuUI-->SendMail</color> subject {subject}");
        Log.Info($"<color=green>MenuUI-->SendMail</color> body {body}");
        Log.Info($"<color=green>MenuUI-->SendMail</color> time zone {device.TimeZone}");
        if (IsPlainAddress(email) && Uri.TryCreate(address, UriKind.Absolute, out var uri) && SettingsPlatform.UrlOpener.Open(uri))
        {
            // The mail program takes it from here; the player learns where the mail goes.
            UI.UIHelp.ShowTip(UI.UITheme.Term("Code/Opening your mail app to write to", "Opening your mail app to write to") + " " + email);
            return null;
        }
        return WriteFallback(address);
    }

    /// <summary>An e-mail address with nothing that could add headers or recipients to the mailto.</summary>
    public static bool IsPlainAddress(string email) =>
        !string.IsNullOrEmpty(email) && email.Count(c => c == '@') == 1 && email.All(c => c > ' ' && c < 0x7F && "?&,;<>\"'%\\".IndexOf(c) < 0);

    private static string? WriteFallback(string address)
    {
        try
        {
            string path = Path.Combine(DataFolder.Path, FallbackFileName);
            File.WriteAllText(path, address + "\n");
            Log.Warn("<color=yellow>MenuUI-->SendMail</color> no mail program to open; the mail is in " + path);
            TellThePlayer();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>MenuUI-->SendMail</color> the mail could not be written", e);
            TellThePlayer();
            return null;
        }
    }

    /// <summary>The player learns that no mail could be started, and where to write instead.</summary>
    private static void TellThePlayer()
    {
        string email = AppConfig.ContactInfo.Email;
        string text = IsPlainAddress(email)
            ? UI.UITheme.Term("Code/The mail is saved in", "Your mail app could not be opened. Write to us at") + " " + email
            : UI.UITheme.Term("Code/Feedback cannot be sent from here", "Feedback cannot be sent from this device.");
        UI.UIHelp.ShowTip(text);
    }
}
