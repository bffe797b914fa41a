/*
 * Builds three animated figures in two ways. IntroFigure puts a SkeletonPlayer on a new object and
 * fills it from BakerFigure, which assembles the skeleton slot by slot. Logo and Egg pass a JSON
 * description to ArmatureKit.Build, and Place then sets name, position and sorting order. None of
 * these methods asks for an animation to play, so the names and order of the animations defined
 * here are what callers work with. The class itself holds constants and no changing state.
 */
using Bone2D;
using Engine;
using Engine.Skeletal;
using Game.Content;

namespace Game.Screens;

/// <summary>
/// The screens' animated figures: the home page's intro figure (a skeleton), its logo and the map's egg (bone-and-frame
/// armatures). The armatures' atlases are put together from the placeholder pictures of their parts' paths, so real
/// part art dropped into the resources shows up in them.
/// </summary>
internal static class ScreenFigures
{
    private const string BakerFace = "home/baker_face", BakerDress = "home/baker_dress";

    /// <summary>The intro figure: a little baker who jumps in ("animation") and then sways ("standby").</summary>
    public static SkeletonPlayer IntroFigure(Transform? parent, Vector3 position)
    {
        var go = new GameObject("mainAnimation");
        // Parented before the position is set, so position is relative to the parent, or to the
        // world when parent is null.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        var player = go.AddComponent<SkeletonPlayer>();
        // Built anew for each figure, so changing one figure's data leaves the others alone.
        player.skeletonData = BakerFigure();
        player.sortingOrder = 5;
        return player;
    }

    /// <summary>The baker: a girl's face with her hair, a dress, and arms and legs in her skin colour.</summary>
    public static SkeletonData BakerFigure()
    {
        var d = new SkeletonData("baker") { size = new Vector2(1.6f, 2.6f) };
        var skin = new Color(1f, 0.84f, 0.72f);
        // Slots are added from back to front. A leg spans y -0.92 to -0.32 and the dress ends at
        // -0.745, so about 0.18 of the leg shows below it. Limbs get no picture path, just the
        // skin colour.
        d.AddSlot("leg_left", new(-0.17f, -0.62f), new(0.17f, 0.6f), skin);
        d.AddSlot("leg_right", new(0.17f, -0.62f), new(0.17f, 0.6f), skin);
        // The arms hang from the dress's shoulders, behind it.
        d.AddSlot("arm_left", new(-0.3f, 0.12f), new(0.15f, 0.55f), skin);
        d.AddSlot("arm_right", new(0.3f, 0.12f), new(0.15f, 0.55f), skin);
        d.AddSlot("body", new(0f, -0.12f), new(1.25f, 1.25f), Color.white, BakerDress);
        // The head spans y 0.38 to 1.38 and the dress reaches 0.505, so they overlap by 0.125 and
        // leave no gap at the neck.
        d.AddSlot("head", new(0f, 0.88f), new(1f, 1f), Color.white, BakerFace);
        // Limbs turn about a point near their top, as from a shoulder or hip: on an arm 0.55 high,
        // 0.9 lies 0.055 below the upper end. The loop needs the slots above to be in place
        // already.
        foreach (var s in d.slots) if (s.ResolvedRole is SlotRole.ArmLeft or SlotRole.ArmRight or SlotRole.LegLeft or SlotRole.LegRight) s.pivot = new Vector2(0.5f, 0.9f);
        d.AddAnimation("animation", 2.4f).AddAnimation("standby", 1.6f);
        return d;
    }

    /// <summary>
    /// Two stacked words and a heart. The bones' y of 55 and -55 are half the 110 frame height, so
    /// the words meet without a gap. In logo_in, "sweet" lands at 0.5 s and "makeup" at 0.8 s, both
    /// squashed to 1.15 by 0.9 before settling, and the heart grows from 0.8 to 1.0 s. The last y
    /// keys repeat the bones' own y, so change them together. logo_in must stay first, as callers
    /// count the animations 0 and 1; logo_idle ends on its first keys, so the loop closes smoothly.
    /// </summary>
    public const string LogoJson = """
    {
      "name": "logo",
      "atlas": { "width": 512, "height": 256, "frames": [
        { "name": "sweet",  "x": 0,   "y": 0,   "width": 300, "height": 110 },
        { "name": "makeup", "x": 0,   "y": 110, "width": 340, "height": 110 },
        { "name": "heart",        "x": 340, "y": 110, "width": 90,  "height": 90 }
      ] },
      "bones": [
        { "name": "root" },
        { "name": "sweet", "parent": "root", "y": 55 },
        { "name": "makeup", "parent": "root", "y": -55 },
        { "name": "heart", "parent": "root", "x": 200, "y": 60 }
      ],
      "slots": [
        { "name": "heart", "bone": "heart", "displays": [ { "frame": "heart" } ] },
        { "name": "sweet", "bone": "sweet", "displays": [ { "frame": "sweet" } ] },
        { "name": "makeup", "bone": "makeup", "displays": [ { "frame": "makeup" } ] }
      ],
      "animations": [
        { "name": "logo_in", "duration": 1.0, "loop": false,
          "bones": {
            "sweet":  [ { "time": 0, "y": 400, "scaleX": 0.2, "scaleY": 0.2 }, { "time": 0.5, "y": 55, "scaleX": 1.15, "scaleY": 0.9 }, { "time": 0.7, "y": 55, "scaleX": 1, "scaleY": 1 } ],
            "makeup": [ { "time": 0, "y": 400, "scaleX": 0.2, "scaleY": 0.2 }, { "time": 0.3, "y": 400, "scaleX": 0.2, "scaleY": 0.2 }, { "time": 0.8, "y": -55, "scaleX": 1.15, "scaleY": 0.9 }, { "time": 1.0, "y": -55, "scaleX": 1, "scaleY": 1 } ],
            "heart":  [ { "time": 0, "scaleX": 0, "scaleY": 0 }, { "time": 0.8, "scaleX": 0, "scaleY": 0 }, { "time": 1.0, "scaleX": 1, "scaleY": 1 } ]
          }
        },
        { "name": "logo_idle", "duration": 2.0, "loop": true,
          "bones": {
            "root":  [ { "time": 0, "y": 0 }, { "time": 1.0, "y": 8 }, { "time": 2.0, "y": 0 } ],
            "heart": [ { "time": 0, "rotation": -8, "scaleX": 1, "scaleY": 1 }, { "time": 1.0, "rotation": 8, "scaleX": 1.15, "scaleY": 1.15 }, { "time": 2.0, "rotation": -8, "scaleX": 1, "scaleY": 1 } ]
          }
        }
      ]
    }
    """;

    /// <summary>
    /// The lid's bone is a child of the bottom's, so the wobble carries the lid along. In
    /// "animation" the wobble ends at 0.6 s, then the lid rises from y 90 to 150 at 0.85 s and is
    /// back at 1.2 s. The sparkle's display -1 matches no entry in its list and hides it; display 0
    /// shows it from 0.8 to 1.15 s, around the lid's highest point. "standby" starts and ends at -3
    /// degrees, so it repeats without a jump.
    /// </summary>
    public const string EggJson = """
    {
      "name": "egg",
      "atlas": { "width": 256, "height": 256, "frames": [
        { "name": "base", "x": 0,   "y": 0,   "width": 160, "height": 130 },
        { "name": "lid",    "x": 0,   "y": 130, "width": 160, "height": 100 },
        { "name": "sparkle",  "x": 160, "y": 0,   "width": 60,  "height": 60 }
      ] },
      "bones": [
        { "name": "root" },
        { "name": "bottom", "parent": "root", "y": 65 },
        { "name": "top", "parent": "bottom", "y": 90 },
        { "name": "spark", "parent": "root", "x": 70, "y": 200 }
      ],
      "slots": [
        { "name": "bottom", "bone": "bottom", "displays": [ { "frame": "base" } ] },
        { "name": "top", "bone": "top", "displays": [ { "frame": "lid" } ] },
        { "name": "spark", "bone": "spark", "display": -1, "displays": [ { "frame": "sparkle" } ] }
      ],
      "animations": [
        { "name": "animation", "duration": 1.2, "loop": false,
          "bones": {
            "bottom": [ { "time": 0, "rotation": 0 }, { "time": 0.15, "rotation": -10 }, { "time": 0.3, "rotation": 10 }, { "time": 0.45, "rotation": -6 }, { "time": 0.6, "rotation": 0 } ],
            "top":    [ { "time": 0, "y": 90, "rotation": 0 }, { "time": 0.6, "y": 90, "rotation": 0 }, { "time": 0.85, "y": 150, "rotation": -20 }, { "time": 1.2, "y": 90, "rotation": 0 } ]
          },
          "slots": {
            "spark": [ { "time": 0, "display": -1 }, { "time": 0.8, "display": 0 }, { "time": 1.15, "display": -1 } ]
          }
        },
        { "name": "standby", "duration": 2.4, "loop": true,
          "bones": {
            "bottom": [ { "time": 0, "rotation": -3 }, { "time": 1.2, "rotation": 3 }, { "time": 2.4, "rotation": -3 } ]
          }
        }
      ]
    }
    """;

    /// <summary>The home page's logo: animation 0 drops the title in, animation 1 keeps it gently moving.</summary>
    public static Armature Logo(Transform? parent, Vector3 position) => Place(ArmatureKit.Build(LogoJson, "logo", parent), "logo", position, 5);

    /// <summary>The map's egg: "animation" wobbles it and lifts its lid, "standby" rocks it.</summary>
    public static Armature Egg(Transform? parent, Vector3 position) => Place(ArmatureKit.Build(EggJson, "map/egg", parent), "egg", position, 5);

    /// <summary>
    /// Finishes an armature that Build has already parented, so position counts from that parent;
    /// the object's name is replaced by the given one.
    /// </summary>
    private static Armature Place(Armature a, string name, Vector3 position, int order)
    {
        a.gameObject.name = name;
        a.transform.localPosition = position;
        a.sortingOrder = order;
        return a;
    }
}
