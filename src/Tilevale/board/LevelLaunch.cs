using System.Globalization;

namespace Tilevale.Board;

/// <summary>
/// The developer options that go straight into a level: "--level N" starts the game and opens the gameplay
/// screen on level N once the start-up is done; "--autoplay" then taps free tiles through the input queue, the
/// way a player's mouse would (window tests and frame timing use it).
/// </summary>
public sealed record LevelLaunch(int Level, bool AutoPlay)
{
    public const string LevelFlag = "--level", AutoPlayFlag = "--autoplay";

    /// <summary>Takes the two options out of <paramref name="args"/>; null when neither is given.</summary>
    public static LevelLaunch? Take(ref string[] args)
    {
        int level = 0;
        bool auto = false, any = false;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == AutoPlayFlag)
            {
                auto = any = true;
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
        return any ? new LevelLaunch(level == 0 ? 1 : level, auto) : null;
    }
}
