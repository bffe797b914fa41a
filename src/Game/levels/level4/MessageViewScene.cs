/*
 * Registers two factories for the chat bubbles, which MessageView loads by the same names; Bubble
 * builds both kinds and mirrors the layout for the sender.
 */
using Engine;
using Game.Content;

namespace Level4;

/// <summary>The chat bubble templates "MessageSend" and "MessageRecieve": a head picture and a text box.</summary>
internal static class MessageViewScene
{
    public static void RegisterTemplates()
    {
        Templates.Register(MessageView.SendTemplate, () => Bubble(MessageView.SendTemplate, true));
        Templates.Register(MessageView.ReceiveTemplate, () => Bubble(MessageView.ReceiveTemplate, false));
    }

    private static GameObject Bubble(string name, bool sent)
    {
        var rt = SceneKit.Rect(name, null, Vector2.zero, new Vector2(600f, 92f));
        // The sign puts picture and text on opposite sides: sent gives x 250 and -40, received
        // gives -250 and 40.
        float side = sent ? 1f : -1f;
        SceneKit.Image("HeadIcon", rt, sent ? "level4/face_girl_smile" : "level4/face_chef_smile", new Vector2(side * 250f, 0f), new Vector2(80f, 80f));
        var bg = SceneKit.Image("TextBG", rt, "UI/speech_bubble", new Vector2(-side * 40f, 0f), new Vector2(460f, 80f), sent ? new Color(0.8f, 1f, 0.8f) : Color.white);
        SceneKit.Label("Text", bg.transform, "", Vector2.zero, new Vector2(440f, 70f), 26, new Color(0.2f, 0.2f, 0.25f));
        // Added last, because the component's Awake looks up HeadIcon and TextBG among the
        // children.
        rt.gameObject.AddComponent<NewMessageBox>();
        return rt.gameObject;
    }
}
