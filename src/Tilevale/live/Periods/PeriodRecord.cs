using System.Reflection;

namespace Tilevale.Live.Periods;

/// <summary>How an event's saved record keeps its windows, as the <see cref="PeriodMachine"/> reads and writes them.</summary>
public interface IPeriodRecord
{
    /// <summary>The saved windows, current first.</summary>
    Period[] Saved();

    /// <summary>Writes a whole reply's windows into the record and saves it.</summary>
    void Store(ActivityInfo[] windows);

    /// <summary>The saved window after the current one becomes the current one.</summary>
    void StepToNext();
}

/// <summary>The ways of building an <see cref="IPeriodRecord"/>.</summary>
public static class PeriodRecord
{
    /// <summary>A record that keeps its two windows under the usual names (see <see cref="PeriodFields{T}"/>): a reply
    /// is written into them and saved with <paramref name="save"/>; stepping on copies the next window into the
    /// current one, then <paramref name="stepped"/> runs (what else the record does then, and its save).</summary>
    public static IPeriodRecord InFields<T>(Func<T> record, Action<T> save, Action<T> stepped) where T : class =>
        new PeriodFields<T>(record, save, stepped);

    /// <summary>The record of an event without windows (one a local switch opens and closes): it keeps none.</summary>
    public static IPeriodRecord None { get; } = new Delegates(() => [],
        _ => throw new InvalidOperationException("an event without windows stores none"), () => { });

    /// <summary>The record of an event that works out its one window itself (<see cref="PeriodSetup.Reckon"/>): the
    /// machine reads it, the event alone writes it.</summary>
    public static IPeriodRecord Reckoned(Func<Period> current) => new Delegates(() => [current()],
        _ => throw new InvalidOperationException("an event that reckons its window stores no server reply"), () => { });

    /// <summary>A record with windows of its own shape.</summary>
    public static IPeriodRecord Of(Func<Period[]> saved, Action<ActivityInfo[]> store, Action stepToNext) =>
        new Delegates(saved, store, stepToNext);

    private sealed class Delegates(Func<Period[]> saved, Action<ActivityInfo[]> store, Action stepToNext) : IPeriodRecord
    {
        public Period[] Saved() => saved();

        public void Store(ActivityInfo[] windows) => store(windows);

        public void StepToNext() => stepToNext();
    }
}

/// <summary>
/// The two windows of a record that keeps them the way the windowed events' saved files name them:
/// <c>startTime</c>, <c>endTime</c>, <c>nextTimes</c> for the current window and <c>nStartTime</c>, <c>nEndTime</c>,
/// <c>nextTimes2</c> for the next one. The names are the keys of the saved files, so they stay as long as the files
/// do; a record type without one of them fails at its first use, naming the field.
/// </summary>
public sealed class PeriodFields<T> : IPeriodRecord where T : class
{
    private static readonly string[] Names = ["startTime", "endTime", "nextTimes", "nStartTime", "nEndTime", "nextTimes2"];

    private static readonly FieldInfo[] Fields = Names.Select(Bind).ToArray();

    private readonly Func<T> record;
    private readonly Action<T> save;
    private readonly Action<T> stepped;

    public PeriodFields(Func<T> record, Action<T> save, Action<T> stepped)
    {
        this.record = record;
        this.save = save;
        this.stepped = stepped;
    }

    private static FieldInfo Bind(string name, int at)
    {
        var type = at % 3 == 2 ? typeof(int) : typeof(DateTime);
        var field = typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field == null || field.FieldType != type)
            throw new InvalidOperationException(typeof(T).Name + " keeps no window field " + type.Name + " " + name);
        return field;
    }

    private static Period Read(T r, int at) =>
        new((DateTime)Fields[at].GetValue(r)!, (DateTime)Fields[at + 1].GetValue(r)!, (int)Fields[at + 2].GetValue(r)!);

    private static void Write(T r, int at, Period p)
    {
        Fields[at].SetValue(r, p.Start);
        Fields[at + 1].SetValue(r, p.End);
        Fields[at + 2].SetValue(r, p.Times);
    }

    public Period[] Saved()
    {
        var r = record();
        return [Read(r, 0), Read(r, 3)];
    }

    public void Store(ActivityInfo[] windows)
    {
        var r = record();
        Write(r, 0, Period.Of(windows[0]));
        Write(r, 3, Period.Of(windows[1]));
        save(r);
    }

    /// <summary>The next window becomes the current one; then the record's own step runs.</summary>
    public void StepToNext()
    {
        var r = record();
        Write(r, 0, Read(r, 3));
        stepped(r);
    }
}
