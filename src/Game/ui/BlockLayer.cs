using Engine;

/// <summary>
/// A full-screen input blocker; the static stack <see cref="blocks"/> holds the live ones (last = top).
/// A blocker destroyed with its scene leaves the stack, so a later pop never reaches a dead one.
/// </summary>
public sealed class BlockLayer : Behaviour
{
    public static List<BlockLayer> blocks = new();

    static BlockLayer()
    {
        Runtime.CurrentChanged += () => blocks = new List<BlockLayer>();
    }

    protected override void Awake() => blocks.Add(this);

    protected override void OnDestroy() => blocks.Remove(this);

    /// <summary>Pushes a new blocker made from the named template, at the scene's root.</summary>
    public static void Show(string name)
    {
        var template = Resources.Load<GameObject>(name);
        if (template == null)
        {
            Debug.LogWarning("BlockLayer: no template '" + name + "'");
            return;
        }
        Instantiate(template);
    }

    /// <summary>Pops the most recent blocker, whoever pushed it: destroyed at once or after <paramref name="delay"/> seconds.</summary>
    public static void Remove(float delay)
    {
        if (blocks.Count == 0) return;
        var top = blocks[^1];
        blocks.RemoveAt(blocks.Count - 1);
        if (delay > 0) Destroy(top.gameObject, delay);
        else Destroy(top.gameObject);
    }
}
