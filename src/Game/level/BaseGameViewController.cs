using Engine;

/// <summary>The level view on "GameView", base of every level's view; the step operations come with the level framework.</summary>
public abstract class BaseGameViewController : BaseView
{
    /// <summary>Takes the level to its decoration phase.</summary>
    public virtual void StartDec() { }

    public virtual void OnGameDone()
    {
        if (GamePageManager.gamePageInstance != null) GamePageManager.gamePageInstance.SetLevelComplete();
    }
}
