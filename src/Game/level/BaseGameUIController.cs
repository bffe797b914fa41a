using Engine;

/// <summary>The level HUD on "Canvas"; its bars and buttons come with the level framework.</summary>
public abstract class BaseGameUIController : Behaviour
{
}
