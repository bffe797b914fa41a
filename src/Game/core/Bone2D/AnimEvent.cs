using Engine;

namespace Bone2D;

/// <summary>Receives the named events of an armature's clips and raises them as <see cref="onDragonBoneEvent"/>.</summary>
public class AnimEvent : Behaviour
{
    public class EventData
    {
        public string? eventName;
        public string? stringParam;
        public int intParam;
        public float floatParam;
        public string? sound;
    }

    public SceneEvent<EventData> onDragonBoneEvent = new();

    /// <summary>
    /// A clip event: <paramref name="eventString"/> is "name$string$sound" (empty parts stay unset).
    /// </summary>
    public void OnAnimEvent(AnimationEvent e) => OnAnimEvent(e.stringParameter, e.intParameter, e.floatParameter);

    public void OnAnimEvent(string? eventString, int intParam, float floatParam)
    {
        var data = new EventData { intParam = intParam, floatParam = floatParam };
        var parts = (eventString ?? "").Split('$');
        if (parts.Length > 0 && parts[0].Length > 0) data.eventName = parts[0];
        if (parts.Length > 1 && parts[1].Length > 0) data.stringParam = parts[1];
        if (parts.Length > 2 && parts[2].Length > 0) data.sound = parts[2];
        onDragonBoneEvent.Invoke(data);
    }
}
