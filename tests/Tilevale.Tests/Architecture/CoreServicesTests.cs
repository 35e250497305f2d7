using System.Reflection;
using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Levelgen;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Architecture;

/// <summary>
/// Every service the gameplay core declares for the features to answer is answered in a run: a service added to
/// the core's lists and left out of the start-up wiring fails here, not in the middle of a level.
/// </summary>
public sealed class CoreServicesTests
{
    /// <summary>The core's lists of the services it asks the run for.</summary>
    private static readonly Type[] Lists = [typeof(Play), typeof(FlowServices), typeof(AutoPlayScreens), typeof(PlayHooks), typeof(LevelFlowHooks)];

    [Fact]
    public void EveryServiceTheCoreDeclaresIsAnsweredInARun()
    {
        using var game = TestGame.Start();
        var unanswered = new List<string>();
        foreach (var list in Lists)
            foreach (var p in list.GetProperties(BindingFlags.Public | BindingFlags.Static))
            {
                try
                {
                    if (p.GetValue(null) == null) unanswered.Add(list.Name + "." + p.Name + ": null");
                }
                catch (TargetInvocationException e)
                {
                    unanswered.Add(list.Name + "." + p.Name + ": " + e.InnerException?.Message);
                }
            }
        Assert.True(unanswered.Count == 0, string.Join("\n", unanswered));
    }

    [Fact]
    public void TheLevelSessionIsTheRunsLevelController()
    {
        using var game = TestGame.Start();
        Assert.Same(GameCtrl.Instance, Play.Session);
    }
}
