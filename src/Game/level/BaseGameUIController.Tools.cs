using Engine;

// The tool relay: tools of the first bars are registered with the level view and relayed as "OnTool" + n + name
// + "Hover"; target tools under "Tools" as "On" + name + "Hover".
public abstract partial class BaseGameUIController
{
    /// <summary>The tools below the first bar scanned last at start-up.</summary>
    public BaseTool[] tools = Array.Empty<BaseTool>();

    partial void SetUpToolRelay()
    {
        if (firstBar != null) SetUpAllCollisionTriggerTools(firstBar);
        if (bottomFirstBar != null) SetUpAllCollisionTriggerTools(bottomFirstBar);
        var toolsRoot = transform.Find(ToolsName);
        if (toolsRoot == null) return;
        foreach (var tool in toolsRoot.GetComponentsInChildren<CollisionTriggerTool>(true))
        {
            if (handTip != null) tool.dragHideTip = handTip.gameObject;
            var c = tool;
            c.onHoverCollisionsEvt.AddListener(() => SendToView("On" + c.name + "Hover", c, SendMessageOptions.RequireReceiver));
        }
    }

    /// <summary>
    /// Registers every tool below <paramref name="p"/> with the level view and relays the hover of its target tools as
    /// "OnTool" + n + name less its last four characters + "Hover" (n counts the active tools so far). A repeated name
    /// or a target tool's name under four characters is reported and that tool skipped; the others are still hooked.
    /// </summary>
    public void SetUpAllCollisionTriggerTools(Transform p)
    {
        tools = p.GetComponentsInChildren<BaseTool>(true);
        var registry = View?.allToolsDic;
        int n = 0;
        foreach (var tool in tools)
        {
            string name = tool.name;
            if (registry != null)
            {
                if (registry.ContainsKey(name))
                {
                    Debug.LogError("Level HUD: a second tool named '" + name + "' under '" + p.name + "' is skipped.");
                    continue;
                }
                registry.Add(name, tool);
            }
            if (tool.gameObject.activeSelf) n++;
            if (tool is not CollisionTriggerTool c) continue;
            if (name.Length < 4)
            {
                Debug.LogError("Level HUD: the tool name '" + name + "' is too short for its hover message; the tool is not relayed.");
                continue;
            }
            string method = "OnTool" + n + name[..^4] + "Hover";
            // No level receives these: a missing receiver is no error.
            c.onHoverCollisionsEvt.AddListener(() => SendToView(method, c, SendMessageOptions.DontRequireReceiver));
            Debug.Log(name);
        }
    }

    private static void SendToView(string method, object? arg, SendMessageOptions options)
    {
        var view = View;
        if (view != null) view.SendMessage(method, arg, options);
    }
}
