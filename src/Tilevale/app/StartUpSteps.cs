namespace Tilevale.App;

/// <summary>The start-up's steps as the game's own start-up runs them, for a tool's start-up.</summary>
internal sealed class StartUpSteps : IStartUpSteps
{
    public void LoadRecords()
    {
        _ = DataMng.Instance;
        GameStart.WireRecordServices();
    }

    public bool ApplyFirstStartDefaults() => DataMngHelp.SetDefault();

    public void InitLogic()
    {
        LogicMng.Instance.Init();
        GameStart.WireLogicServices();
    }
}
