using Engine;

/// <summary>Templates of the platform services.</summary>
public static class ServiceTemplates
{
    public static void Register()
    {
        foreach (var studio in new[] { AdsLoadingLayer.AdsLoadingStudio.Default, AdsLoadingLayer.AdsLoadingStudio.Brelmo })
        {
            var name = AdsLoadingLayer.TemplateName(studio);
            Templates.Register(name, () =>
            {
                var root = new GameObject(name);
                root.AddComponent<AdsLoadingLayer>().studio = studio;
                return root;
            });
        }
    }
}
