namespace Tilevale.Platform;

/// <summary>The device's region as cross promotion sends it: a two-letter country code.</summary>
public static class DeviceRegion
{
    /// <summary>The fallback when the machine names no usable region.</summary>
    public const string Fallback = "US";

    /// <summary>The two-letter code of the current region; <see cref="Fallback"/> when there is none (the invariant culture).</summary>
    public static string CountryCode()
    {
        try
        {
            string code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) ? code.ToUpperInvariant() : Fallback;
        }
        catch (ArgumentException)
        {
            return Fallback;
        }
    }
}
