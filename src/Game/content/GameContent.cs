using System.Reflection;
using Engine;

namespace Game.Content;

/// <summary>A part of the game that registers scenes, templates or resources at start-up.</summary>
public interface IContentModule
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;
    void Register(Runtime runtime);
}

/// <summary>Registers every content module of the game with a runtime.</summary>
public static class GameContent
{
    private static Task<Type[]>? s_moduleTypes;

    /// <summary>
    /// Starts the start-up work that needs no runtime, on a thread of its own: finding the module types (reading every
    /// type of the game's assembly, tens of milliseconds), opening the emoji font, the armature reader's, the settings
    /// writer's and the event bus's warm-ups.
    /// The game calls it before it opens its window, so this runs while the window opens; otherwise the first
    /// registration starts it.
    /// </summary>
    public static void PrepareInBackground()
    {
        if (s_moduleTypes != null) return;
        var found = new TaskCompletionSource<Type[]>();
        if (Interlocked.CompareExchange(ref s_moduleTypes, found.Task, null) != null) return;
        // A thread of its own: the first use of the thread pool costs the main thread 20-30 ms at start.
        new Thread(() =>
        {
            try { found.SetResult(FindModuleTypes()); }
            catch (Exception e) { found.SetException(e); }
            PlaceholderArt.WarmUp();
            Bone2D.ArmatureData.WarmUp();
            SettingsStore.WarmUp();
            Messenger.WarmUp();
        }) { IsBackground = true, Name = "start-up" }.Start();
    }

    /// <summary>Registers every module, or those that <paramref name="include"/> accepts.</summary>
    public static void RegisterAll(Runtime runtime, Func<Type, bool>? include = null)
    {
        PrepareInBackground();
        var modules = s_moduleTypes!.Result
            .Where(t => include == null || include(t))
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Order).ThenBy(m => m.GetType().FullName, StringComparer.Ordinal);
        foreach (var m in modules) m.Register(runtime);
    }

    private static Type[] FindModuleTypes() => typeof(GameContent).Assembly.GetTypes()
        .Where(t => typeof(IContentModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
        .ToArray();
}
