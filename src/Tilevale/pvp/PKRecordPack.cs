using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Pvp;

/// <summary>
/// The build's packing of the recorded opponents: "--pack-records &lt;records folder&gt; &lt;settings they are
/// written with&gt; &lt;level bundle&gt;". The committed record files are enciphered with the development
/// settings' level key; each one is checked (it must decode to a record, the index to an object of names) and
/// written into the level bundle enciphered with the level key of the settings in force, so a published build
/// with its own keys reads them. Keys are never printed. Exit code 0 ok, 1 a broken file (nothing written), 2 bad usage.
/// </summary>
public static class PKRecordPack
{
    public const string BuildModeFlag = "--pack-records";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 3)
        {
            errors.WriteLine("usage: " + BuildModeFlag + " <records folder> <settings file the records are written with> <level bundle>");
            return 2;
        }
        try
        {
            var from = DeploymentSettings.LoadFile(args[1]);
            var to = DeploymentSettings.Current;
            var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
            var problems = new List<string>();
            foreach (var file in Directory.GetFiles(args[0], "*.txt").OrderBy(f => f, StringComparer.Ordinal))
            {
                string name = Path.GetFileName(file);
                try
                {
                    string json = Decode(File.ReadAllText(file), from);
                    var parsed = JsonUtil.ParseObject(json);
                    if (name == "levelConfig.txt")
                    {
                        if (parsed.Any(p => p.Value?.GetValueKind() != JsonValueKind.String)) throw new InvalidDataException("the index maps a key to something other than a name");
                    }
                    else if (OfflinePKRecordReader.FromJson(parsed).operateQueues.Count == 0)
                        throw new InvalidDataException("the record has no steps");
                    entries[OfflinePKRecordReader.AssetPath(name)] = Encode(json, to);
                }
                catch (Exception e) when (e is FormatException or InvalidDataException or JsonException
                                              or System.Security.Cryptography.CryptographicException or InvalidOperationException)
                {
                    problems.Add(name + ": " + e.Message);
                }
            }
            foreach (var p in problems) errors.WriteLine("error: " + p);
            if (problems.Count > 0)
            {
                errors.WriteLine($"pack-records: {problems.Count} broken file(s); nothing written");
                return 1;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(args[2]))!);
            string temp = args[2] + ".tmp";
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
                foreach (var (path, text) in entries)
                {
                    var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                    entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                    using var w = new StreamWriter(entry.Open(), new UTF8Encoding(false));
                    w.Write(text);
                }
            File.Move(temp, args[2], overwrite: true);
            output.WriteLine($"pack-records: {entries.Count} file(s) into the level bundle");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            errors.WriteLine("pack-records: " + e.Message);
            return 1;
        }
    }

    private static string Decode(string text, DeploymentSettings s) =>
        OfflinePKRecordReader.unGzipContent(SecurityUtil.Decrypt(text.Trim(), s.LevelKey, s.CipherIv));

    private static string Encode(string json, DeploymentSettings s)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(json));
        return SecurityUtil.Encrypt(Convert.ToBase64String(ms.ToArray()), s.LevelKey, s.CipherIv);
    }
}
