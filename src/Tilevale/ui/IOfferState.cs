namespace Tilevale.UI;

/// <summary>Whether a sale offer is running: the coin bars show their sale badge meanwhile.</summary>
public interface IOfferState
{
    bool isInOffer();
}
