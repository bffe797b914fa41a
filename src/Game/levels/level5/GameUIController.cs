namespace Level5;

/// <summary>Level 5's HUD: the base HUD as it is.</summary>
public class GameUIController : BaseGameUIController
{
}
