using Engine;

/// <summary>
/// The subtitle box. Holds the event names it exchanges with the voice-over service;
/// its display is built with the level framework.
/// </summary>
public class BottomText : Behaviour
{
    public const string EVENT_SKIP_TEXT = "EVENT_SKIP_TEXT";
    public const string EVENT_SHOW_TIMELINE_TEXT = "EVENT_SHOW_TIMELINE_TEXT";
    public const string EVENT_HIDE_TIMELINE_TEXT = "EVENT_HIDE_TIMELINE_TEXT";
    public const string EVENT_HIDE_TIMELINE_TEXT_DELAY = "EVENT_HIDE_TIMELINE_TEXT_DELAY";

    /// <summary>Shows <paramref name="text"/> typed in over <paramref name="animationTime"/> seconds, facing <paramref name="right"/>.</summary>
    public virtual void ShowText(string text, float animationTime, bool right) { }

    /// <summary>Shows <paramref name="text"/> in the box's current direction.</summary>
    public virtual void ShowText(string text, float time) { }
}
