namespace Tilevale.Board;

/// <summary>
/// The developer options that go straight into a level: "--level N" starts the game and opens the gameplay
/// screen on level N once the start-up is done; "--autoplay" then taps free tiles through the input queue, the
/// way a player's mouse would (window tests and frame timing use it). "--first-run-play" instead plays the
/// game's own first run the same way (tutorial, level clear, home, Play into the next level). "--daily" opens
/// today's daily challenge instead of a regular level, with its clock.
/// </summary>
public sealed record LevelLaunch(int Level, bool AutoPlay, bool FirstRunPlay = false, bool Daily = false)
{
    public const string LevelFlag = "--level", AutoPlayFlag = "--autoplay", FirstRunPlayFlag = "--first-run-play", DailyFlag = "--daily";

    /// <summary>Takes the options out of <paramref name="args"/>; null when none is given.</summary>
    public static LevelLaunch? Take(ref string[] args)
    {
        int level = 0;
        bool auto = false, firstRun = false, daily = false, any = false;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == AutoPlayFlag)
            {
                auto = any = true;
                continue;
            }
            if (args[i] == FirstRunPlayFlag)
            {
                firstRun = any = true;
                continue;
            }
            if (args[i] == DailyFlag)
            {
                daily = any = true;
                continue;
            }
            if (args[i] == LevelFlag)
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out level) || level < 1)
                    throw new ArgumentException("--level takes a level number above 0");
                i++;
                any = true;
                continue;
            }
            rest.Add(args[i]);
        }
        args = rest.ToArray();
        if (firstRun && (auto || level != 0 || daily)) throw new ArgumentException("--first-run-play plays the first run itself: it takes neither --level, --daily nor --autoplay");
        if (daily && level != 0) throw new ArgumentException("--daily opens today's challenge: it takes no --level");
        return any ? new LevelLaunch(level == 0 ? 1 : level, auto, firstRun, daily) : null;
    }
}
