using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>The decoration in the level flow: every win earns a star, a regular level's win its theme item.</summary>
public sealed class DecorLevelListener : ILevelListener
{
    public void Won(LevelKind kind) => Logics.Get<DecorLogic>().AddStarToPlayer();

    public void RegularWonReported(int level) => Logics.Get<ThemeLogic>().GiveThemeItemDataByLevel(level);
}
