namespace Tilevale.App;

/// <summary>The context's logic registry by the name the game gives it.</summary>
public static class GameContextServices
{
    extension(GameContext context)
    {
        /// <summary>The logic registry.</summary>
        public LogicMng Logic => context.Get(LogicMng.Create);
    }
}
