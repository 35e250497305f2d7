#if DEBUG
using System.Reflection;
using RectangleF = System.Drawing.RectangleF;
using static Tilevale.DevTools.DevGui;

namespace Tilevale.DevTools.Diagnostics;

/// <summary>
/// Runs a diagnostic by name: "--diagnostic Class.Method" (debug builds) calls the parameterless entry method of
/// one of the developer diagnostics once the game has started. They report through the log; some change saved
/// player data or call the game server, as their classes say.
/// </summary>
public static class DiagnosticRunner
{
    public const string Flag = "--diagnostic";

    /// <summary>The plain diagnostic classes, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Type> Classes = new[]
    {
        typeof(GameNetworkTest), typeof(DateTimeTest), typeof(TimerTest), typeof(UserTypeLogicTest), typeof(AudioTest),
        typeof(AsyncAwaitTest), typeof(SortKeysTest), typeof(ListTest), typeof(ListExtensionTest), typeof(TupleTest),
        typeof(ConvertTest), typeof(UtilTest), typeof(StackTest),
    }.ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>The entry method named "Class.Method" (or "Class" for its Test); null when there is none.</summary>
    public static MethodInfo? Find(string name)
    {
        string[] parts = name.Split('.', 2);
        if (!Classes.TryGetValue(parts[0], out var type)) return null;
        var method = type.GetMethod(parts.Length > 1 ? parts[1] : "Test", BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, Type.EmptyTypes);
        return method;
    }

    /// <summary>Runs the entry method; an awaitable one is awaited and its failure logged.</summary>
    public static async Task Run(string name)
    {
        var method = Find(name);
        if (method == null)
        {
            Log.Error("<color=red>DiagnosticRunner-->Run</color> no diagnostic " + name + "; the classes are " + string.Join(", ", Classes.Keys));
            return;
        }
        try
        {
            object? target = method.IsStatic ? null : Activator.CreateInstance(method.DeclaringType!);
            if (method.Invoke(target, null) is Task t) await t;
            Log.Info($"<color=green>DiagnosticRunner-->Run</color> {name} done");
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DiagnosticRunner-->Run</color> " + name + " failed", (e as TargetInvocationException)?.InnerException ?? e);
        }
    }
}

/// <summary>Three numbers, for the ordering diagnostic.</summary>
public sealed record A(int X, int Y, int Z);

/// <summary>The room and race routes of the game server, one call after another (the embedded or a local server only).</summary>
public sealed class GameNetworkTest
{
    private static readonly int[] BaseLevels =
        [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, .. Enumerable.Range(101, 10), 201, 202, 203, 204, 501, 502, 503, 504, 1001, 1002, 1003];

    /// <summary>One route through the one client path; the failure is logged by the call, the reply printed.</summary>
    private static async Task<T?> Call<T>(string route, Func<GameNetwork, Task<T?>> call) where T : class =>
        (await ServerCall.Run("GameNetworkTest-->" + route, call, needsReach: false)).Value;

    private static void Guard()
    {
        if (!ScoreExercises.IsLocalServer(out string why)) throw new InvalidOperationException(why);
    }

    public async Task Test()
    {
        Guard();
        await Call("GetBothBalloonActivity", net => net.GetBothBalloonActivity());
    }

    public async Task TestBase()
    {
        Guard();
        long start = DateTimeUtil.GetCurrentMillisecondsInUTC();
        foreach (int l in BaseLevels) await TestJoinRoom(string.Format(CultureInfo.InvariantCulture, "player{0}", l), l);
        for (int i = 0; i < 500; i++)
        {
            int l = BaseLevels[i % BaseLevels.Length];
            string id = string.Format(CultureInfo.InvariantCulture, "player{0}", l);
            int elapsed = (int)((DateTimeUtil.GetCurrentMillisecondsInUTC() - start) / 1000);
            await TestUpdateRoomScore(id, elapsed);
            await TestGetRoomScore(id);
        }
    }

    public async Task testConcurrency()
    {
        Guard();
        var ids = Enumerable.Range(1, 50).Concat(Enumerable.Range(101, 25)).Concat(Enumerable.Range(201, 12))
            .Concat(Enumerable.Range(501, 6)).Concat(Enumerable.Range(1001, 3));
        foreach (int n in ids) await TestGetRoomScore(string.Format(CultureInfo.InvariantCulture, "p{0}", n));
    }

    public async Task TestJoinRoom(string playerId, int level) => Util.PrintJsonStr(await Call("JoinRoom", net => net.JoinRoom(playerId, level)), "info:");
    public async Task TestUpdateRoomScore(string playerId, int score) => Util.PrintJsonStr(await Call("UpdateRoomScore", net => net.UpdateRoomScore(playerId, score)), "playerScores:");
    public async Task TestGetRoomScore(string playerId) => Util.PrintJsonStr(await Call("GetRoomScore", net => net.GetRoomScore(playerId)), "playerScores:");
    public async Task TestJoinSkyRace(int id) => Util.PrintJsonStr(await Call("JoinSkyRace", net => net.JoinSkyRace("player" + id, id, 15)), "info:");
    public async Task TestUpdateSkyRaceScore(int id, int score) => Util.PrintJsonStr(await Call("UpdateSkyRaceScore", net => net.UpdateSkyRaceScore("player" + id, score)), "playerScores:");
    public async Task TestGetSkyRaceScore(int id) => Util.PrintJsonStr(await Call("GetSkyRaceScore", net => net.GetSkyRaceScore("player" + id)), "playerScores:");
}

/// <summary>The trusted clock's date functions.</summary>
public sealed class DateTimeTest
{
    public DateTime a;

    private static DateTime Now => DateTimeUtil.Now;

    private static void L(string format, object? v) => Log.Info($"{string.Format(CultureInfo.InvariantCulture, format, v)}");

    public void Test() => Test16();

    public void Test1()
    {
        long ts = DateTimeUtil.GetCurrentMillisecondsInUTC();
        L("timeStamp: {0}", ts);
        L("dateTime: {0}", DateTimeUtil.GetLocalDateTime(ts));
    }

    public void Test7() => Log.Info($"ymdDate: {Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture)}");

    public void Test8()
    {
        var d1 = DateTime.Parse("2018-08-18T07:22:16.0000000-07:00", CultureInfo.InvariantCulture);
        var d2 = DateTime.Parse("2018-08-18T07:22:16.0000000-07:00", CultureInfo.InvariantCulture);
        Log.Info(CultureInfo.InvariantCulture, $"{d1}");
        Log.Info(CultureInfo.InvariantCulture, $"{d2}");
        L("{0}", Now);
        Log.Info(CultureInfo.InvariantCulture, $"{Now}");
        L("{0}", DateTimeUtil.CalcDiffDay(d1, d2.AddHours(-12)));
    }

    public void Test9()
    {
        var d = DateTimeUtil.SetDay(Now, 1);
        L("dateTime: {0}", d);
        L("dateTime: {0}", DateTimeUtil.SetDay(d, 32));
    }

    public void Test10() => L("monthDiff: {0}", DateTimeUtil.CalcDiffMonth(
        DateTime.Parse("2018-07-28T07:22:16.0000000-07:00", CultureInfo.InvariantCulture),
        DateTime.Parse("2018-08-18T07:22:16.0000000-07:00", CultureInfo.InvariantCulture)));

    public void Test11()
    {
        long ts = DateTimeUtil.GetTimeStamp(Now);
        L("timeStamp: {0}", ts);
        L("dateTime: {0}", DateTimeUtil.GetLocalDateTime(ts));
    }

    public void Test12()
    {
        L("dateTime: {0}", DateTimeUtil.GetLocalDateTime(0));
        L("dateTime: {0}", DateTime.MinValue);
    }

    public void Test13() => Log.Info($"diffDay: {DateTimeUtil.CalcDiffDay( DateTime.ParseExact("20201218", "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal), Now)}");

    public void Test14() => L("c: {0}", DateTimeUtil.GetCurrentSecondsInUTC());

    public async Task Test15()
    {
        await AsyncHelp.Delay(2);
        var noted = Now;
        await AsyncHelp.Delay(3);
        L("Milliseconds: {0}", (Now - noted).TotalMilliseconds);
    }

    public void Test16()
    {
        L("{0}", a);
        L("{0}", DateTime.MinValue);
        L("{0}", DateTimeUtil.CalcDiffDay(a, Now));
    }
}

/// <summary>Frame timers.</summary>
public sealed class TimerTest
{
    private static string Now => DateTimeUtil.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

    public void Test()
    {
        Log.Info($"Start: {Now}");
        OrvTimer.RegisterIntervalTimer(5, 0.01f, p => Log.Info($"Update progress: {p.ToString(CultureInfo.InvariantCulture)} {Now}"), () => Log.Info($"Finish {Now}"));
    }

    public async Task Test1()
    {
        Log.Info($"Start: {Now}");
        var t = OrvTimer.RegisterOnceTime(5, () => Log.Info($"Timer {Now}"));
        await AsyncHelp.Delay(6);
        t.Restart();
        OrvTimer.RegisterOnceTime(5, () => Log.Info($"Timer2 {Now}"));
    }
}

/// <summary>The player-segment ratio draws; changes the player's cash and bought flag.</summary>
public sealed class UserTypeLogicTest
{
    public Task Before() => GameTable.Init("Table");

    public async Task Test()
    {
        await Before();
        Test3();
    }

    public void Test1()
    {
    }

    public void Test2() => Draw(1000, u => u.GetDailyBonusRatio());

    public void Test3()
    {
        Records.Get<PlayerData>().Cash = GameConfig.UnitCashNum * 500;
        Draw(100, u => u.GetChapterBonusRatio());
    }

    private static void Draw(int times, Func<UserTypeLogic, float> draw)
    {
        var player = Records.Get<PlayerData>();
        player.IsBought = true;
        for (int i = 0; i < times; i++) draw(UserTypeLogic.Instance);
        player.IsBought = false;
        for (int i = 0; i < times; i++) draw(UserTypeLogic.Instance);
    }
}

/// <summary>Music and sounds.</summary>
public sealed class AudioTest
{
    public Task Test() => TestNew();

    public async Task TestNew()
    {
        var audio = AudioMng.Instance;
        audio.SetMusicMute(true);
        audio.PlayMusic("ui");
        await AsyncHelp.Delay(3);
        audio.PauseMusic();
        await AsyncHelp.Delay(3);
        audio.UnPauseMusic();
    }

    public async Task TestOld()
    {
        for (int i = 0; i < 10; i++)
        {
            Log.Info($"AudioTest i: {i}");
            _ = AudioMng.Instance.PlaySound("box_open", 0.02f);
            await AsyncHelp.Delay(0.2f);
        }
    }
}

/// <summary>Several delays awaited together.</summary>
public sealed class AsyncAwaitTest
{
    public async Task Test()
    {
        var l = Enumerable.Range(0, 5).ToList();
        Util.PrintJsonStr(l, "l: ");
        Log.Info($"t: {DateTimeUtil.GetCurrentSecondsInUTC()}");
        await Task.WhenAll(l.Select(s => AsyncHelp.Delay(s)));
        Log.Info($"t: {DateTimeUtil.GetCurrentSecondsInUTC()}");
    }
}

public sealed class SortKeysTest
{
    public void Test()
    {
        var list = new[] { new A(300, 10, 3), new A(300, 10, 2), new A(300, 20, 2), new A(300, 20, 3), new A(400, 20, 3) };
        Util.PrintJsonStr(list.OrderBy(a => a.X).ThenBy(a => a.Y).ThenBy(a => a.Z).ToList(), "");
    }
}

public sealed class ListTest
{
    public void Test()
    {
        var a = Enumerable.Range(0, 5).ToList();
        Log.Info($"List: {Util.ToJsonStr(a)}");
        Log.Info($"a.Last: {a[^1]}");
        var b = new List<int>(a);
        b.Remove(3);
        Log.Info($"List b: {Util.ToJsonStr(b)}");
        Log.Info($"List a: {Util.ToJsonStr(a)}");
    }
}

public sealed class ListExtensionTest
{
    public void Test()
    {
        var l = Enumerable.Range(1, 5).ToList();
        Log.Info($"l: {Util.ToJsonStr(l)}");
        Log.Info($"ll: {Util.ToJsonStr(l.OrderBy(x => -x).ToList())}");
    }

    public void Test1()
    {
        var l = Enumerable.Range(0, 10).ToList();
        Log.Info($"List: {Util.ToJsonStr(l)}");
        Log.Info($"l.Slice(0, 5): {Util.ToJsonStr(ListExtension.Slice(l, 0, 5))}");
        Log.Info($"l.Slice(1, 5): {Util.ToJsonStr(ListExtension.Slice(l, 1, 5))}");
        Log.Info($"l.Slice(5): {Util.ToJsonStr(ListExtension.Slice(l, 5))}");
    }

    public void Test2()
    {
        var l = Enumerable.Range(0, 2).ToList();
        Log.Info($"List: {Util.ToJsonStr(l)}");
        var a = l.GetRandomElements(3);
        Log.Info($"l: {Util.ToJsonStr(l)}");
        Log.Info($"a: {Util.ToJsonStr(a)}");
    }
}

public sealed class TupleTest
{
    public void Test()
    {
        var (song, n) = returnMultiple();
        Log.Info(song);
        Log.Info(CultureInfo.InvariantCulture, $"{n}");
    }

    public (string, int) returnMultiple() => ("song", 1);

    public (string name, int count) returnMultiple2() => ("song", 1);
}

public sealed class ConvertTest
{
    public void Test()
    {
        string empty = "";
        Log.Info((empty == null) ? "True" : "False");
        string? missing = null;
        Log.Info($"campaign:{missing}");
    }
}

public sealed class UtilTest
{
    public void Test() => Log.Info($"uniqueId: {Util.GetUniqueId()}");
}

public sealed class StackTest
{
    public void Test()
    {
    }
}

/// <summary>Placed in a scene: runs <see cref="ConvertTest"/> on its first frame.</summary>
public sealed class Test2 : Component
{
    protected override void Awake() => Util2.CloseLogStackTrace();

    protected override void Start()
    {
        new ConvertTest().Test();
        Log.Info("-----Done--------");
    }
}

/// <summary>Placed in a scene: two buttons for the store links.</summary>
public sealed class NativeUtilTest : Component
{
    protected override void Awake()
    {
        Util2.CloseLogStackTrace();
        var size = ScreenLayer(Node, GMTools.SortOrder);
        float font = (int)(size.X * 0.035f);
        var rate = GuiButton(Node, "Rate", "Rate", new RectangleF(size.X * 0.1f, size.Y * 0.05f, size.X * 0.35f, size.Y * 0.15f), NativeUtil.Rate);
        var store = GuiButton(Node, "GoToStore", "GoToStore", new RectangleF(size.X * 0.1f, size.Y * 0.225f, size.X * 0.35f, size.Y * 0.15f),
            () => NativeUtil.GoToStore(AppConfig.PackageName.AppleAppId));
        rate.Node.GetComponentInChildren<Engine.UI.Widgets.Label>()!.FontSize = font;
        store.Node.GetComponentInChildren<Engine.UI.Widgets.Label>()!.FontSize = font;
    }
}
#endif
