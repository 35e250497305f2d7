using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;

namespace Tilevale.App;

/// <summary>The context's main services by the names the game gives them.</summary>
public static class GameContextServices
{
    extension(GameContext context)
    {
        /// <summary>The logic registry.</summary>
        public LogicMng Logic => context.Get(LogicMng.Create);

        /// <summary>The saved-record registry.</summary>
        public DataMng Data => DataMng.Instance;

        /// <summary>The level session controller.</summary>
        public GameCtrl Level => context.Get<GameCtrl>();

        /// <summary>The screen stack, once built.</summary>
        public UIManager? UI => context.Find<UIManager>();

        /// <summary>The named-event bus.</summary>
        public OrvEventManager Events => OrvEventManager.Instance;

        /// <summary>The track-event bus.</summary>
        public TrackEventMng Track => TrackEventMng.Instance;
    }
}
