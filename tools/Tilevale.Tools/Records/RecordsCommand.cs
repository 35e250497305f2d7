using System.Diagnostics;
using System.Globalization;
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Tools.Records;

/// <summary>The record the kill loop saves: a counter and enough text to span many cipher blocks.</summary>
public sealed class KillLoopRecord : Storage
{
    public long Counter;
    public string Filler = new('x', 4096);
    public override string GetName() => nameof(KillLoopRecord);
}

/// <summary>
/// "records kill-loop [--kills N] [--dir DIR]": starts a child that saves one record in a tight loop, kills
/// it with SIGKILL at a random moment, loads the record the way the game does, and counts how each load
/// went. "records save-loop DIR" is the child.
/// </summary>
public static class RecordsCommand
{
    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "save-loop") return SaveLoop(args[1]);
        if (args.Length >= 1 && args[0] == "kill-loop") return KillLoop(args[1..]);
        Console.Error.WriteLine("usage: records kill-loop [--kills N] [--dir DIR] | records save-loop DIR");
        return 2;
    }

    private static int SaveLoop(string dir)
    {
        DataFolder.Override(dir);
        var record = new KillLoopRecord();
        StorageHelp.Load(ref record);
        bool first = true;
        while (true)
        {
            record.Counter++;
            if (!StorageHelp.Save(record)) return 1;
            if (!first) continue;
            // The parent kills only once a save has been made (and the code is warm).
            first = false;
            Console.Out.WriteLine("ready " + record.Counter.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    private static int KillLoop(string[] args)
    {
        int kills = 300;
        string dir = Path.Combine(Path.GetTempPath(), "tilevale-killloop-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--kills") kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--dir") dir = args[i + 1];
        }
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        DataFolder.Override(dir);

        var random = new System.Random(1234);
        int good = 0, restored = 0, lost = 0, backwards = 0;
        long last = 0;
        for (int k = 0; k < kills; k++)
        {
            using var child = StartChild(dir);
            string? ready;
            do ready = child.StandardOutput.ReadLine();
            while (ready != null && !ready.StartsWith("ready", StringComparison.Ordinal));
            if (ready == null)
            {
                Console.Error.WriteLine("the child stopped before its first save");
                return 1;
            }
            Thread.Sleep(random.Next(1, 40));
            child.Kill();
            child.WaitForExit();

            using var log = Log.Capture();
            var record = new KillLoopRecord();
            StorageHelp.Load(ref record);
            if (record.Counter == 0) lost++;
            else if (log.Contains("restored its last good copy")) restored++;
            else good++;
            if (record.Counter < last) backwards++;
            last = record.Counter;
        }
        Console.Out.WriteLine($"kills {kills}; loaded good from the record file {good}; restored from the backup {restored}; lost {lost}; went back past the previous load {backwards}; last counter {last}");
        Directory.Delete(dir, true);
        return lost == 0 ? 0 : 1;
    }

    private static Process StartChild(string dir)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run through "dotnet Tools.dll" when this process is the dotnet host itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            info.ArgumentList.Add(typeof(RecordsCommand).Assembly.Location);
        info.ArgumentList.Add("records");
        info.ArgumentList.Add("save-loop");
        info.ArgumentList.Add(dir);
        var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the child");
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        return child;
    }
}
