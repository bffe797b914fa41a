using System.Collections;

namespace Level1;

/// <summary>Steps of the script that are not playable yet: each ends at once, so the script runs the ones that are.</summary>
public partial class GameViewController
{
    public IEnumerator MakeNailPolish() { yield break; }
    public IEnumerator FindPearl() { yield break; }
}
