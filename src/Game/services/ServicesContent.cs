using Engine;
using Game.Content;

/// <summary>Registers the platform services' templates; the desktop stand-in counts as a phone platform.</summary>
public sealed class ServicesContent : IContentModule
{
    public void Register(Runtime runtime)
    {
        Application.Platform = RuntimePlatform.Android;
        ServiceTemplates.Register();
    }
}
