using Tilevale.Engine.Scene;

namespace Tilevale.Board;

public sealed class AutoTapper : Component
{
}
