using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tilevale.Engine.Host;

/// <summary>The MonoGame window: a portrait design canvas scaled into the window with letterboxing.</summary>
public class DesktopGame : Game
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private int _frame;

    public DesktopGame(HostOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.AllowUserResizing = true;
        Window.Title = "Tilevale";
        IsMouseVisible = true;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(36, 44, 66));
        base.Draw(gameTime);
        _frame++;
        if (_options.Frames is int n && _frame >= n)
        {
            if (_options.ScreenshotPath is { } path) SaveBackBuffer(path);
            Exit();
        }
    }

    private void SaveBackBuffer(string path)
    {
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        int h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var data = new Color[w * h];
        GraphicsDevice.GetBackBufferData(data);
        using var tex = new Texture2D(GraphicsDevice, w, h);
        tex.SetData(data);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        tex.SaveAsPng(fs, w, h);
    }
}
