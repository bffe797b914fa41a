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
    /// <summary>Registers every module, or those that <paramref name="include"/> accepts.</summary>
    public static void RegisterAll(Runtime runtime, Func<Type, bool>? include = null)
    {
        Bone2D.ArmatureData.WarmUpInBackground();
        var modules = typeof(GameContent).Assembly.GetTypes()
            .Where(t => typeof(IContentModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Where(t => include == null || include(t))
            .Select(t => (IContentModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Order).ThenBy(m => m.GetType().FullName, StringComparer.Ordinal);
        foreach (var m in modules) m.Register(runtime);
    }
}
