using System.Globalization;
using System.Text;

namespace Tilevale.Tools.Economy;

/// <summary>`economy build` writes content/ECONOMY.md and content/economy.png from the shipped tables and prints the figures.</summary>
public static class EconomyCommand
{
    public const string Usage = "usage: Tilevale.Tools economy build [--root <repo>]";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "build")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = ToolOptions.Parse(args[1..], "economy build");
        if (options == null) return 2;
        Tilevale.Engine.Log.ConsoleEnabled = false;
        try
        {
            foreach (var f in Write(options.Root, Console.Out)) Console.WriteLine("wrote " + Path.GetRelativePath(options.Root, f));
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("economy: " + e.Message);
            return 1;
        }
    }

    public static IEnumerable<string> Write(string root, TextWriter output)
    {
        var model = EconomyModel.Build(Path.Combine(root, "content", "tables", "0"));
        output.WriteLine("chapter\tlevels\tchest\trooms\tearned\theld");
        foreach (var c in model.Chapters)
            output.WriteLine($"{c.Chapter}\t{c.FirstLevel}-{c.LastLevel}\t{c.Chest}\t{c.Rooms}\t{c.Earned}\t{c.Cumulative}");
        string md = Path.Combine(root, "content", "ECONOMY.md");
        File.WriteAllText(md, Markdown(model));
        string png = Path.Combine(root, "content", "economy.png");
        EconomyPlot.Write(model, png, Path.Combine(root, "art", "fonts", "game.ttf"));
        return [md, png];
    }

    public static string Markdown(EconomyModel m)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("# Coin economy");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run --project tools/Tilevale.Tools -- economy build` from the shipped tables and the game's settings; do not edit by hand.");
        sb.AppendLine("The plot is `economy.png`.");
        sb.AppendLine();
        sb.AppendLine("## What pays and what costs");
        sb.AppendLine();
        sb.AppendLine("| Source | Coins | Set by |");
        sb.AppendLine("|---|---|---|");
        sb.AppendLine(inv, $"| a new player | {m.StartCoins} | the rules (`GameConfig.InitCash`) |");
        sb.AppendLine("| a won level | 0 coins and 1 star | the rules |");
        sb.AppendLine(inv, $"| the chapter chest, every 10th level | {m.ChapterChest} | the rules (`GameConfig.ChapterReward`) |");
        sb.AppendLine("| a finished room (its stars are the stars of won levels) | the room's `Cash` reward | `content/tables/0/Room.tsv` |");
        sb.AppendLine(inv, $"| a level-clear advert, when the player chooses to watch one | {m.AdvertCoinsPerWin} | remote setting \"RVLevelClearCash\" |");
        sb.AppendLine("| the seven-day rewards, once a day for the first week | " + string.Join(", ", m.SevenDayCoins.Select(d => "day " + d.Day + ": " + d.Coins)) + " | `Daily7Rewards.tsv` |");
        sb.AppendLine("| the daily bonus, events, card sets | by day or by event, not by level | their tables |");
        sb.AppendLine();
        sb.AppendLine("A continue costs " + m.ContinueCost.ToString(inv) + "; the boosters cost "
                      + string.Join(", ", m.BoosterCosts.Select(b => b.Key + " " + b.Value.ToString(inv))) + " (the rules).");
        sb.AppendLine();
        sb.AppendLine("Below, the player pays nothing, watches no advert for coins and spends every star on the current room, in the game's unlock");
        sb.AppendLine("order; daily and event rewards are left out, so the figures are what the levels alone pay.");
        sb.AppendLine();
        sb.AppendLine(inv, $"- Chapters 1-5: one continue every {m.LevelsPerContinue(1, 5):F1} levels, or the cheapest booster every {m.LevelsPerBooster(1, 5):F1} levels.");
        sb.AppendLine(inv, $"- Chapters 6-15: one continue every {m.LevelsPerContinue(6, 15):F1} levels, or the cheapest booster every {m.LevelsPerBooster(6, 15):F1} levels.");
        sb.AppendLine(inv, $"- Chapters 16-{m.Chapters.Count}: one continue every {m.LevelsPerContinue(16, m.Chapters.Count):F1} levels, or the cheapest booster every {m.LevelsPerBooster(16, m.Chapters.Count):F1} levels.");
        sb.AppendLine();
        sb.AppendLine("## Coins per chapter");
        sb.AppendLine();
        sb.AppendLine("| Chapter | Levels | Chest | Rooms | Rooms finished | Earned | Held if none spent |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var c in m.Chapters)
            sb.AppendLine(inv, $"| {c.Chapter} | {c.FirstLevel}-{c.LastLevel} | {c.Chest} | {c.Rooms} | {c.RoomsDone} | {c.Earned} | {c.Cumulative} |");
        sb.AppendLine();
        sb.AppendLine("## Rooms in unlock order");
        sb.AppendLine();
        sb.AppendLine("| # | Room | Stars | Coins | Coins per star | Finished at level |");
        sb.AppendLine("|---|---|---|---|---|---|");
        int i = 0;
        foreach (var r in m.Rooms)
            sb.AppendLine(inv, $"| {++i} | {r.Name} | {r.Price} | {r.Coins} | {(r.Price == 0 ? 0 : r.Coins / (double)r.Price):F1} | {r.CompletedAtLevel} |");
        return sb.ToString();
    }
}
