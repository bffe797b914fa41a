using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>Registers the launch scene, the home page, the level map, the story page, "Level6" and the story picture popup.</summary>
public sealed class ScreensContent : IContentModule
{
    /// <summary>Build indices: launch 0 (the executable starts there), pages 1 to 3, level n at 10 + n.</summary>
    public const int LaunchIndex = 0, HomeIndex = 1, MapIndex = 2, StoryIndex = 3, Level6Index = 16;

    public void Register(Runtime runtime)
    {
        runtime.Scenes.Register(LaunchScene.Name, LaunchIndex, LaunchScene.Build);
        runtime.Scenes.Register(HomePageScene.Name, HomeIndex, HomePageScene.Build);
        runtime.Scenes.Register(MapPageScene.Name, MapIndex, MapPageScene.Build);
        runtime.Scenes.Register(StoryPageScene.Name, StoryIndex, StoryPageScene.Build);
        runtime.Scenes.Register(Level6Scene.Name, Level6Index, Level6Scene.Build);
        Templates.Register(StoryBoardPopup.TemplateName, StoryBoardPopup.BuildTemplate);
        PagelessSceneGuard.Attach(runtime);
    }
}
