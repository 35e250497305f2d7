namespace Tilevale.Framework;

/// <summary>
/// The game's start-up steps, for a tool that starts the game its own way (the level check opens the records, the
/// tables and the logic without the home screen) and must run them as the game does. The start-up wiring answers.
/// </summary>
public interface IStartUpSteps
{
    /// <summary>Loads every saved record and puts the services that read them in place.</summary>
    void LoadRecords();

    /// <summary>Applies the first-start defaults once; true when this is the first start.</summary>
    bool ApplyFirstStartDefaults();

    /// <summary>Initialises every logic object in the start-up's order, then the services that reach them.</summary>
    void InitLogic();
}
