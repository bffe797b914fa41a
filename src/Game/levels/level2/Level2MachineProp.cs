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
        var root = L2.Sprite(name, make, freezer ? "level2/machine_case_blue" : "level2/machine_case_orange", x, y, 460, 440, 1, active);
        // The badge says what the box does: fire for the oven, ice for the freezer.
        L2.Sprite("Badge", root, freezer ? "level2/ice" : "level2/fire", 0f, 1.75f, 110, 110, 2);
        var m = root.gameObject.AddComponent<BakingMahcineManager>();
        var door = L2.Sprite("Door", root, "level2/" + kind + "_hatch_closed", -0.3f, -0.1f, 300, 300, 3);
        m.door_open = L2.Touch(door, 3f, 3f);
        m.door_open.enabled = false;
        m.door_close = L2.Sprite("DoorOpen", root, "level2/" + kind + "_hatch_open", -1.9f, -0.1f, 90, 300, 3, active: false).gameObject;
        var time = L2.Sprite("TimeKnob", root, freezer ? "level2/knob_blue" : "level2/knob_timer", 1.65f, 1.2f, 80, 80, 4);
        m.btn_time = L2.Touch(time, 0.8f, 0.8f);
        m.btn_time.enabled = false;
        m.btn_time.onClick.AddSceneListener(m, nameof(BakingMahcineManager.OnClickBtnTime));
        var temp = L2.Sprite("TempKnob", root, freezer ? "level2/knob_white" : "level2/knob_fire", 1.65f, 0.2f, 80, 80, 4);
        m.btn_temp = L2.Touch(temp, 0.8f, 0.8f);
        m.btn_temp.enabled = false;
        m.btn_temp.onClick.AddSceneListener(m, nameof(BakingMahcineManager.OnClickBtnTemp));
        m.Ps = L2.Fx("Ps", root, 0f, 0f, loop: true, freezer ? L2.Frost : L2.Fire);
        m.Buttonpart = L2.Fx("Buttonpart", root, 1.65f, 1.2f, loop: false, L2.Powder);
        if (!freezer) return m;
        var snow = L2.Node("Snow", root, -0.3f, -0.1f);
        m.snowController = snow.gameObject;
        var effects = L2.Node("Part", snow, 0f, 0f);
        for (int i = 0; i < Puffs; i++)
        {
            float px = i % 2 == 0 ? -0.7f : 0.7f, py = i < 2 ? 0.7f : -0.7f;
            var puff = L2.Sprite("Snow" + i, snow, "level2/frost_cloud_white", px, py, 520, 520, 5);
            puff.localScale = Vector3.zero;
            L2.Touch(puff, 4.4f, 4.4f);
            L2.Fx("Snow" + i, effects, px, py, loop: false, L2.Frost).gameObject.SetActive(false);
        }
        m.ClickSnow = L2.Fx("ClickSnow", root, 0f, 0f, loop: false, L2.Frost);
        return m;
    }
}
