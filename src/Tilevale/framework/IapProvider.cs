namespace Tilevale.Framework;

/// <summary>The store a build targets.</summary>
public enum IapProvider
{
    Apple = 0,
    GP = 1,
    Amazon = 2,
}
