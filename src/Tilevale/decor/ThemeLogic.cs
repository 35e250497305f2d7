namespace Tilevale.Decor;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class ThemeLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public ThemeLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }
}
