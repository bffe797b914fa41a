using Engine;
using Bone2D;
using Engine.Skeletal;
using Game.Content;
using StoryPage1;

/// <summary>
/// The dialogue sandbox ("DialogueSandbox"): a girl (a bone-and-frame armature) and a bunny (a skeleton) talk through a
/// four-row script with subtitles, Next, timed sounds and a present to tap; a skip button ends the story.
/// </summary>
public sealed class DialogueSandboxContent : IContentModule
{
    public const string Scene = "DialogueSandbox";
    public const int SceneIndex = 93;
    public const string GiftName = "Gift";

    /// <summary>The script: a header, then one row per line (direction, role, delay, voice, text, animation, end animation, interaction, sounds).</summary>
    public const string Script =
        "direction,role,delay,voice,text,animation,endAnimation,interaction,soundEffects\n" +
        "Left,Story/head_girl,,Vo/story_hello,\"Hello, bunny! Let's bake a cake.\",animation,standby,,\"0.2,UI/shiny\"\n" +
        "Right,Story/head_bunny,0.5,Vo/story_present,Yummy! Can you find my present?,wave,,Gift,\n" +
        "None,,,,,jump,,,\"0,UI/pop;0.4,UI/shiny\"\n" +
        "Right,Story/head_bunny,,Vo/story_thanks,Thank you!,talk,,,\n";

    public void Register(Runtime runtime) => runtime.Scenes.Register(Scene, SceneIndex, Build);

    private static void Build()
    {
        var frame = ExtrasSandboxScene.Frame("", "Bg/kitchen_background");
        var box = LevelSceneKit.SubtitleBox(frame.Canvas, "Story/head_girl");
        new GameObject("[AudioHelper]").AddComponent<AudioHelper>().bottomText = box;

        var storyGo = new GameObject("Story");
        var story = storyGo.AddComponent<LevelStartStory>();
        story.bottomText = box;
        story.dialogueCsv = new TextAsset(Script) { name = "sandbox_story" };
        var girl = DemoArmature.Create();
        girl.transform.SetParent(storyGo.transform, false);
        girl.transform.localPosition = new Vector3(-1.7f, -0.8f, 0f);
        girl.transform.localScale = new Vector3(1.6f, 1.6f, 1f);
        var bunny = new GameObject("Bunny");
        bunny.transform.SetParent(storyGo.transform, false);
        bunny.transform.localPosition = new Vector3(1.7f, -0.4f, 0f);
        var sk = bunny.AddComponent<SkeletonPlayer>();
        sk.skeletonData = BunnyFigure();
        storyGo.SetActive(false);

        var gift = SceneKit.WorldSprite(GiftName, frame.Make, "Props/gift", new Vector3(0.2f, 2f, 0f), 150, 150, 10);
        SceneKit.Circle(gift, 0.75f);
        gift.gameObject.AddComponent<SpriteTouch>().layerMask = 1;

        var skip = SceneKit.Anchored(LevelStoryBase.SkipButtonName, frame.Canvas, new Vector2(1f, 1f), new Vector2(-80f, -200f), new Vector2(100f, 100f));
        var img = skip.gameObject.AddComponent<Image>();
        img.sprite = SceneKit.Sprite("UI/btn_skip", 100f, 100f);
        SceneKit.Button(img, story, nameof(LevelStoryBase.SkipAll));

        frame.View.story = story;
    }

    /// <summary>The bunny: a round white body with pink paws, and for its head the bunny face its subtitle icon shows.</summary>
    public static SkeletonData BunnyFigure()
    {
        var d = new SkeletonData("Bunny") { size = new Vector2(1.8f, 2.6f) };
        var fur = new Color(1f, 0.96f, 0.98f);
        var paw = new Color(1f, 0.75f, 0.85f);
        d.AddSlot("leg_left", new(-0.32f, -0.95f), new(0.42f, 0.4f), paw);
        d.AddSlot("leg_right", new(0.32f, -0.95f), new(0.42f, 0.4f), paw);
        d.AddSlot("body", new(0f, -0.35f), new(1.2f, 1.15f), fur);
        d.AddSlot("arm_left", new(-0.6f, -0.05f), new(0.26f, 0.55f), paw);
        d.AddSlot("arm_right", new(0.6f, -0.05f), new(0.26f, 0.55f), paw);
        d.AddSlot("head", new(0f, 0.75f), new(1.4f, 1.4f), Color.white, BunnyHead);
        foreach (var s in d.slots) if (s.ResolvedRole is SlotRole.ArmLeft or SlotRole.ArmRight) s.pivot = new Vector2(0.5f, 0.9f);
        d.AddAnimation("wave", 1.2f).AddAnimation("jump", 1f).AddAnimation("talk", 1.5f);
        return d;
    }

    /// <summary>The bunny's face: on its figure and as its head icon in the script.</summary>
    public const string BunnyHead = "Story/head_bunny";
}
