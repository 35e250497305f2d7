namespace Tilevale.App;

/// <summary>
/// The start-up puts the game's own services behind the seams that other parts read. Each step keeps what
/// is already in force from an earlier start of this process (a restart in place) or from a feature.
/// </summary>
public sealed partial class GameStart
{
    /// <summary>Once the saved records are loaded: the track helpers answer from the records and screens.</summary>
    public static void WireRecordServices() => GameTrackContext.Install();

    /// <summary>Once the logic registry is initialised: the segment logic reached statically is the registry's.</summary>
    public static void WireLogicServices() => UserTypeLogic.Instance = LogicMng.Instance.UserTypeLogic;
}
