using System.Runtime.CompilerServices;

namespace Tilevale.App;

/// <summary>
/// Says, once for the process, what answers each service the base of the game (framework/, data/, ui/) asks the
/// run for with <see cref="GameContext.Require{T}"/>: the base never names a feature, the wiring here does. It
/// runs as the module's initializer, before any code of the game runs, so every run (a test's too) has every
/// service from its first call, whichever entry point started it.
/// </summary>
internal static class BaseServices
{
    [ModuleInitializer]
    internal static void Wire()
    {
        // The screen registry, holding every subsystem's screens.
        GameContext.Provide(_ =>
        {
            var registry = new UIScreenRegistry();
            GameScreens.RegisterAll(registry);
            return registry;
        });

        // What the features put on the home screen, and the popups' entries.
        GameContext.Provide(_ => HomeWiring.Home());
        GameContext.Provide(_ => HomeWiring.PopUps());

        // The saved records, as the run's record registry holds them.
        GameContext.Provide<ISavedRecords>(_ => new RegistryRecords());

        // The logic objects, as the run's logic registry holds them: features reach one another through it.
        GameContext.Provide<ILogicRegistry>(c => c.Logic);

        // The start-up's steps, for a tool that starts the game its own way.
        GameContext.Provide<IStartUpSteps>(_ => new StartUpSteps());

        // The features' logic the base calls, as the run's logic registry holds it.
        GameContext.Provide<ICardPackInbox>(_ => new LogicServices());
        GameContext.Provide<ICardGetScreen>(_ => new LogicServices());
        GameContext.Provide<IPiggyBankRules>(_ => new LogicServices());
        GameContext.Provide<IOfferState>(_ => new LogicServices());
    }
}
