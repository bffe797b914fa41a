namespace Level2;

/// <summary>The level 2 HUD on "Canvas": the base HUD's entrance, hands, Next button, tool relay and bottom bar.</summary>
public class GameUIController : BaseGameUIController
{
}
