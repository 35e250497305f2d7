using System.Text;

namespace Tilevale.Platform;

/// <summary>
/// The local crash reporter: an exception that nothing caught writes a crash file ("crash-yyyyMMdd-HHmmss-fff.txt")
/// with the crash reporter's custom keys and the stack into the data folder, and the next start reports every such
/// file in the log once, then keeps it renamed to ".reported" for the developer.
/// </summary>
public static class LocalCrashReporter
{
    public const string FilePrefix = "crash-";
    public const string FileExtension = ".txt";
    public const string ReportedExtension = ".reported";

    /// <summary>
    /// Reports the crash files of earlier runs, then hooks the process's unhandled-exception event: the crash file
    /// goes to <paramref name="dataFolder"/> with the keys of <paramref name="service"/>, read at the moment of the crash.
    /// </summary>
    public static void Install(string dataFolder, ProductAnalyticsService service)
    {
        ReportPending(dataFolder);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            WriteCrashFile(dataFolder, service.CrashKeys, e.ExceptionObject as Exception, DateTime.UtcNow);
    }

    /// <summary>The crash report's text: when, the build, the custom keys, then the exception with its stack.</summary>
    public static string Format(IReadOnlyList<KeyValuePair<string, string>> keys, Exception? exception, DateTime utc)
    {
        var sb = new StringBuilder();
        sb.Append("time: ").Append(utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version: ").Append(AppConfig.Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("keys:\n");
        foreach (var (k, v) in keys) sb.Append("  ").Append(k).Append(" = ").Append(v).Append('\n');
        sb.Append("exception:\n").Append(exception?.ToString() ?? "(not an exception)").Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the crash file (temp file, then renamed); answers its path, or null when the folder cannot be written.</summary>
    public static string? WriteCrashFile(string dataFolder, IReadOnlyList<KeyValuePair<string, string>> keys, Exception? exception, DateTime utc)
    {
        string name = FilePrefix + utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + FileExtension;
        string path = Path.Combine(dataFolder, name);
        try
        {
            Directory.CreateDirectory(dataFolder);
            string temp = path + ".tmp";
            File.WriteAllText(temp, Format(keys, exception, utc), Encoding.UTF8);
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process is going down; the console is the last place left to say so.
            Console.Error.WriteLine("crash file not written: " + e.Message);
            return null;
        }
    }

    /// <summary>Logs each crash file left by an earlier run as an error and renames it so it is reported once; answers how many.</summary>
    public static int ReportPending(string dataFolder)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(dataFolder)) return 0;
            files = Directory.GetFiles(dataFolder, FilePrefix + "*" + FileExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>LocalCrashReporter-->ReportPending</color> data folder not readable", e);
            return 0;
        }
        Array.Sort(files, StringComparer.Ordinal);
        int reported = 0;
        foreach (var file in files)
        {
            try
            {
                string text = File.ReadAllText(file);
                Log.Error("<color=red>LocalCrashReporter-->ReportPending</color> the game crashed in an earlier run (" + Path.GetFileName(file) + "):\n" + text);
                File.Move(file, Path.ChangeExtension(file, ReportedExtension), overwrite: true);
                reported++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("<color=red>LocalCrashReporter-->ReportPending</color> crash file not readable: " + Path.GetFileName(file), e);
            }
        }
        return reported;
    }
}
