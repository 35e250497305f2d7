namespace Tilevale.Tests;

/// <summary>Debug log lines exist in debug builds only: a test that counts one expects none in a release build.</summary>
public static class DebugLines
{
#if DEBUG
    public static int Count(int inDebug) => inDebug;
#else
    public static int Count(int inDebug) => 0;
#endif
}
