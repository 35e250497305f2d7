using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// The source lines of an assembly's IL, read from its portable debug symbols (the .pdb beside it): which file and
/// lines the statement at an IL offset of a method was compiled from. The same in every build configuration: an
/// optimised build keeps a sequence point per statement.
/// </summary>
internal sealed class SourceLines : IDisposable
{
    public readonly record struct Span(string File, int Start, int End);

    private readonly MetadataReaderProvider _provider;
    private readonly MetadataReader _pdb;

    public SourceLines(Assembly assembly)
    {
        string path = Path.ChangeExtension(assembly.Location, ".pdb");
        if (!File.Exists(path)) throw new FileNotFoundException("the debug symbols of " + assembly.GetName().Name + " are missing", path);
        _provider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(path));
        _pdb = _provider.GetMetadataReader();
    }

    /// <summary>The statement's lines at <paramref name="offset"/> of <paramref name="method"/>; null where the
    /// symbols have none (hidden code).</summary>
    public Span? At(MethodBase method, int offset)
    {
        var handle = MetadataTokens.MethodDefinitionHandle(method.MetadataToken);
        SequencePoint? best = null;
        foreach (var point in _pdb.GetMethodDebugInformation(handle.ToDebugInformationHandle()).GetSequencePoints())
        {
            if (point.Offset > offset) break;
            if (!point.IsHidden) best = point;
        }
        if (best is not { } found) return null;
        string file = _pdb.GetString(_pdb.GetDocument(found.Document).Name);
        return new Span(file, found.StartLine, found.EndLine);
    }

    public void Dispose() => _provider.Dispose();
}
