namespace Tilevale.Engine.Host;

/// <summary>Command-line options shared by the window host and headless runs.</summary>
public sealed class HostOptions
{
    /// <summary>The option that steps frames back to back (<see cref="Unpaced"/>); window tests run the game with it.</summary>
    public const string UnpacedFlag = "--unpaced";

    /// <summary>The option that gives the window's size in pixels ("--window 540x960") instead of the fit to its display.</summary>
    public const string WindowFlag = "--window";

    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>The last frame once more, drawn without cached pictures (every graphic drawn afresh).</summary>
    public string? DirectScreenshotPath { get; set; }
    public string? Screen { get; set; }
    public string? DataDir { get; set; }
    public bool FrameStats { get; set; }
    /// <summary>--unpaced: every frame is one step of 1/60 s of game time and the next frame starts at once, as in
    /// a headless run (no waiting for the frame rate or the display); a frame is drawn when a display frame of real
    /// time has passed since the last one, and the last frame of a --frames run always is.</summary>
    public bool Unpaced { get; set; }
    /// <summary>The window's size in pixels when both are set; otherwise it opens to fit its display (see <see cref="WindowFit"/>).</summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(Next(), out int n) || n < 1) throw new ArgumentException("--frames takes a whole number above 0");
                    o.Frames = n;
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--direct-screenshot": o.DirectScreenshotPath = Next(); break;
                case "--screen": o.Screen = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--frame-stats": o.FrameStats = true; break;
                case UnpacedFlag: o.Unpaced = true; break;
                case WindowFlag:
                    var size = Next().Split('x');
                    if (size.Length != 2 || !int.TryParse(size[0], out int w) || !int.TryParse(size[1], out int h) || w < 1 || h < 1)
                        throw new ArgumentException("--window takes a size in pixels, WIDTHxHEIGHT");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }
}
