namespace Level5;

/// <summary>The page of "Level5": a level scene without play, left by the HUD's home or map button.</summary>
public class LevelPageManager : LevelPageManager<LevelPageManager, GameUIController, GameViewController>
{
}
