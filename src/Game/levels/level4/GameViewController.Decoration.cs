using Engine;

namespace Level4;

public sealed partial class GameViewController
{
    private void HookPaintTools() { }

    /// <summary>The decoration: "Make" leaves, the plain plate with the salad slides in and the plate bar opens.</summary>
    public new void StartDec()
    {
        Show(make, false);
        Show(dec, true);
        if (platelist.Count == 0) return;
        ObsDomoveInAndWait(platelist[0], () =>
        {
            Show(bg!.Find("T2"), false);
            AudioManager.Instance.PlaySoundEffect("vocal/18", 1f, 0f);
        }, 0.5f);
    }
}
