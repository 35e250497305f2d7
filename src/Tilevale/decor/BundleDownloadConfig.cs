using Tilevale.Framework;

namespace Tilevale.Decor;

/// <summary>Where content bundles come from: the bundle root of the release or the debug deployment.</summary>
public sealed class BundleDownloadConfig
{
    public BundleDownloadConfig(bool isDebug)
    {
        IsDebug = isDebug;
    }

    public bool IsDebug { get; }

    /// <summary>Root address of the bundles (a deployment setting; never logged).</summary>
    public string RootUrl => IsDebug ? AppConfig.ServerUrl.BundleTest : AppConfig.ServerUrl.BundleProduct;
}
