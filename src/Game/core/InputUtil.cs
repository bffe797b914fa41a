using Engine;

/// <summary>Whether the pointer is over the UI; world input asks this before reacting to a press.</summary>
public static class InputUtil
{
    /// <summary>Set while the loading screen is up: world input counts as over the UI.</summary>
    public static bool isOnUI;

    static InputUtil() { Runtime.CurrentChanged += () => isOnUI = false; }

    public static bool CheckMouseOnUI() => isOnUI || IsPointerOverGameObject();

    public static bool IsPointerOverGameObject() => false;

    public static bool CheckMouseOnUi() => false;
}
