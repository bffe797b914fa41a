using Engine;

namespace Level4;

/// <summary>Level 4's page: the level page base (preload behind the blocker, HUD entrance, the view's start).</summary>
public sealed class LevelPageManager : LevelPageManager<LevelPageManager, GameUIController, GameViewController>
{
}

/// <summary>Level 4's HUD: the base HUD with nothing of its own.</summary>
public sealed class GameUIController : BaseGameUIController
{
}
