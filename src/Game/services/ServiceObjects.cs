using Engine;

/// <summary>The scene-surviving service objects that the launch scene holds.</summary>
public static class ServiceObjects
{
    /// <summary>Makes "[AdsManager]" (child-directed requests), "[GlobalManager]" holding it, and "[PluginManager]".</summary>
    public static void Create()
    {
        var ads = new GameObject(AdsManager.ObjectName);
        ads.AddComponent<AdsManager>().forKids = true;
        new GameObject(GlobalManager.ObjectName).AddComponent<GlobalManager>().adsManager = ads;
        new GameObject(PluginManager.ObjectName).AddComponent<PluginManager>();
    }
}
