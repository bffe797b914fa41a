/*
 * Registers two named factories, and Strip builds a new row or column of eight icon slots at each
 * call. Its flag picks the layout group and the axis that gets a fixed size.
 */
using Engine;
using Game.Content;

/// <summary>The tools' templates: the icon strips "DyIconsV" (a column) and "DyIconsH" (a row) that <see cref="DyIcons"/> fills.</summary>
public sealed class ToolsContent : IContentModule
{
    public const int StripIcons = 8;
    public const float IconSize = 120, Spacing = 10;
    public const int Padding = 10;

    public void Register(Runtime runtime)
    {
        Templates.Register("DyIconsV", () => Strip("DyIconsV", vertical: true));
        Templates.Register("DyIconsH", () => Strip("DyIconsH", vertical: false));
    }

    private static GameObject Strip(string name, bool vertical)
    {
        // Only the cross axis gets a size, 120 + 2 * 10 = 140; the axis the icons run along starts
        // at 0.
        var size = vertical ? new Vector2(IconSize + 2 * Padding, 0) : new Vector2(0, IconSize + 2 * Padding);
        var root = SceneKit.Rect(name, null, Vector2.zero, size);
        HorizontalOrVerticalLayoutGroup layout = vertical ? root.gameObject.AddComponent<VerticalLayoutGroup>() : root.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = Spacing;
        layout.padding = new RectOffset(Padding, Padding, Padding, Padding);
        root.gameObject.AddComponent<DyIcons>();
        for (int i = 1; i <= StripIcons; i++)
        {
            var icon = SceneKit.Image("Icon" + i, root, "UI/icon_slot", Vector2.zero, new Vector2(IconSize, IconSize));
            icon.gameObject.AddComponent<ToolIconButton>();
            // The picture is 100 wide in a 120 slot and ignores raycasts, so presses land on the
            // slot that carries the button.
            SceneKit.Image("Icon", icon.transform, null, Vector2.zero, new Vector2(IconSize - 20, IconSize - 20)).raycastTarget = false;
        }
        return root.gameObject;
    }
}
