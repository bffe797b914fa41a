namespace Level1;

/// <summary>The page of the scene "Level1": starts the level as soon as the loading screen is gone (the level page base).</summary>
public sealed class LevelPageManager : LevelPageManager<LevelPageManager, GameUIController, GameViewController>
{
}
