namespace Level2;

/// <summary>
/// The page of the scene "Level2": level number 2 from its namespace; once the loading screen has gone it blocks
/// input, wakes the view and starts its preload, and when the view has preloaded the HUD drops in while the view's
/// step script starts.
/// </summary>
public class LevelPageManager : LevelPageManager<LevelPageManager, GameUIController, GameViewController>
{
}
