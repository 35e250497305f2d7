using System.Security.Cryptography;
using System.Text;
using Tilevale.Engine.Rendering;

namespace Tilevale.Decor;

/// <summary>
/// Photos of the rooms for the room list: in memory as images keyed by room id, and on disk as one PNG per room
/// in a folder of the player (<see cref="RootPath"/>), so they survive restarts. <see cref="CameraCapture"/>
/// takes them. A photo file that cannot be read counts as missing, so the next preload takes it again.
/// A photo taken of a room object carries, in its file, the key of the room's state it shows (<see cref="StateKey"/>):
/// while the room's state keeps that key the photo is still true and need not be taken again.
/// </summary>
public static class RoomPhotoManager
{
    private sealed class RunState
    {
        public Dictionary<int, PixelImage?> roomTextrues = new();
        public readonly Dictionary<int, Sprite> Sprites = new();
        public readonly Dictionary<int, string> keys = new();
        public string? refusedId;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The photos known in this run, by room id.</summary>
    public static Dictionary<int, PixelImage?> roomTextrues { get => Run.roomTextrues; set => Run.roomTextrues = value; }

    private static Dictionary<int, Sprite> Sprites => Run.Sprites;

    /// <summary>
    /// The player's photo folder: the data folder + "/ArchiveData/RoomPhotos/" + the player's id, created when
    /// missing. The id comes from saved data and a server reply, so it is used as a folder name only when it is
    /// a plain name; any other id is reduced to one (logged), with a digest of the original to keep players apart.
    /// </summary>
    public static string RootPath
    {
        get
        {
            string path = Path.Combine(DataFolder.Path, "ArchiveData", "RoomPhotos", FolderName(Records.Get<PlayerData>().UserId));
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The folder name of a player id: the id itself when it is a plain name.</summary>
    public static string FolderName(string? userId)
    {
        string id = userId ?? "";
        if (IsPlainName(id)) return id;
        var plain = new StringBuilder();
        foreach (char c in id) plain.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        string digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..8].ToLowerInvariant();
        string name = (plain.Length > 40 ? plain.ToString(0, 40) : plain.ToString()) + "-" + digest;
        var run = Run;
        if (run.refusedId != id)
        {
            run.refusedId = id;
            DecorLogging.DecorLog("<color=red>RoomPhotoManager-->RootPath</color> the player id is not a plain name; photos go to " + name, LogLevel.Error);
        }
        return name;
    }

    private static bool IsPlainName(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Loads the photo files of the player's folder (files named by a room id; others are passed over).</summary>
    public static Task Init()
    {
        var run = Clear();
        Keep(run, ReadFolder(RootPath));
        return Task.CompletedTask;
    }

    /// <summary>
    /// As <see cref="Init"/>, with the files read and decoded on a worker thread meanwhile: the photos are known (and
    /// the log written, in the folder's order) once the caller calls the action returned, which waits for the reading
    /// should it still run. Until then the run has no photos.
    /// </summary>
    public static Action BeginInit()
    {
        var run = Clear();
        string root = RootPath;
        var reading = Task.Run(() => ReadFolder(root));
        return () => Keep(run, reading.GetAwaiter().GetResult());
    }

    private static RunState Clear()
    {
        var run = Run;
        run.roomTextrues = new Dictionary<int, PixelImage?>();
        run.Sprites.Clear();
        run.keys.Clear();
        return run;
    }

    private static void Keep(RunState run, List<(int Id, string Path, Photo Photo)> photos)
    {
        foreach (var (id, path, photo) in photos)
        {
            if (photo.Texture == null)
            {
                LogUnreadable(path, photo.Error); // unreadable: missing, so it is taken again
                continue;
            }
            run.roomTextrues[id] = photo.Texture;
            run.Sprites.Remove(id);
            if (photo.Key != null) run.keys[id] = photo.Key;
            DecorLogging.DecorLog(string.Format("<color=green>找到房间({0})图片：{1}</color>", id, path));
        }
    }

    /// <summary>The photo files of the folder (named by a room id), read, in the folder's order.</summary>
    private static List<(int Id, string Path, Photo Photo)> ReadFolder(string root)
    {
        var photos = new List<(int, string, Photo)>();
        foreach (var path in Directory.EnumerateFiles(root, "*.png", SearchOption.TopDirectoryOnly))
        {
            if (!Path.GetExtension(path).Equals(".png", StringComparison.Ordinal)) continue;
            if (!int.TryParse(Path.GetFileNameWithoutExtension(path), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out int id)) continue;
            photos.Add((id, path, ReadPhoto(path)));
        }
        return photos;
    }

    /// <summary>The photo in the file; null (logged) when it cannot be read.</summary>
    public static Task<PixelImage?> LoadTexture(string path)
    {
        var photo = ReadPhoto(path);
        if (photo.Texture == null) LogUnreadable(path, photo.Error);
        return Task.FromResult(photo.Texture);
    }

    /// <summary>A photo file read: the picture and the state key it carries (null when it has none), or why it could not be read.</summary>
    private readonly record struct Photo(PixelImage? Texture, string? Key, string? Error);

    private static Photo ReadPhoto(string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var image = PixelImage.Decode(bytes, Path.GetFileNameWithoutExtension(path));
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("empty image");
            return new Photo(image, PhotoKeys.Read(bytes), null);
        }
        catch (Exception e)
        {
            return new Photo(null, null, e.Message);
        }
    }

    private static void LogUnreadable(string path, string? error) =>
        DecorLogging.DecorLog(string.Format("<color=red>room texture load failed! @ {0} error : {1} code : {2}</color>", "file://" + path, error, 0), LogLevel.Error);

    /// <summary>
    /// The key of what a photo of the room shows: the room's row and its furniture rows, the groups bought and their
    /// styles, the version of the room's layout (its bundle file), the photo's size and the game's version. A change
    /// to any of them gives another key. Null when the room's records or tables are not to be had.
    /// </summary>
    public static string? StateKey(RoomElement row)
    {
        try
        {
            var text = new StringBuilder(256);
            text.Append("room-photo 1|").Append(AppConfig.BundleVersion).Append('|').Append(row.Id).Append('|')
                .Append(row.RoomName).Append('|').Append(row.RoomAssetPath).Append('|').Append(row.LightAssetPath).Append('|')
                .Append(Records.Get<DecorData>().GetRoomFurnitrueStr(row.Id)).Append('|')
                .Append(RoomBundleAccess.LayoutVersion(row.RoomName)).Append('|')
                .Append(CameraCapture.DefaultPixelWidth).Append('x').Append(CameraCapture.DefaultPixelHeight);
            foreach (var f in Logics.Get<DecorLogic>().GetFurnitures(row))
                text.Append('|').Append(f.Id).Append(',').Append(f.Order).Append(',').Append(f.Group).Append(',').Append(f.TransName);
            return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..32].ToLowerInvariant();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The room's photo shows the room as it is now (a photo it took carries the room's present state key).</summary>
    public static bool IsPhotoCurrent(RoomElement row) =>
        HasTexture(row.Id) && Run.keys.TryGetValue(row.Id, out string? key) && key == StateKey(row);

    /// <summary>A photo of a finished room, from its pool copy.</summary>
    public static async Task<PixelImage?> Capture(RoomElement row)
    {
        try
        {
            var pool = RoomPool.Instance;
            if (pool == null || !pool.Alive) throw new InvalidOperationException("no room pool");
            var copy = pool.InstantiateOrGetRoom(row, pool.Node) ?? throw new InvalidOperationException("no copy of room " + row.Id);
            return await Capture(copy.GetComponent<RoomRoot>() ?? throw new InvalidOperationException("not a room"), row.Id);
        }
        catch (Exception e)
        {
            DecorLogging.DecorLog(e.Message + "\n" + e.StackTrace, LogLevel.Error);
            return null;
        }
    }

    /// <summary>Photographs the room object and keeps the photo (file and memory).</summary>
    public static Task<PixelImage?> Capture(RoomRoot room, int id)
    {
        try
        {
            var texture = CameraCapture.Ensure(room.Node.Scene ?? throw new InvalidOperationException("the room is not in a scene")).Shot(room);
            string? key = room.RoomElement is { } row && row.Id == id ? StateKey(row) : null;
            SavePng(texture, id.ToString(System.Globalization.CultureInfo.InvariantCulture), key);
            AddTexture(id, texture);
            if (key != null) Run.keys[id] = key;
            return Task.FromResult<PixelImage?>(texture);
        }
        catch (Exception e)
        {
            DecorLogging.DecorLog(e.Message + "\n" + e.StackTrace, LogLevel.Error);
            return Task.FromResult<PixelImage?>(null);
        }
    }

    /// <summary>Writes the photo as RootPath/id.png, through a temporary file so a cut-off write never leaves a
    /// broken photo behind; with the room's state key in it when given (a photo written without one is taken
    /// again at the next start's preload).</summary>
    public static void SavePng(PixelImage texture, string id, string? stateKey = null)
    {
        byte[] png = texture.EncodePng();
        if (stateKey != null) png = PhotoKeys.Write(png, stateKey);
        else if (int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int room)) Run.keys.Remove(room);
        StorageHelp.WriteFileReplacing(Path.Combine(RootPath, id + ".png"), png);
    }

    public static void AddTexture(int id, PixelImage? texture)
    {
        roomTextrues[id] = texture;
        Sprites.Remove(id);
        Run.keys.Remove(id);
    }

    public static PixelImage? GetTexture(int id) => roomTextrues.TryGetValue(id, out var t) ? t : null;

    /// <summary>The photo as a sprite for an image (made once per photo); null without a photo.</summary>
    public static Sprite? GetSprite(int id)
    {
        if (Sprites.TryGetValue(id, out var s)) return s;
        if (GetTexture(id) is not { } t) return null;
        s = new Sprite("room_photo_" + id, t, new Rectangle(0, 0, t.Width, t.Height));
        Sprites[id] = s;
        return s;
    }

    public static bool HasTexture(int id) => roomTextrues.ContainsKey(id);

    /// <summary>A bilinear copy of <paramref name="source"/> at <paramref name="width"/> x <paramref name="height"/>
    /// (height at least 4), made over a few frames.</summary>
    public static async Task<PixelImage> ScaleTexture(PixelImage source, int width, int height)
    {
        await Engine.Animation.Waits.NextFrame();
        var result = new PixelImage(width, height, null, source.Name);
        int quarter = Math.Max(1, height / 4);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) result.SetPixel(x, y, Bilinear(source, x / (float)width, y / (float)height));
            if (y % quarter == 0) await Engine.Animation.Waits.NextFrame();
        }
        result.MarkChanged();
        return result;
    }

    private static Color Bilinear(PixelImage s, float u, float v)
    {
        float fx = Math.Clamp(u * s.Width - 0.5f, 0, s.Width - 1), fy = Math.Clamp(v * s.Height - 0.5f, 0, s.Height - 1);
        int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, s.Width - 1), y1 = Math.Min(y0 + 1, s.Height - 1);
        float tx = fx - x0, ty = fy - y0;
        var top = Color.Lerp(s.GetPixel(x0, y0), s.GetPixel(x1, y0), tx);
        var bottom = Color.Lerp(s.GetPixel(x0, y1), s.GetPixel(x1, y1), tx);
        return Color.Lerp(top, bottom, ty);
    }

    /// <summary>Writes a picture of the whole screen, at the end of this frame, as the room's photo file.</summary>
    public static void CaptureScreenAsync(int id) => _ = CaptureScreenAsyncTask(id);

    private static async Task CaptureScreenAsyncTask(int id)
    {
        try
        {
            await Engine.Animation.Waits.EndOfFrame();
            var loop = EngineLoop.Current ?? throw new InvalidOperationException("no engine loop");
            var shot = Engine.Rendering.Capture.Screen(loop, (int)loop.ScreenSize.X, (int)loop.ScreenSize.Y);
            SavePng(shot, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            DecorLogging.DecorLog("截图完成！");
        }
        catch (Exception e)
        {
            DecorLogging.DecorLog(e.Message + "\n" + e.StackTrace, LogLevel.Error);
        }
    }

    /// <summary>Forgets the photos in memory and deletes the player's photo folder.</summary>
    public static void ClearLocalPics()
    {
        roomTextrues.Clear();
        Sprites.Clear();
        Run.keys.Clear();
        Log.Info("<color=green>RoomPhotoManager-->ClearLocalPics</color>");
        try
        {
            Directory.Delete(RootPath, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DecorLogging.DecorLog("<color=red>RoomPhotoManager-->ClearLocalPics</color> " + e.Message, LogLevel.Error);
        }
    }
}

/// <summary>
/// The room photographer: a capture canvas (inactive except during a shot) under which a room object is
/// photographed at its capture scale; the photo is the square from the vertical middle of the capture.
/// </summary>
public class CameraCapture : Component
{
    /// <summary>The run's photographer, once its scene object has woken.</summary>
    public static CameraCapture? Instance
    {
        get => GameContext.Current.Find<CameraCapture>();
        set => GameContext.Current.Set(value);
    }

    /// <summary>The capture canvas (the camera's view, a portrait design screen).</summary>
    public Node? CanvasTrans;

    /// <summary>The camera's pixel size unless a photographer is given another.</summary>
    public const int DefaultPixelWidth = 480, DefaultPixelHeight = 854;

    /// <summary>The camera's pixel size.</summary>
    public int PixelWidth = DefaultPixelWidth, PixelHeight = DefaultPixelHeight;

    protected override void Awake()
    {
        if (Instance == null || !Instance.Alive) Instance = this;
    }

    /// <summary>The scene's capture object, made on its own root when there is none.</summary>
    public static CameraCapture Ensure(GameScene scene)
    {
        if (Instance != null && Instance.Alive && Instance.Node.Scene == scene) return Instance;
        var root = scene.CreateRoot(nameof(CameraCapture));
        root.AddComponent<Engine.UI.Canvas>().SortOrder = -1000;
        var canvas = new Node("CaptureCanvas", root) { SizeDelta = new Vector2(1080, 1920) };
        canvas.SetActive(false);
        var capture = root.AddComponent<CameraCapture>();
        capture.CanvasTrans = canvas;
        Instance = capture;
        return capture;
    }

    public void SetChild(Node node)
    {
        node.SetParent(CanvasTrans, keepWorld: false);
        node.LocalPosition = Vector2.Zero;
        node.LocalRotation = 0;
    }

    /// <summary>Takes the room's photo and puts the room back where it was.</summary>
    public PixelImage Shot(RoomRoot room)
    {
        if (CanvasTrans == null) throw new InvalidOperationException("no capture canvas");
        CanvasTrans.SetActive(true);
        var node = room.Node;
        var parent = node.Parent;
        var local = node.LocalPosition;
        bool active = node.ActiveSelf;
        try
        {
            SetChild(node);
            node.SetActive(true);
            room.SetCaptureScale();
            return CaptureArea();
        }
        finally
        {
            node.SetParent(parent, keepWorld: false);
            node.LocalPosition = local;
            node.SetActive(active);
            room.SetMainScale();
            CanvasTrans.SetActive(false);
        }
    }

    /// <summary>The square of the camera's width from the vertical middle of its picture, opaque.</summary>
    public PixelImage CaptureArea()
    {
        var full = Capture();
        int side = PixelWidth, top = (PixelHeight - PixelWidth) / 2;
        var rgba = new byte[side * side * 4];
        Buffer.BlockCopy(full.Rgba, top * side * 4, rgba, 0, rgba.Length);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new PixelImage(side, side, rgba, "room_photo");
    }

    /// <summary>The camera's whole picture.</summary>
    public PixelImage Capture()
    {
        if (CanvasTrans == null) throw new InvalidOperationException("no capture canvas");
        return Engine.Rendering.Capture.Node(CanvasTrans, PixelWidth, PixelHeight);
    }
}
