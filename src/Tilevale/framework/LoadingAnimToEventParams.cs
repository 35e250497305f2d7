namespace Tilevale.Framework;

/// <summary>Parameter of "LoadingAnimTo": the target fill of the loading bar, 0 to 1.</summary>
public class LoadingAnimToEventParams : BaseEventParams
{
    public float progress;
}
