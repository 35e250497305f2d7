using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tilevale.Tests.Shared;

/// <summary>
/// A test class (or collection definition) whose tests take long: its collection starts before all others, so
/// it runs beside the many short ones instead of being left to start near the end and keep the run waiting.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StartsFirstAttribute : Attribute
{
}

/// <summary>
/// The test collections in xunit's own order, except that those marked <see cref="StartsFirstAttribute"/> (on
/// their collection definition or, for a class's own collection, on the class) come first. Collections that run
/// alone still run after the parallel ones: xunit keeps them apart whatever the order.
/// </summary>
public sealed class StartsFirstOrderer : ITestCollectionOrderer
{
    private static readonly string Marker = typeof(StartsFirstAttribute).AssemblyQualifiedName!;

    /// <summary>The name xunit gives the collection of a test class that names none.</summary>
    private const string OwnCollection = "Test collection for ";

    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(c => StartsFirst(c) ? 0 : 1).ToList();

    public static bool StartsFirst(ITestCollection collection)
    {
        if (collection.CollectionDefinition is { } definition) return Marked(definition);
        if (!collection.DisplayName.StartsWith(OwnCollection, StringComparison.Ordinal)) return false;
        return collection.TestAssembly.Assembly.GetType(collection.DisplayName[OwnCollection.Length..]) is { } type && Marked(type);
    }

    private static bool Marked(ITypeInfo type) => type.GetCustomAttributes(Marker).Any();
}
