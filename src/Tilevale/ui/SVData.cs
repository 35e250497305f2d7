namespace Tilevale.UI;

/// <summary>The record of one row of a recycled list: its position in the list.</summary>
public class SVData
{
    public int index;
}
