namespace Tilevale.Flow;

/// <summary>
/// One popup of the scheduler: whether it wants to show now (asked several times, so without side effects) and
/// how it opens its screen, whose closing under <see cref="GetUIName"/> ends the entry.
/// </summary>
public class PopUpUI
{
    public PopUpUIType type;

    public PopUpUI(PopUpUIType type) => this.type = type;

    public virtual string GetUIName() => type.ToString();

    public virtual bool IsNeedToShow() => true;

    public virtual void Show()
    {
        Log.Info($"Show uiName: {type}");
        UIHelp.Open(GetUIName());
    }

    /// <summary>The type of that exact name; <see cref="PopUpUIType.None"/> when there is none.</summary>
    public static PopUpUIType GetType(string name) =>
        Enum.TryParse<PopUpUIType>(name, false, out var t) && Enum.IsDefined(t) && t.ToString() == name ? t : PopUpUIType.None;

    /// <summary>The entry of a popup type; none (logged) for an unknown type.</summary>
    public static PopUpUI? Create(PopUpUIType type)
    {
        if (type == PopUpUIType.None || !Enum.IsDefined(type))
        {
            Log.Error("Unknown PopUpUIType " + type);
            return null;
        }
        if (PopUpEntries.Current.Make(type) is { } entry) return entry;
        Log.Error("PopUpUIType " + type + " has no entry");
        return null;
    }
}

/// <summary>
/// The popups' entries by type: each feature's popup makes its entry here (the start-up wiring fills it for each
/// run); the "PopupOrder" table says when and in which order they are asked.
/// </summary>
public sealed class PopUpEntries
{
    private readonly Dictionary<PopUpUIType, Func<PopUpUI?>> _make = new();

    /// <summary>The run's entries, as the start-up wiring provides them.</summary>
    public static PopUpEntries Current => GameContext.Current.Require<PopUpEntries>();

    /// <summary>Makes <paramref name="type"/>'s entry with <paramref name="make"/>; a type has one maker.</summary>
    public PopUpEntries Add(PopUpUIType type, Func<PopUpUI?> make)
    {
        if (!_make.TryAdd(type, make)) throw new InvalidOperationException("popup " + type + " has an entry already");
        return this;
    }

    /// <summary>The types that have an entry.</summary>
    public IEnumerable<PopUpUIType> Types => _make.Keys;

    /// <summary>A new entry of <paramref name="type"/>; null when it has none.</summary>
    public PopUpUI? Make(PopUpUIType type) => _make.TryGetValue(type, out var make) ? make() : null;
}

/// <summary>An entry whose two answers come from its feature's logic, asked anew each time.</summary>
public class LogicPopUpUI(PopUpUIType type, Func<bool> isNeedToShow, Action show) : PopUpUI(type)
{
    public override bool IsNeedToShow() => isNeedToShow();

    public override void Show() => show();
}
