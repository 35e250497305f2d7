namespace Tilevale.Online.Promotion;

/// <summary>The analytics of the cross promotion: it hears the promotion's track events once registered. The
/// start-up wiring says which tracker answers it, so the promotion names no analytics.</summary>
public interface ICrossPromotionTracking
{
    /// <summary>Listens to the promotion's track events; a second call adds nothing.</summary>
    void RegisterEvents();
}
