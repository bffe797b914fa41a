/*
 * Checks three setup components by building small object trees in a TestHost, starting the
 * component by hand and reading the result off the objects. The host steps before StartCheck or
 * StartSet, so the components have been through a frame first. The tool setting works in two
 * phases: after StartCheck its tools and name texts stand in parallel arrays, the test edits the
 * texts, and StartSetupToolTarget turns them into colliders and tips. The transfer and the icon
 * bar checker do their work in one call.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Tools;

public class DesignTimeSetupTests
{
    private static CollisionTriggerTool Tool(Transform canvas, string name)
    {
        var go = GameObject.CreateUI(name, canvas);
        go.AddComponent<Image>();
        go.AddComponent<UiDrag>();
        return go.AddComponent<CollisionTriggerTool>();
    }

    /// <summary>
    /// With arrow set, the target gets a child named "Arrow", which is what gives a matching tool a
    /// dragging tip. The collider is returned because the tools store colliders, not objects.
    /// </summary>
    private static Collider2D Target(string name, bool arrow)
    {
        var go = new GameObject(name);
        if (arrow) new GameObject("Arrow").transform.SetParent(go.transform, false);
        return go.AddComponent<BoxCollider2D>();
    }

    [Fact]
    public void Tools_get_the_targets_whose_names_contain_their_name_text()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0).transform;
        var spoon = Tool(canvas, "Spoon");
        var brush = Tool(canvas, "Brush");
        var whisk = Tool(canvas, "Whisk");
        var keep = Target("Kept", false);
        // Whisk starts with a target and gets no name text below, so it shows that setup leaves
        // such a tool's colliders alone.
        whisk.colliders = new[] { keep };
        var bowl1 = Target("Bowl_1", true);
        var bowl2 = Target("Bowl_2", false);
        Target("Cheek", true);
        var setting = new GameObject("Setting").AddComponent<ToolTargetSetting>();
        host.Step();
        Assert.Equal("[ToolTargetSetting]", setting.name);
        setting.StartCheck();
        Assert.Equal(3, setting.tools.Length);
        Assert.Contains("Bowl_1", setting.checkedToolTargetNames);
        var names = setting.toolTargetNames!;
        // The two arrays share their indexes, so the entry is found through the tool; the test
        // does not rely on the order in which the tools were collected.
        names[Array.IndexOf(setting.tools, spoon.gameObject)] = "Bowl";
        names[Array.IndexOf(setting.tools, brush.gameObject)] = "Nose";
        setting.StartSetupToolTarget();
        // "Bowl" is contained in Bowl_1 and Bowl_2 but not in Cheek. Sorting by name keeps the
        // order of the search out of the check.
        Assert.Equal(new Collider2D[] { bowl1, bowl2 }, spoon.colliders.OrderBy(c => c.name));
        // Only Bowl_1 has an arrow among the two matches, hence one tip for two colliders.
        Assert.Single(spoon.draggingTips);
        Assert.Empty(brush.colliders); // matches nothing: no targets, no tips
        Assert.Empty(brush.draggingTips);
        Assert.Equal(new[] { keep }, whisk.colliders); // no name text: kept
        Assert.True(host.Logged("Target设置完成!"));
    }

    [Fact]
    public void A_transfer_moves_each_collider_below_the_object_at_the_same_path_of_the_new_prop()
    {
        using var host = new TestHost();
        var oldProp = new GameObject("Cake").transform;
        var oldLayer = new GameObject("Layer").transform; oldLayer.SetParent(oldProp, false);
        var oldTop = new GameObject("Top").transform; oldTop.SetParent(oldLayer, false);
        // Cream lies at Layer/Top below the old prop, a path that the new prop also has, so it can
        // move.
        var deep = new GameObject("Cream").AddComponent<BoxCollider2D>(); deep.transform.SetParent(oldTop, false);
        var lost = new GameObject("Candle").AddComponent<BoxCollider2D>();
        // Side has no counterpart in the new prop, so Candle must stay where it is and the missing
        // path must be logged.
        var side = new GameObject("Side").transform; side.SetParent(oldProp, false);
        lost.transform.SetParent(side, false);
        var newProp = new GameObject("Cake").transform;
        var newLayer = new GameObject("Layer").transform; newLayer.SetParent(newProp, false);
        var newTop = new GameObject("Top").transform; newTop.SetParent(newLayer, false);
        // Only the old prop is moved; the new one starts elsewhere and has to take over this
        // position.
        oldProp.position = new Vector3(2, 1, 0);
        var transfer = new GameObject("T").AddComponent<TargetColliderTransfer>();
        transfer.source = oldProp;
        transfer.target = newProp;
        host.Step();
        transfer.StartSet();
        Assert.Same(newTop, deep.transform.parent);
        Assert.Same(side, lost.transform.parent);
        Assert.True(host.Logged("未找到: Side"));
        Assert.Equal("Cake_old", oldProp.name);
        Assert.Equal(new Vector3(2, 1, 0), newProp.position);
    }

    [Fact]
    public void The_icon_bar_checker_gives_the_head_its_picture_and_names_the_icons()
    {
        using var host = new TestHost();
        host.ExpectErrors("wrong path name"); // the fixture has no icon pictures for the checker to find
        var canvas = Canvas.Create("Canvas", 0).transform;
        var bar = GameObject.CreateUI("lipstick", canvas);
        for (int i = 0; i < 3; i++)
        {
            var icon = GameObject.CreateUI("x", bar.transform);
            icon.AddComponent<Image>();
            icon.AddComponent<Toggle>();
            // The checker finds these two by their place: child 0 is the choice mark and child 1
            // the picture, so the order of creation matters.
            GameObject.CreateUI("Choose", icon.transform).AddComponent<Image>();
            GameObject.CreateUI("Pic", icon.transform).AddComponent<Image>();
        }
        var head = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var checker = new GameObject("C").AddComponent<IconBarChecker>();
        checker.headSprite = head;
        checker.targetScale = 0.5f;
        checker.datas = new[] { new IconBarChecker.Data { iconsParent = bar } };
        host.Step();
        checker.StartCheck();
        Assert.Equal(new[] { "lipstick_0", "lipstick_1", "lipstick_2" }, bar.transform.Cast<Transform>().Select(t => t.name));
        var first = bar.transform.GetChild(0);
        Assert.Same(head, first.GetChild(1).GetComponent<Image>()!.sprite);
        Assert.False(first.GetChild(0).GetComponent<Image>()!.enabled);
        Assert.Equal(0.4f, first.GetChild(1).localScale.x, 3);
        // The toggle of an icon must drive the choice mark of that same icon; the second icon is
        // taken to show that the link is not just to the first.
        Assert.Same(bar.transform.GetChild(1).GetChild(0).GetComponent<Image>(), bar.transform.GetChild(1).GetComponent<Toggle>()!.graphic);
    }
}
