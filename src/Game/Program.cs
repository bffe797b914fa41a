using Engine;
using Game.Content;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var rt = Runtime.Current;
        GameContent.RegisterAll(rt);
        rt.Scenes.LoadNow(0);
        int frames = 180;
        for (int i = 0; i < frames && !rt.QuitRequested; i++) rt.Step(1 / 60.0);
        return 0;
    }
}
