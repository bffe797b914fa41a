namespace Level3;

/// <summary>Level 3's HUD: the base HUD, whose relay carries the arrivals of the tools under "Tools" to the view.</summary>
public class GameUIController : BaseGameUIController
{
}
