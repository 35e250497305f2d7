using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tilevale.Platform;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>Hands an address to the desktop (mail program, browser). False when nothing took it.</summary>
public interface IUrlOpener
{
    bool Open(Uri uri);
}

/// <summary>The device's haptics engine.</summary>
public interface IHaptics
{
    bool IsSupported { get; }
    bool MeetsAdvancedRequirements { get; }
    bool IsAmplitudeModulationSupported { get; }
    bool IsFrequencyModulationSupported { get; }
    void PlayEmphasis(float amplitude, float frequency);
}

/// <summary>One request to the operating system's share sheet.</summary>
public sealed record ShareRequest(string Subject, string Message, string Url, string AttachmentPath, string MimeType);

/// <summary>The operating system's share sheet.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

/// <summary>The device services of the settings menu and sharing in force for a run: desktop ones unless a
/// test sets others.</summary>
public static class SettingsPlatform
{
    private sealed class RunState
    {
        public IClipboard Clipboard = new DesktopClipboard();
        public IUrlOpener UrlOpener = new DesktopUrlOpener();
        public IHaptics Haptics = new NoHaptics();
        public IShareSheet ShareSheet = new FileShareSheet();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static IClipboard Clipboard { get => Run.Clipboard; set => Run.Clipboard = value; }
    public static IUrlOpener UrlOpener { get => Run.UrlOpener; set => Run.UrlOpener = value; }
    public static IHaptics Haptics { get => Run.Haptics; set => Run.Haptics = value; }
    public static IShareSheet ShareSheet { get => Run.ShareSheet; set => Run.ShareSheet = value; }
}

/// <summary>
/// The window's clipboard through SDL (the library the desktop window runs on). A copy is also kept in the
/// process, which is what the game reads back when SDL is missing or has no video (no window).
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetTextCall([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    // A cache, not state: the SDL entry point is the same for the whole process; looking it up once spares a
    // library search at every copy.
    private static readonly Lazy<SetTextCall?> s_setText = new(LoadSetText);
    private string _text = "";

    /// <summary>Whether the last copy reached the system clipboard (false: kept in the process only).</summary>
    public bool LastReachedSystem { get; private set; }

    public void SetText(string text)
    {
        _text = text ?? "";
        LastReachedSystem = false;
        try
        {
            if (s_setText.Value is { } set) LastReachedSystem = set(_text) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException or DllNotFoundException)
        {
            Log.Warn("<color=yellow>DesktopClipboard-->SetText</color> kept in the game only: " + e.Message);
        }
    }

    public string GetText() => _text;

    private static SetTextCall? LoadSetText()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var near = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
        {
            if ((NativeLibrary.TryLoad(name, near, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib)
                 || NativeLibrary.TryLoad(name, out lib))
                && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var fn))
                return Marshal.GetDelegateForFunctionPointer<SetTextCall>(fn);
        }
        return null;
    }
}

/// <summary>A clipboard that lives in the process only (tests).</summary>
public sealed class InProcessClipboard : IClipboard
{
    private string _text = "";
    public void SetText(string text) => _text = text ?? "";
    public string GetText() => _text;
}

/// <summary>
/// The desktop's opener ("xdg-open", "open"), started directly with the address as one argument, never a shell.
/// Only mailto and https addresses are handed over.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto)
        {
            Log.Error("<color=red>DesktopUrlOpener-->Open</color> refused an address of scheme " + uri.Scheme);
            return false;
        }
        string? opener = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : OperatingSystem.IsMacOS() ? "open" : null;
        if (opener == null || !OnPath(opener)) return false;
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("<color=red>DesktopUrlOpener-->Open</color> could not start " + opener, e);
            return false;
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>A desktop has no haptics: nothing is supported and nothing plays.</summary>
public sealed class NoHaptics : IHaptics
{
    public bool IsSupported => false;
    public bool MeetsAdvancedRequirements => false;
    public bool IsAmplitudeModulationSupported => false;
    public bool IsFrequencyModulationSupported => false;
    public void PlayEmphasis(float amplitude, float frequency) { }
}

/// <summary>
/// The desktop's share sheet: the message and the link go into a text file in the data folder beside the
/// screenshot, and a toast names the file.
/// </summary>
public sealed class FileShareSheet : IShareSheet
{
    public const string TextFileName = "Share.txt";

    /// <summary>The file the last share wrote, null before the first.</summary>
    public string? LastFile { get; private set; }

    public void Share(ShareRequest request)
    {
        try
        {
            string path = Path.Combine(DataFolder.Path, TextFileName);
            var lines = new List<string> { request.Subject, request.Message };
            if (request.Url.Length > 0) lines.Add(request.Url);
            if (request.AttachmentPath.Length > 0) lines.Add("Picture: " + request.AttachmentPath);
            File.WriteAllText(path, string.Join("\n", lines) + "\n");
            LastFile = path;
            Log.Info($"<color=green>NativeShare-->ShareAndroid</color> shared into {path}");
            UIHelp.ShowTip(UITheme.Term("Code/Shared to", "Shared to") + " " + Path.GetFileName(path)
                              + (request.AttachmentPath.Length > 0 ? " + " + Path.GetFileName(request.AttachmentPath) : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>NativeShare-->ShareAndroid</color> the share could not be written", e);
        }
    }
}
