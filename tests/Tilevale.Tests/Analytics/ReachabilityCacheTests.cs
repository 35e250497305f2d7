using Tilevale.Platform;
using Xunit;

namespace Tilevale.Tests.Analytics;

/// <summary>Every level end asks whether the internet is reachable; the desktop asks the system at most once a second.</summary>
public sealed class ReachabilityCacheTests
{
    [Fact]
    public void The_system_is_asked_again_only_after_a_second_or_when_the_clock_went_back()
    {
        long now = 5000;
        int asked = 0;
        bool up = true;
        var reach = new DesktopReachability(() => { asked++; return up; }, () => now);

        Assert.True(reach.IsReachable());
        up = false;
        now += 999;
        Assert.True(reach.IsReachable());
        Assert.Equal(1, asked);

        now += 1;
        Assert.False(reach.IsReachable());
        now -= 10;
        up = true;
        Assert.True(reach.IsReachable());
        Assert.Equal(3, asked);
    }
}
