/*
 * Holds a complete sample character as data and code: a JSON description, a painter for its atlas,
 * and the registration and scene that show it. The module's Register publishes the text, atlas and
 * template under fixed names, and building an armature parses the JSON and takes the published
 * atlas, painting a new one if the lookup gives null. The scene builder adds a player component to
 * the armature, which then alternates the jump with the idle loop. The rectangles in the JSON and
 * those in the painter describe the same picture and must be changed together.
 */
using Engine;
using Game.Content;

namespace Bone2D;

/// <summary>
/// A small cupcake character: seven slots on six bones, a blinking "standby" loop and a one-shot "animation" jump
/// with "jump" and "land" events. Its atlas is painted in code.
/// </summary>
public static class DemoArmature
{
    public const string ResourcePath = "Bone2D/DemoArmature";
    public const string AtlasPath = "Bone2D/DemoArmature_atlas";
    public const string TemplateName = "DemoArmature";

    /// <summary>
    /// Frame rectangles are in pixels with y counted down from the top of the atlas. A "display"
    /// key is an index into its slot's "displays" list, so for the eyes 0 is open and 1 is closed;
    /// in "standby" they are closed from 0.9 to 1.0. The bone tracks of "standby" end on the values
    /// they start with, so the loop closes without a jump.
    /// </summary>
    public const string Json = """
    {
      "name": "DemoArmature",
      "atlas": { "texture": "Bone2D/DemoArmature_atlas", "width": 256, "height": 256, "frames": [
        { "name": "body",       "x": 0,   "y": 0,  "width": 96, "height": 80 },
        { "name": "head",       "x": 100, "y": 0,  "width": 80, "height": 72 },
        { "name": "eye_open",   "x": 184, "y": 0,  "width": 16, "height": 16 },
        { "name": "eye_closed", "x": 204, "y": 0,  "width": 16, "height": 6 },
        { "name": "arm",        "x": 224, "y": 0,  "width": 20, "height": 48 },
        { "name": "hat",        "x": 0,   "y": 84, "width": 64, "height": 40 }
      ] },
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "y": 60 },
        { "name": "head", "parent": "body", "y": 70 },
        { "name": "armL", "parent": "body", "x": -50, "y": 10 },
        { "name": "armR", "parent": "body", "x": 50, "y": 10 },
        { "name": "hat",  "parent": "head", "y": 45 }
      ],
      "slots": [
        { "name": "armL", "bone": "armL", "displays": [ { "frame": "arm", "pivotY": 0.9 } ] },
        { "name": "body", "bone": "body", "displays": [ { "frame": "body" } ] },
        { "name": "armR", "bone": "armR", "displays": [ { "frame": "arm", "pivotY": 0.9 } ] },
        { "name": "head", "bone": "head", "displays": [ { "frame": "head" } ] },
        { "name": "eyeL", "bone": "head", "displays": [ { "frame": "eye_open", "x": -18, "y": 5 }, { "frame": "eye_closed", "x": -18, "y": 3 } ] },
        { "name": "eyeR", "bone": "head", "displays": [ { "frame": "eye_open", "x": 18, "y": 5 }, { "frame": "eye_closed", "x": 18, "y": 3 } ] },
        { "name": "hat",  "bone": "hat",  "displays": [ { "frame": "hat" } ] }
      ],
      "animations": [
        { "name": "standby", "duration": 1.2, "loop": true,
          "bones": {
            "body": [ { "time": 0, "y": 60 }, { "time": 0.6, "y": 66 }, { "time": 1.2, "y": 60 } ],
            "head": [ { "time": 0, "rotation": 0 }, { "time": 0.6, "rotation": 4 }, { "time": 1.2, "rotation": 0 } ],
            "armL": [ { "time": 0, "rotation": 0 }, { "time": 0.6, "rotation": -10 }, { "time": 1.2, "rotation": 0 } ],
            "armR": [ { "time": 0, "rotation": 0 }, { "time": 0.6, "rotation": 10 }, { "time": 1.2, "rotation": 0 } ]
          },
          "slots": {
            "eyeL": [ { "time": 0, "display": 0 }, { "time": 0.9, "display": 1 }, { "time": 1.0, "display": 0 } ],
            "eyeR": [ { "time": 0, "display": 0 }, { "time": 0.9, "display": 1 }, { "time": 1.0, "display": 0 } ]
          }
        },
        { "name": "animation", "duration": 1.5, "loop": false,
          "bones": {
            "root": [ { "time": 0, "y": 0 }, { "time": 0.4, "y": 0 }, { "time": 0.75, "y": 120 }, { "time": 1.1, "y": 0 } ],
            "body": [ { "time": 0, "scaleY": 1 }, { "time": 0.4, "scaleY": 0.85 }, { "time": 0.6, "scaleY": 1.1 }, { "time": 1.1, "scaleY": 0.9 }, { "time": 1.3, "scaleY": 1 } ],
            "armL": [ { "time": 0, "rotation": 0 }, { "time": 0.75, "rotation": -120 }, { "time": 1.2, "rotation": 0 } ],
            "armR": [ { "time": 0, "rotation": 0 }, { "time": 0.75, "rotation": 120 }, { "time": 1.2, "rotation": 0 } ],
            "hat":  [ { "time": 0, "y": 45 }, { "time": 0.75, "y": 60 }, { "time": 1.2, "y": 45 } ]
          },
          "slots": {
            "armR": [ { "time": 0, "z": 0 }, { "time": 0.75, "z": -2 }, { "time": 1.2, "z": 0 } ],
            "body": [ { "time": 0, "color": "#FFFFFF" }, { "time": 0.75, "color": "#FFD0E8" }, { "time": 1.2, "color": "#FFFFFF" } ],
            "eyeL": [ { "time": 0, "display": 1 }, { "time": 0.5, "display": 0 } ],
            "eyeR": [ { "time": 0, "display": 1 }, { "time": 0.5, "display": 0 } ]
          },
          "events": [ { "time": 0.75, "name": "jump", "string": "top", "int": 1 }, { "time": 1.1, "name": "land", "float": 0.5 } ]
        }
      ]
    }
    """;

    /// <summary>
    /// Parses the text anew on each read, so keep the result in a local when it is needed more than
    /// once.
    /// </summary>
    public static ArmatureData Data => ArmatureData.Parse(Json);

    /// <summary>Builds the demo armature (its atlas from the resources, else painted now).</summary>
    public static Armature Create(Transform? parent = null)
        => ArmatureBuilder.Build(Data, parent, Resources.Load<Texture2D>(AtlasPath) ?? PaintAtlas());

    /// <summary>The atlas: soft shapes in the frames' rectangles (rows from the top, as the frames are given).</summary>
    public static Texture2D PaintAtlas()
    {
        // Must equal the atlas width and height in the JSON, because texture coordinates are
        // divided by that size.
        const int S = 256;
        var tex = new Texture2D(S, S) { name = "DemoArmature_atlas" };
        // Draws straight over whatever is there, without blending, so the order of the calls below
        // decides what stays visible.
        void Ellipse(int x, int y, int w, int h, Color c, float inset = 0)
        {
            // The inset shortens both radii but leaves the centre and the scanned rectangle alone.
            // A 12 by 30 box with inset 2 gives radii 4 and 13.
            float cx = x + w / 2f, cy = y + h / 2f, rx = w / 2f - inset, ry = h / 2f - inset;
            for (int py = y; py < y + h; py++)
                for (int px = x; px < x + w; px++)
                {
                    // Measures from the pixel's centre, hence the 0.5, in units of the radii, so a
                    // squared distance of 1 is the outline whatever the ellipse's proportions.
                    float dx = (px + 0.5f - cx) / rx, dy = (py + 0.5f - cy) / ry;
                    float d = dx * dx + dy * dy;
                    if (d > 1) continue;
                    // Darkens the rim, where the squared distance passes 0.8, which is about 89%
                    // of the way out. Alpha is multiplied by 1 and so stays as it was.
                    var edge = d > 0.8f ? c * new Color(0.8f, 0.8f, 0.8f, 1) : c;
                    // Flips the row, since texture rows count from the bottom: row 0 of the frame
                    // layout is written to row 255.
                    tex.SetPixel(px, S - 1 - py, edge);
                }
        }
        Ellipse(0, 0, 96, 80, new Color(0.96f, 0.55f, 0.7f));
        // Five stripes, at x 10, 26, 42, 58 and 74, all inside the 96 by 80 body rectangle. They
        // come after the body ellipse because it would otherwise cover them.
        for (int i = 0; i < 5; i++) Ellipse(10 + i * 16, 44, 12, 30, new Color(0.85f, 0.4f, 0.55f), 2);
        Ellipse(100, 0, 80, 72, new Color(1f, 0.86f, 0.72f));
        // This and the next ellipse lie inside the head rectangle, offset from its left edge at
        // 100, and must follow the head's own ellipse.
        Ellipse(100 + 10, 40, 16, 10, new Color(1f, 0.6f, 0.65f));
        Ellipse(100 + 54, 40, 16, 10, new Color(1f, 0.6f, 0.65f));
        Ellipse(184, 0, 16, 16, new Color(0.2f, 0.12f, 0.1f));
        Ellipse(204, 0, 16, 6, new Color(0.2f, 0.12f, 0.1f));
        Ellipse(224, 0, 20, 48, new Color(1f, 0.86f, 0.72f));
        Ellipse(0, 84, 64, 40, new Color(1f, 0.97f, 0.9f));
        // Lies inside the hat's rectangle, at its top, so it has to be painted after the hat.
        Ellipse(24, 84, 16, 16, new Color(0.85f, 0.1f, 0.15f));
        // SetPixel changes reach the graphics card only once Apply is called.
        tex.Apply();
        return tex;
    }
}

/// <summary>Registers the demo armature's text, atlas and template, and a scene that shows it ("Bone2DDemo").</summary>
public sealed class Bone2DContent : IContentModule
{
    public const string DemoScene = "Bone2DDemo";
    public const int DemoSceneIndex = 99;

    public void Register(Runtime runtime)
    {
        // Passes the builder as a delegate and does not call it here. The atlas, by contrast, is
        // painted at once during registration, and later Create calls can load that texture
        // instead of painting their own.
        runtime.Scenes.Register(DemoScene, DemoSceneIndex, BuildDemoScene);
        runtime.Resources.Register(DemoArmature.ResourcePath, new TextAsset(DemoArmature.Json) { name = "DemoArmature" });
        runtime.Resources.Register(DemoArmature.AtlasPath, DemoArmature.PaintAtlas());
        // The lambda builds a new armature each time it is run.
        Templates.Register(DemoArmature.TemplateName, () => DemoArmature.Create().gameObject);
    }

    private static void BuildDemoScene()
    {
        SceneKit.MainCamera(new Color(0.85f, 0.93f, 1f, 1f));
        var arm = DemoArmature.Create();
        arm.transform.position = new Vector3(0, -1.5f, 0);
        arm.transform.localScale = new Vector3(2, 2, 1);
        // The player must sit on the armature's own object, because it finds the armature with
        // GetComponent.
        arm.gameObject.AddComponent<DemoArmaturePlayer>();
    }
}

/// <summary>Plays the demo armature's jump, then its standby loop, again and again.</summary>
public sealed class DemoArmaturePlayer : Behaviour
{
    protected override void Start() => Jump();

    private void Jump()
    {
        var arm = GetComponent<Armature>();
        // Without an armature nothing is played and no further jump is scheduled, so the cycle
        // ends here.
        if (arm == null) return;
        // The callback starts the idle loop and books the next jump 2.4 seconds later, which is
        // two passes of the 1.2 second loop. Jump passes this callback again each time, and that
        // keeps the cycle going.
        arm.PlayAnimation("animation", () =>
        {
            arm.PlayAnimation("standby");
            Invoke(nameof(Jump), 2.4f);
        }, 0);
    }
}
