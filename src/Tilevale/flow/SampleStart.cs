using System.Diagnostics.CodeAnalysis;

namespace Tilevale.Flow;

/// <summary>
/// Gallery only: what the sample launchers wait for each frame before they shape the game in memory. A first
/// start goes straight into the first level; the samples want the home screen, so they leave it.
/// </summary>
public static class SampleStart
{
    /// <summary>The game has started and its loading screen has gone.</summary>
    public static bool Loaded([NotNullWhen(true)] out UIManager? ui)
    {
        ui = null;
        if (!StartupState.Current.IsStarted) return false;
        ui = UIManager.Instance;
        return ui != null && ui.GetTopUIName() != UIName.LoadingUI;
    }

    /// <summary>No level is playing; a playing one is left once its board is built (false until then, and on the
    /// frame it is left).</summary>
    public static bool OutOfLevel()
    {
        var ctrl = GameCtrl.Instance;
        if (!ctrl.isGaming) return true;
        if (ctrl.tileRegion == null) return false;
        ctrl.Quit(false);
        UIHelp.Close(UIName.GuideUI);
        return false;
    }

    /// <summary>A level in play is left at once, its board built or not, and its guide closed.</summary>
    public static void LeaveLevel()
    {
        var ctrl = GameCtrl.Instance;
        if (ctrl.isGaming) ctrl.Quit(false);
        UIHelp.Close(UIName.GuideUI);
    }

    /// <summary>The home screen is there to work on: <see cref="Loaded"/> and <see cref="OutOfLevel"/>.</summary>
    public static bool HomeReady([NotNullWhen(true)] out UIManager? ui) => Loaded(out ui) && OutOfLevel();
}

/// <summary>Gallery only: the shipped tables a screen opened on its own needs, read as the start-up reads them.</summary>
public static class SampleTables
{
    /// <summary>Reads and registers each table in turn; the first that cannot be read stops the rest: false, and
    /// <paramref name="unreadable"/> hears why (the kind of failure, when there is one).</summary>
    public static bool Load(IEnumerable<TableBase> tables, Action<string?> unreadable)
    {
        foreach (var t in tables)
        {
            var load = t.Reload(string.IsNullOrEmpty(GameTable.bundleName) ? "Table" : GameTable.bundleName, t.tableName);
            if (!load.IsCompletedSuccessfully)
            {
                unreadable(load.Exception?.InnerException?.GetType().Name);
                return false;
            }
            GameTable.tableDic[t.GetType()] = t;
        }
        return true;
    }

    /// <summary><see cref="Load"/> of the tables <paramref name="make"/> makes, with a failure to make or read
    /// them logged as unreadable under <paramref name="where"/> too.</summary>
    public static bool TryLoad(string where, string what, Func<TableBase[]> make)
    {
        void Unreadable(string? why) => Log.Warn("<color=yellow>" + where + "</color> " + what + " not readable here: " + why);
        try
        {
            return Load(make(), Unreadable);
        }
        catch (Exception e)
        {
            Unreadable(e.GetType().Name);
            return false;
        }
    }
}
