namespace Level1;

/// <summary>The HUD of level 1 on "Canvas": the base HUD's behaviour only.</summary>
public class GameUIController : BaseGameUIController
{
}
