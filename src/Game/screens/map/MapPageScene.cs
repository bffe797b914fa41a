/*
 * Builds the map scene in code and wires its three controllers together. NodePositions drives the
 * layout: the level buttons use it in canvas units, while the trail and the markers divide it by
 * 100 to get world units. World objects hang from Container and the buttons from the canvas, so
 * scaling Container, as the view's timed choice does, leaves the buttons unchanged. Build ends by
 * handing the finished objects to the view and the HUD, and both of these to MapPageManager, which
 * starts their entrances.
 */
using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>The scene "MapPage": six level nodes on a winding path, three markers, an egg, the home button and the sound switch.</summary>
internal static class MapPageScene
{
    public const string Name = "MapPage";

    /// <summary>Node n (1 to 6) on the canvas, from the bottom of the path to its top.</summary>
    internal static readonly Vector2[] NodePositions =
    {
        new(-190f, -370f), new(120f, -240f), new(-140f, -90f), new(190f, 50f), new(-150f, 200f), new(130f, 340f),
    };

    /// <summary>The trail: candies a step apart along the straight lines from each node to the next, behind the nodes.</summary>
    private static void Trail(Transform container)
    {
        var trail = new GameObject("path").transform;
        trail.SetParent(container, false);
        trail.localPosition = new Vector3(0f, 0f, 5f);
        const float step = 56f;
        // Runs on across the segments, so the dot names stay unique (dot0 to dot22 with the
        // present nodes) and the two pictures keep alternating past each node.
        int k = 0;
        for (int i = 0; i + 1 < NodePositions.Length; i++)
        {
            var a = NodePositions[i];
            var b = NodePositions[i + 1];
            // Nodes 1 and 2 are about 336 apart: 336 / 56 gives 6 parts, so 5 candies about 56
            // apart. Nodes 2 and 3 are about 300 apart: 5.36 is cut to 5, so 4 candies about 60
            // apart. Nodes closer than 112 get no candy.
            int count = Math.Max(1, (int)(Vector2.Distance(a, b) / step));
            // Starts at 1 and stops before count, because 0 and count are the nodes themselves.
            for (int j = 1; j < count; j++)
            {
                var p = Vector2.Lerp(a, b, j / (float)count) / 100f;
                SceneKit.WorldSprite("dot" + k, trail, k % 2 == 0 ? "map/trail_candy" : "map/trail_candy_white", new Vector3(p.x, p.y, 0f), 44f, 44f, -5);
                k++;
            }
        }
    }

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(0.75f, 0.92f, 1f));
        var container = new GameObject("Container").transform;
        SceneKit.WorldSprite("bg", container, "map/map_background", new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -10);
        Trail(container);
        var egg = ScreenFigures.Egg(container, new Vector3(2.75f, -4.6f, 0f));

        var canvas = SceneKit.Canvas(cam).transform;
        var content = SceneKit.Rect("Content", canvas, Vector2.zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));

        var view = new GameObject("MapPageViewController").AddComponent<MapPageViewController>();
        var nodes = new RectTransform[NodePositions.Length];
        var bursts = new ParticleSystem[NodePositions.Length];
        for (int n = 1; n <= NodePositions.Length; n++)
        {
            // The object's name is data: LoadLevel receives this transform and parses its name as
            // the level number, with the same invariant culture. A name that is not a number opens
            // nothing.
            var node = SceneKit.Image(n.ToString(System.Globalization.CultureInfo.InvariantCulture), content, "map/btn_level_pink", NodePositions[n - 1], new Vector2(150f, 150f));
            SceneKit.Label("Number", node.transform, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 4f), new Vector2(130f, 130f), 96, Color.white);
            SceneKit.Button(node, view, nameof(MapPageViewController.LoadLevel), node.transform, hasArgument: true);
            nodes[n - 1] = (RectTransform)node.transform;
            // Created at the container's origin; LoadLevel moves burst n - 1 onto the pressed node
            // before playing it. The length of this array is also the highest level number
            // LoadLevel accepts.
            bursts[n - 1] = ParticleFx.Sparkles("Burst" + n, container, new Vector3(0f, 0f, -1f), new Color(1f, 0.9f, 0.4f), loop: false);
        }

        // Markers k = 0, 1, 2 light for the last chosen level k (mod 3); each hangs above one of the first three nodes.
        var markers = new ParticleSystem[3];
        for (int k = 0; k < 3; k++)
        {
            // Marker 0 goes to node 3, marker 1 to node 1 and marker 2 to node 2. Level 5 belongs
            // to marker 2 (5 % 3), which hangs at (1.2, -1.45).
            var at = NodePositions[k == 0 ? 2 : k - 1] / 100f;
            markers[k] = ParticleFx.Twinkle("Marker" + k, container, new Vector3(at.x, at.y + 0.95f, -1f), new Color(1f, 0.85f, 0.2f));
            markers[k].gameObject.SetActive(false);
        }

        // The order is crossed on purpose of the indices LoadLevel uses: it shrinks badge 0 for
        // level 2 and badge 1 for level 1.
        var badges = new GameObject[2];
        badges[0] = SceneKit.Image("AdsIcon", nodes[1], "map/ads_badge", new Vector2(55f, 55f), new Vector2(60f, 60f)).gameObject;
        badges[1] = SceneKit.Image("AdsIcon", nodes[0], "map/ads_badge", new Vector2(55f, 55f), new Vector2(60f, 60f)).gameObject;

        var choose = ParticleFx.Sparkles("ChooseParticle", container, new Vector3(0f, 0f, -1f), new Color(0.7f, 0.9f, 1f), loop: true).gameObject;
        choose.SetActive(false);

        // A tap on the egg makes it jump.
        var eggTouch = SceneKit.Image("EggTouch", canvas, null, new Vector2(275f, -345f), new Vector2(170f, 230f));
        // Invisible, but it still takes the touch for the egg, which is a world object. Its lower
        // edge, -345 - 115 = -460, matches the egg's y of -4.6, so move the two together.
        eggTouch.color = Color.clear;
        eggTouch.gameObject.AddComponent<UITouchScale>().onTouchClick.AddSceneListener(view, nameof(MapPageViewController.OnStepClick));

        var ui = canvas.gameObject.AddComponent<MapUIController>();
        // Starts 120 above the top edge, out of sight, as does the sound switch;
        // MapUIController.ShowUI brings both down to -60.
        var home = SceneKit.Anchored("btnHome", canvas, new Vector2(0f, 1f), new Vector2(80f, 120f), new Vector2(110f, 110f));
        var homeImage = home.gameObject.AddComponent<Image>();
        homeImage.sprite = SceneKit.Sprite("map/btn_home", 110f, 110f);
        SceneKit.Button(homeImage, home.gameObject.AddComponent<CommUIButtonController>(), nameof(CommUIButtonController.OnClickHomeButton));

        var sound = SceneKit.Anchored("btnSound", canvas, new Vector2(1f, 1f), new Vector2(-80f, 120f), new Vector2(110f, 110f));
        var soundImage = sound.gameObject.AddComponent<Image>();
        soundImage.sprite = SceneKit.Sprite("map/btn_sound_on", 110f, 110f);
        var muted = SceneKit.Image("Muted", sound, "map/btn_sound_off", Vector2.zero, new Vector2(110f, 110f));
        var toggle = sound.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = soundImage;
        // The toggle shows this picture over the plain one while it is on, so on means muted. The
        // value set below is only a start; ShowUI replaces it with the stored setting.
        toggle.graphic = muted;
        toggle.isOn = false;

        ui.btnHome = home;
        ui.btnSound = toggle;

        view.armature = egg;
        view.container = container;
        view.content = content;
        view.tipPars = markers;
        view.particlelist = bursts;
        view.adsIcons = badges;
        view.choosePartical = choose;

        var page = new GameObject("MapPageManager").AddComponent<MapPageManager>();
        page.viewController = view;
        // Without this link ShowUI is not started, and the home button and sound switch stay above
        // the screen.
        page.uiController = ui;
        page.bgMusic = Resources.Load<AudioClip>("Music/map");
    }
}
