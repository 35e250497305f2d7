using System.Runtime;

namespace Tilevale.Engine.Host;

/// <summary>
/// When the window hands memory back to the system. A load (the start-up, a screen that brings new pictures, a
/// screen whose pictures were let go) leaves garbage and freed C heap behind it that neither heap returns on its
/// own; once the load has ended and <see cref="QuietFrames"/> frames went by without the loop asking for unpaced
/// frames (the start-up does while it runs) and without the set of uploaded textures changing, one settle is due.
/// A load that goes on (pictures arriving frame after frame) is waited for; a screen left as it is costs nothing.
/// </summary>
public sealed class MemorySettle
{
    /// <summary>Quiet frames after a load before its memory is returned (a second at 60 frames a second).</summary>
    public const int QuietFrames = 60;

    private int _quiet;
    private int _texturesSeen = -1, _texturesAtSettle = -1;

    /// <summary>One drawn frame: whether the loop is loading (unpaced) and how many textures are uploaded after it.
    /// True when memory is to be settled now.</summary>
    public bool Frame(bool loading, int textures)
    {
        _quiet = loading || textures != _texturesSeen ? 0 : _quiet + 1;
        _texturesSeen = textures;
        if (_quiet < QuietFrames || textures == _texturesAtSettle) return false;
        _texturesAtSettle = textures;
        return true;
    }

    /// <summary>
    /// Hands what the managed and the C heaps no longer use back to the system: the managed heap compacted whole
    /// (large objects too) with its free space decommitted, then the C heap trimmed. One blocking collection, a
    /// frame's time, once after each load.
    /// </summary>
    public static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
