using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tilevale.Framework;

/// <summary>
/// The deterministic seeded generator of level generation and board shuffles: its sequences must be the
/// same, bit for bit, on every device. Its whole state is one double.
/// Outside this namespace write <c>Framework.Random</c> (from Tilevale.* code) or alias it
/// (<c>using SeededRandom = Tilevale.Framework.Random;</c>), since <see cref="System.Random"/> shares the name.
/// </summary>
public sealed class Random
{
    public const double Multiplier = 9301;
    public const double Increment = 49297;
    public const double Modulus = 233280;

    /// <summary>The state: an integer-valued double in 0 .. 233279 after the first draw.</summary>
    public double Seed;

    public Random(int seed) => Seed = seed;

    /// <summary>Advances the state and returns it scaled to [0, 1).</summary>
    public double rnd()
    {
        double product = Seed * Multiplier;
        double x = product + Increment;
        x %= Modulus; // C# % on doubles is fmod: the sign follows x.
        Seed = Math.Abs(x);
        return Seed / Modulus;
    }

    /// <summary>An integer from lower to upper, both included; exactly one draw, also when they are equal.</summary>
    public int Range(int lower, int upper)
    {
        int n = unchecked(upper - lower + 1);
        return lower + (int)Math.Floor(rnd() * n);
    }

    /// <summary>Shuffles in place (one draw per item) and returns the same list.</summary>
    public IList<T> Shuffle<T>(IList<T> list)
    {
        int c = list.Count;
        for (int i = 0; i < c; i++)
        {
            int j = Range(i, c - 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    public List<T> Shuffle<T>(List<T> list)
    {
        Shuffle((IList<T>)list);
        return list;
    }
}

/// <summary>Weighted picks of list indices from a freshly seeded general-purpose generator.</summary>
public static class RandomHelper
{
    /// <summary>4 bytes from the cryptographic random source, as a little-endian signed integer.</summary>
    public static int GetRandomSeed()
    {
        Span<byte> b = stackalloc byte[4];
        RandomNumberGenerator.Fill(b);
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    /// <summary>
    /// Picks count indices of the weight list, favouring large weights; weight 0 comes last. Seed -1 takes a
    /// fresh seed. A count of 0 or less, or above the list's size, gives the input list itself.
    /// </summary>
    public static List<int>? GetRandomList(List<int>? list, int count, int seed = -1)
    {
        if (list == null) return null;
        if (count <= 0 || count > list.Count) return list;
        int total = 0;
        foreach (int w in list) total = unchecked(total + w);
        if (seed == -1) seed = GetRandomSeed();
        var rng = new System.Random(seed);
        var keys = new (int index, long key)[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            int w = list[i];
            // A non-positive total (only possible with negative weights) cannot be drawn from: no spread then.
            keys[i] = (i, w == 0 ? 0 : (long)w + (total > 0 ? rng.Next(total) : 0) + 1);
        }
        return keys.OrderByDescending(k => k.key).Take(count).Select(k => k.index).ToList();
    }
}

/// <summary>List helpers that draw from unseeded sources (never reproduced or stored).</summary>
public static class ListExtension
{
    /// <summary>Uniform in-place shuffle.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            // The shared generator: safe on any thread (a plain one used from two threads at once breaks for good).
            int k = System.Random.Shared.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>A new list of up to elementsCount elements in random order.</summary>
    public static List<T> GetRandomElements<T>(this IEnumerable<T> list, int elementsCount) =>
        list.OrderBy(_ => Guid.NewGuid()).Take(Math.Max(0, elementsCount)).ToList();

    public static List<T> Slice<T>(this IList<T> source, int from) => Slice(source, from, source.Count);

    /// <summary>
    /// The elements from index from up to, not including, index to (clamped to the list). On a List&lt;T&gt;
    /// the list's own Slice(start, length) wins over this one: call it as <c>ListExtension.Slice(list, from, to)</c>.
    /// </summary>
    public static List<T> Slice<T>(this IList<T> source, int from, int to)
    {
        from = Math.Clamp(from, 0, source.Count);
        to = Math.Clamp(to, from, source.Count);
        var result = new List<T>(to - from);
        for (int i = from; i < to; i++) result.Add(source[i]);
        return result;
    }

    /// <summary>Appends default-constructed elements until the list holds size elements; never removes.</summary>
    public static void Resize<T>(this List<T> list, int size) where T : new()
    {
        while (list.Count < size) list.Add(new T());
    }

    /// <summary>Trims the list in place to the elements from index from up to, not including, index to.</summary>
    public static void Sliced<T>(this List<T> source, int from, int to)
    {
        from = Math.Clamp(from, 0, source.Count);
        to = Math.Clamp(to, from, source.Count);
        source.RemoveRange(to, source.Count - to);
        source.RemoveRange(0, from);
    }
}

public static class SystemExtension
{
    private static readonly System.Text.Json.JsonSerializerOptions CloneOptions = new()
    {
        // [Serializable] types copy all their fields, private ones included, and shared references stay shared.
        IncludeFields = true,
        ReferenceHandler = System.Text.Json.Serialization.ReferenceHandler.Preserve,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver { Modifiers = { AllFieldsOfSerializable } },
    };

    /// <summary>A [Serializable] type is copied by its fields, whatever their access, and by nothing else.</summary>
    private static void AllFieldsOfSerializable(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object || !info.Type.IsDefined(typeof(SerializableAttribute), false)) return;
        info.Properties.Clear();
        for (var t = info.Type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                              | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                var p = info.CreateJsonPropertyInfo(field.FieldType, t == info.Type ? field.Name : t.Name + "." + field.Name);
                var f = field;
                p.Get = o => f.GetValue(o);
                if (!f.IsInitOnly) p.Set = (o, v) => f.SetValue(o, v);
                info.Properties.Add(p);
            }
        if (info.CreateObject == null && info.Type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                                                    | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
            info.CreateObject = () => ctor.Invoke(null);
    }

    /// <summary>An independent deep copy of a [Serializable] object, made through an in-memory JSON round trip.</summary>
    public static T? DeepClone<T>(this T? source)
    {
        if (!IsMarkedSerializable(typeof(T)) && !(source != null && IsMarkedSerializable(source.GetType())))
            throw new ArgumentException("The type must be serializable.", nameof(source));
        if (source is null) return default;
        byte[] json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(source, source.GetType(), CloneOptions);
        return (T?)System.Text.Json.JsonSerializer.Deserialize(json, source.GetType(), CloneOptions);
    }

    private static bool IsMarkedSerializable(Type t) =>
        t.IsArray ? IsMarkedSerializable(t.GetElementType()!)
        : t.IsEnum || t.IsDefined(typeof(SerializableAttribute), false);
}
