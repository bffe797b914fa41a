using Engine;

namespace Level2;

/// <summary>
/// The bake-and-freeze machine prop: a box with its door (closed and open pictures), the time and temperature knobs,
/// the working and knob effects, and (for a freezer) four frost puffs with one effect each.
/// </summary>
internal static class Level2MachineProp
{
    public const int Puffs = BakingMahcineManager.SnowToClear;

    public static BakingMahcineManager Build(string name, Transform make, float x, float y, bool freezer, bool active)
    {
        string kind = freezer ? "freezer" : "oven";
        var root = Level2Kit.Sprite(name, make, freezer ? "level2/machine_case_blue" : "level2/machine_case_orange", x, y, 460, 440, 1, active);
        // The badge says what the box does: fire for the oven, ice for the freezer.
        Level2Kit.Sprite("Badge", root, freezer ? "level2/ice" : "level2/fire", 0f, 1.75f, 110, 110, 2);
        var m = root.gameObject.AddComponent<BakingMahcineManager>();
        var door = Level2Kit.Sprite("Door", root, "level2/" + kind + "_hatch_closed", -0.3f, -0.1f, 300, 300, 3);
        m.door_open = Level2Kit.Touch(door, 3f, 3f);
        // A tap on the closed door or on the open flap at its left swings it.
        var doorBox = m.door_open.GetComponent<BoxCollider2D>()!;
        doorBox.size = new Vector2(3.6f, 3f);
        doorBox.offset = new Vector2(-0.3f, 0f);
        m.door_open.enabled = false;
        m.door_close = Level2Kit.Sprite("DoorOpen", root, "level2/" + kind + "_hatch_open", -1.9f, -0.1f, 90, 300, 3, active: false).gameObject;
        var time = Level2Kit.Sprite("TimeKnob", root, freezer ? "level2/knob_blue" : "level2/knob_timer", 1.65f, 1.2f, 80, 80, 4);
        m.btn_time = Level2Kit.Touch(time, 0.8f, 0.8f);
        m.btn_time.enabled = false;
        m.btn_time.onClick.AddSceneListener(m, nameof(BakingMahcineManager.OnClickBtnTime));
        var temp = Level2Kit.Sprite("TempKnob", root, freezer ? "level2/knob_white" : "level2/knob_fire", 1.65f, 0.2f, 80, 80, 4);
        m.btn_temp = Level2Kit.Touch(temp, 0.8f, 0.8f);
        m.btn_temp.enabled = false;
        m.btn_temp.onClick.AddSceneListener(m, nameof(BakingMahcineManager.OnClickBtnTemp));
        m.Ps = Level2Kit.Fx("Ps", root, 0f, 0f, loop: true, freezer ? Level2Kit.Frost : Level2Kit.Fire);
        m.Buttonpart = Level2Kit.Fx("Buttonpart", root, 1.65f, 1.2f, loop: false, Level2Kit.Powder);
        if (!freezer) return m;
        var snow = Level2Kit.Node("Snow", root, -0.3f, -0.1f);
        m.snowController = snow.gameObject;
        var effects = Level2Kit.Node("Part", snow, 0f, 0f);
        for (int i = 0; i < Puffs; i++)
        {
            float px = i % 2 == 0 ? -0.7f : 0.7f, py = i < 2 ? 0.7f : -0.7f;
            var puff = Level2Kit.Sprite("Snow" + i, snow, "level2/frost_cloud_white", px, py, 520, 520, 5);
            puff.localScale = Vector3.zero;
            Level2Kit.Touch(puff, 4.4f, 4.4f);
            Level2Kit.Fx("Snow" + i, effects, px, py, loop: false, Level2Kit.Frost).gameObject.SetActive(false);
        }
        m.ClickSnow = Level2Kit.Fx("ClickSnow", root, 0f, 0f, loop: false, Level2Kit.Frost);
        return m;
    }
}
