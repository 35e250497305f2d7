// Bridge until the board's level model is merged: the shapes the generator reads. Removed at that merge.
namespace Tilevale.Board;

public enum Direction
{
    None = -1,
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

public class TileCardData
{
    public int Layer;
    public int X;
    public int Y;
    public int Type;
    public Direction Direction = Direction.None;
}

public class UpLayerData
{
    public int ID;
    public List<TileCardData> AllTiles = new();
}

public class DownListData
{
    public int X;
    public int Y;
    public int Blocks;
    public Direction Direction = Direction.None;
    public List<TileCardData> AllTiles = new();
}

public class LevelStep
{
    public List<UpLayerData> UpList = new();
    public List<DownListData> DownList = new();
    public int totalTileCount;
}
