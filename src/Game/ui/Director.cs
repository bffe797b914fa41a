/*
 * Turns pause and resume messages into single calls on a subclass. While enabled it listens to
 * both events and counts them, so overlapping popups cause one pause and one resume. The public
 * OnPause and OnResume call the subclass directly and leave the count untouched.
 */
using Engine;

/// <summary>Counts nested pause and resume events from popups.</summary>
public abstract class Director : Behaviour
{
    public static string EVENT_PAUSE = "DIRECTOR_ON_PAUSE_EVENT";
    public static string EVENT_RESUME = "DIRECTOR_ON_RESUME_EVENT";

    protected int _pauseCount;

    protected abstract void OnDirectorPause();
    protected abstract void OnDirectorResume();

    protected override void OnEnable()
    {
        Messenger.AddListener(EVENT_PAUSE, _OnPause);
        Messenger.AddListener(EVENT_RESUME, _OnResume);
    }

    protected override void OnDisable()
    {
        Messenger.RemoveListener(EVENT_PAUSE, _OnPause);
        Messenger.RemoveListener(EVENT_RESUME, _OnResume);
    }

    private void _OnPause()
    {
        _pauseCount++;
        if (_pauseCount == 1) OnDirectorPause();
    }

    /// <summary>
    /// Two popups take the count 0, 1, 2 and back 1, 0: only the first pause and the last resume
    /// reach the subclass.
    /// </summary>
    private void _OnResume()
    {
        _pauseCount--;
        if (_pauseCount == 0) OnDirectorResume();
    }

    public void OnPause() => OnDirectorPause();
    public void OnResume() => OnDirectorResume();
}
