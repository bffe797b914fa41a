namespace Level3;

/// <summary>The page of "Level3": the cake and its cosmetics, made step by step, assembled, decorated and eaten.</summary>
public class LevelPageManager : LevelPageManager<LevelPageManager, GameUIController, GameViewController>
{
}
