using Engine;

/// <summary>
/// The tweens that bring a prop or tool onto the stage (slide, jump and move-in). A press that takes an object
/// (a drag starting, a tap) finishes the entrance of the object and of what carries it first: the step waiting for the
/// arrival goes on, and the object's place is where it landed, not where the press caught it.
/// </summary>
public static class EntranceMotion
{
    private static readonly object s_id = new();

    /// <summary>Marks a tween as part of an entrance.</summary>
    public static T AsEntrance<T>(this T tween) where T : Tween => tween.SetId(s_id);

    /// <summary>Jumps the running entrances of <paramref name="t"/> and its parents to their ends, completions included.</summary>
    public static void Finish(Transform? t)
    {
        for (var n = t; n != null; n = n.parent)
            foreach (var tween in Tweens.TweensOf(n))
                if (IsEntrance(tween)) tween.Complete();
    }

    /// <summary>Whether <paramref name="t"/> itself is on its way in.</summary>
    public static bool Entering(Transform? t) => t != null && Tweens.TweensOf(t).Any(IsEntrance);

    private static bool IsEntrance(Tween t) => ReferenceEquals(t.id, s_id) && !t.IsComplete();
}
