using System.Collections.Frozen;
using System.Text.Json;

namespace Tilevale.Data;

/// <summary>
/// Values of the statistics records written as the game's JSON configuration writes them, for the records that
/// write their own JSON (<see cref="IWritesOwnJson"/>): floats in their shortest round-trip form with a decimal place
/// ("3.0"), dates in ISO form with their kind ("Z", an offset or none), item maps keyed by the item's name.
/// </summary>
internal static class StatJson
{
    /// <summary>Item names as map keys of the enum are written (a value without a name as its number).</summary>
    public static readonly FrozenDictionary<InventoryItemType, JsonEncodedText> ItemNames =
        Enum.GetValues<InventoryItemType>().Distinct().ToFrozenDictionary(v => v, v => JsonEncodedText.Encode(v.ToString()));

    public static void WriteItemCounts(Utf8JsonWriter w, Dictionary<InventoryItemType, int>? counts) => WriteItemCounts(w, counts, ItemNames);

    /// <summary>An item map, keyed by the names of <paramref name="names"/>.</summary>
    public static void WriteItemCounts(Utf8JsonWriter w, Dictionary<InventoryItemType, int>? counts, IReadOnlyDictionary<InventoryItemType, JsonEncodedText> names)
    {
        if (counts == null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        Span<char> key = stackalloc char[11];
        foreach (var (item, count) in counts)
        {
            if (names.TryGetValue(item, out var name)) w.WritePropertyName(name);
            else
            {
                ((int)item).TryFormat(key, out int n, default, CultureInfo.InvariantCulture);
                w.WritePropertyName(key[..n]);
            }
            w.WriteNumberValue(count);
        }
        w.WriteEndObject();
    }

    public static void WriteFloat(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        if (!float.IsFinite(value))
        {
            w.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            return;
        }
        Span<char> text = stackalloc char[24];
        value.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        if (text[..n].IndexOfAny('.', 'E', 'e') < 0)
        {
            text[n++] = '.';
            text[n++] = '0';
        }
        w.WriteRawValue(text[..n], skipInputValidation: true);
    }

    public static void WriteDate(Utf8JsonWriter w, string name, DateTime value)
    {
        w.WritePropertyName(name);
        // Raw, as the configuration writes it: a JSON string writer would escape the '+' of an offset.
        Span<char> text = stackalloc char[40];
        text[0] = '"';
        value.TryFormat(text[1..], out int n, "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFK", CultureInfo.InvariantCulture);
        text[n + 1] = '"';
        w.WriteRawValue(text[..(n + 2)], skipInputValidation: true);
    }
}
