/*
 * Checks on which frames MemorySettle asks for a settle, and that settling runs a full garbage
 * collection. Each case is a row of stretches played frame by frame into one fresh MemorySettle,
 * whose Frame call returns true on a frame that settles. The numbers of those frames must equal
 * the expected list, so a settle too many fails just as a missing one does.
 */
using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests.Host;

public class MemorySettleTests
{
    /// <summary>
    /// The wait itself is the unit of the cases. Frame 1 brings the first count and Q unchanged
    /// frames follow, hence Q + 1; after 2Q loading frames the count is already known, so the wait
    /// ends at 3Q.
    /// </summary>
    private const int Q = MemorySettle.QuietFrames;

    /// <summary>A run of frames: how many, loading or not, the textures uploaded during them.</summary>
    public record struct Stretch(int Frames, bool Loading, int Textures);

    // Each case: the stretches the window goes through, and the frames (counted from 1) that settle.
    public static TheoryData<string, Stretch[], int[]> Cases => new()
    {
        { "a screen that never changes settles once, a quiet second after it opened",
            [new(Q * 5, false, 4)], [Q + 1] },
        { "nothing is settled while the start-up runs, however long",
            [new(Q * 3, true, 4)], [] },
        { "the start-up's end starts the wait",
            [new(Q * 2, true, 4), new(Q * 2, false, 4)], [Q * 2 + Q] },
        { "pictures arriving frame after frame are waited for",
            [.. Enumerable.Range(1, Q * 2).Select(t => new Stretch(1, false, t)), new(Q * 2, false, Q * 2)], [Q * 2 + Q] },
        { "a screen with new pictures settles again; one that comes back to the same count does not",
            [new(Q * 2, false, 4), new(Q * 2, false, 9), new(Q * 2, false, 9)], [Q + 1, Q * 2 + Q + 1] },
        { "pictures let go count as a change too",
            [new(Q * 2, false, 9), new(Q * 2, false, 3)], [Q + 1, Q * 2 + Q + 1] },
        { "a change shorter than the wait and undone is no load",
            [new(Q * 2, false, 4), new(Q / 2, false, 5), new(Q * 2, false, 4)], [Q + 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SettlesOnceAfterEachLoad(string because, Stretch[] stretches, int[] expected)
    {
        var settle = new MemorySettle();
        var settled = new List<int>();
        int frame = 0;
        foreach (var s in stretches)
            for (int i = 0; i < s.Frames; i++)
                if (settle.Frame(s.Loading, s.Textures)) settled.Add(++frame); else ++frame;
        Assert.True(expected.SequenceEqual(settled), $"{because}: settled at [{string.Join(", ", settled)}]");
    }

    [Fact]
    public void SettleLeavesTheManagedHeapCollectedAndTheProcessRunning()
    {
        // The oldest generation's count goes up only with a full collection; collecting young
        // objects alone would not raise it.
        int before = GC.CollectionCount(GC.MaxGeneration);
        MemorySettle.Settle();
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
    }
}
