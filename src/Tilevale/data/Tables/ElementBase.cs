namespace Tilevale.Data.Tables;

/// <summary>
/// Base of every table row. Rows are filled by their constructor from the row's cells by position through
/// the Read* helpers, which name the failing column; the Create* parsers are the cell conventions shared by
/// every table (lists split at "|", nested lists at "||", invariant-culture numbers, empty number cell = 0).
/// </summary>
public abstract class ElementBase
{
    public const char ListSeparator = '|';
    public const string GroupSeparator = "||";

    private const NumberStyles IntStyle = NumberStyles.AllowLeadingSign;
    private const NumberStyles FloatStyle =
        NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>Logs a missing translation of the row's localisation term; nothing in the base.</summary>
    public virtual void CheckTranslateString() { }

    /// <summary>Logs message + term when a non-empty term has no translation.</summary>
    protected static void CheckTerm(string term, string message)
    {
        if (!TableSources.IsTranslateTableTermExist(term)) Tilevale.Engine.Log.Error(message + term);
    }

    // ---- cell parsers (throw FormatException on a piece that is not a number) ----

    /// <summary>A single integer cell; empty reads as 0.</summary>
    public static int ParseInt(string str)
    {
        if (str.Length == 0) return 0;
        if (!int.TryParse(str, IntStyle, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"\"{str}\" is not an integer");
        return v;
    }

    /// <summary>A single decimal cell; empty reads as 0.</summary>
    public static float ParseFloat(string str) => str.Length == 0 ? 0f : ParseListFloat(str);

    public static int[] CreateIntArray(string str) => ParseList(str, ParseListInt);

    public static float[] CreateFloatArray(string str) => ParseList(str, ParseListFloat);

    public static string[] CreateStringArray(string str) => str.Length == 0 ? Array.Empty<string>() : str.Split(ListSeparator);

    public static int[][] CreateIntArray2(string str)
    {
        if (str.Length == 0) return Array.Empty<int[]>();
        var groups = str.Split(GroupSeparator);
        var result = new int[groups.Length][];
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i].Length == 0) throw new FormatException($"empty group in \"{str}\"");
            result[i] = CreateIntArray(groups[i]);
        }
        return result;
    }

    public static string[][] CreateStringArray2(string str)
    {
        if (str.Length == 0) return Array.Empty<string[]>();
        var groups = str.Split(GroupSeparator);
        var result = new string[groups.Length][];
        for (int i = 0; i < groups.Length; i++) result[i] = groups[i].Split(ListSeparator);
        return result;
    }

    /// <summary>An integer list read as a vector; fewer values than components give the zero vector.</summary>
    public static Vector2 CreateVector2(string str)
    {
        var v = CreateIntArray(str);
        return v.Length < 2 ? Vector2.Zero : new Vector2(v[0], v[1]);
    }

    public static Vector3 CreateVector3(string str)
    {
        var v = CreateIntArray(str);
        return v.Length < 3 ? Vector3.Zero : new Vector3(v[0], v[1], v[2]);
    }

    public static Vector4 CreateVector4(string str)
    {
        var v = CreateIntArray(str);
        return v.Length < 4 ? Vector4.Zero : new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static T[] ParseList<T>(string str, Func<string, T> piece)
    {
        if (str.Length == 0) return Array.Empty<T>();
        var parts = str.Split(ListSeparator);
        var result = new T[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) throw new FormatException($"empty list piece in \"{str}\"");
            result[i] = piece(parts[i]);
        }
        return result;
    }

    private static int ParseListInt(string s) =>
        int.TryParse(s, IntStyle, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"\"{s}\" is not an integer");

    // "NaN", "Infinity" and values beyond the float range parse in .NET but are no decimal numbers of a table.
    private static float ParseListFloat(string s) =>
        float.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"\"{s}\" is not a decimal number");

    // ---- positional readers used by the row constructors ----

    protected static string ReadString(string[] cells, int column) => Cell(cells, column);

    protected static int ReadInt(string[] cells, int column) => Read(cells, column, ParseInt);

    protected static float ReadFloat(string[] cells, int column) => Read(cells, column, ParseFloat);

    protected static int[] ReadIntArray(string[] cells, int column) => Read(cells, column, CreateIntArray);

    protected static float[] ReadFloatArray(string[] cells, int column) => Read(cells, column, CreateFloatArray);

    protected static string[] ReadStringArray(string[] cells, int column) => CreateStringArray(Cell(cells, column));

    private static T Read<T>(string[] cells, int column, Func<string, T> parse)
    {
        string cell = Cell(cells, column);
        try
        {
            return parse(cell);
        }
        catch (FormatException e)
        {
            throw new TableCellException(column, e.Message);
        }
    }

    private static string Cell(string[] cells, int column)
    {
        if (column >= cells.Length)
            throw new TableCellException(column, $"row has {cells.Length} cell(s), column {column} is missing");
        return cells[column];
    }
}
