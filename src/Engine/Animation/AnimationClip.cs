/*
 * Stores keyframed curves, each tied to a binding of path, type and property, together with events
 * in time order, and turns bindings into delegates that read and write live objects. Direct calls,
 * Parse and ClipBuilder all fill a clip through SetCurve and AddEvent, which keep one curve per
 * binding and the events sorted. Binding names are not checked at that point.
 * PropertyAccessor.Resolve later looks a binding up under a given root object and returns null
 * when the child, component or member is missing, so one clip can be resolved against many roots.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A named event at a time of a clip: calls <see cref="functionName"/> on the animator's object.</summary>
public sealed class AnimationEvent
{
    /// <summary>
    /// Seconds from the clip's start. AddEvent reads it once to choose the position, so changing it
    /// afterwards does not move the event in the list.
    /// </summary>
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public int intParameter;
    public float floatParameter;
    /// <summary>
    /// Set from code only; the JSON text form has no key for it.
    /// </summary>
    public Object? objectReferenceParameter;
    /// <summary>The animator that fired it (set when it fires).</summary>
    public Animator? animator { get; internal set; }
    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName, string stringParameter = "", int intParameter = 0, float floatParameter = 0)
    { this.time = time; this.functionName = functionName; this.stringParameter = stringParameter; this.intParameter = intParameter; this.floatParameter = floatParameter; }
}

/// <summary>
/// What a curve animates: a child path under the animator ("" for its own object, "Body/Arm" deeper), a component
/// type name ("Transform", "GameObject", "SpriteRenderer" or any component class name) and a property: for transforms
/// "localPosition.x", "localEulerAngles.z", "localScale.y"...; for game objects "active"; otherwise a field or
/// property name, with ".x/.y/.z/.w" or ".r/.g/.b/.a" for a part of a vector or colour. Int fields take the rounded
/// value, bool fields are on above 0.5.
/// </summary>
public readonly record struct CurveBinding(string path, string type, string property);

/// <summary>Keyframed curves over transforms and component fields, plus timed events.</summary>
public sealed class AnimationClip : Object
{
    /// <summary>
    /// Holds at most one entry per binding, in the order set; replacing a curve moves it to the
    /// end.
    /// </summary>
    private readonly List<(CurveBinding binding, AnimationCurve curve)> _curves = new();
    /// <summary>
    /// Ascending by time, with equal times in the order they were added.
    /// </summary>
    private readonly List<AnimationEvent> _events = new();
    /// <summary>
    /// Null means the length is derived from the curves and events; zero is a real, explicit
    /// length.
    /// </summary>
    private float? _length;

    public float frameRate = 60f;
    public bool loop;
    /// <summary>
    /// A view over loop, so not every mode survives: PingPong turns looping on and reads back as
    /// Loop, and any other non-loop mode reads back as Once.
    /// </summary>
    public WrapMode wrapMode { get => loop ? WrapMode.Loop : WrapMode.Once; set => loop = value is WrapMode.Loop or WrapMode.PingPong; }

    public AnimationClip() { }
    public AnimationClip(string name) { this.name = name; }

    /// <summary>Seconds: set explicitly or the last key or event time.</summary>
    public float length
    {
        get
        {
            // An explicit length wins even when keys or events lie beyond it.
            if (_length is float l) return l;
            float m = 0;
            // Worked out afresh on each read: curves ending at 1 and 1.5 with an event at 2 give
            // 2, and a clip with neither gives 0.
            foreach (var c in _curves) m = MathF.Max(m, c.curve.Duration);
            foreach (var e in _events) m = MathF.Max(m, e.time);
            return m;
        }
        // A negative value becomes 0. Once set, the length no longer follows the keys.
        set => _length = MathF.Max(0, value);
    }

    public bool isLooping => loop;
    /// <summary>
    /// The getter returns a new array, so altering that array leaves the clip unchanged, though the
    /// event objects are shared. The setter sorts stably, which keeps the order of simultaneous
    /// events.
    /// </summary>
    public AnimationEvent[] events { get => _events.ToArray(); set { _events.Clear(); _events.AddRange(value.OrderBy(e => e.time)); } }
    /// <summary>
    /// A live view: later SetCurve calls show through it, so don't set curves while enumerating it.
    /// </summary>
    public IReadOnlyList<(CurveBinding binding, AnimationCurve curve)> Curves => _curves;
    /// <summary>
    /// Looks at curves only; a clip that has nothing but events counts as empty.
    /// </summary>
    public bool empty => _curves.Count == 0;

    public void AddEvent(AnimationEvent e)
    {
        // Steps past events with the same time, so a new event at 0.5 lands after an existing one
        // at 0.5 and the two keep the order they were added.
        int i = 0;
        while (i < _events.Count && _events[i].time <= e.time) i++;
        _events.Insert(i, e);
    }

    /// <summary>Sets (or with a null curve removes) the curve of a binding.</summary>
    public void SetCurve(string relativePath, string type, string propertyName, AnimationCurve? curve)
    {
        // A null path becomes "", the animator's own object, so both spellings address the same
        // binding. Bindings compare by exact, case-sensitive text.
        var b = new CurveBinding(relativePath ?? "", type, propertyName);
        // Removing first makes a second call for the same binding a replacement, and makes a null
        // curve a plain removal.
        _curves.RemoveAll(c => c.binding == b);
        if (curve != null) _curves.Add((b, curve));
    }
    /// <summary>
    /// Uses the class name without its namespace, which PropertyAccessor.IsType accepts as well as
    /// the full name.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve) => SetCurve(relativePath, type.Name, propertyName, curve);
    /// <summary>
    /// Events and an explicit length stay.
    /// </summary>
    public void ClearCurves() => _curves.Clear();

    /// <summary>A clip built in code: <c>AnimationClip.Build("wave").Loop().Rotation("Arm", (0, 0), (0.5f, 30), (1, 0)).Event(0.5f, "OnWave")</c>.</summary>
    public static ClipBuilder Build(string name) => new(name);

    // ---------------------------------------------------------------- readable text form
    /// <summary>
    /// Reads the clip text form (JSON):
    /// <code>{ "name": "wave", "length": 1, "loop": true,
    ///   "curves": [ { "path": "Arm", "type": "Transform", "property": "localEulerAngles.z",
    ///                 "keys": [[0, 0], [0.5, 30], [1, 0]], "interpolation": "smooth" } ],
    ///   "events": [ { "time": 0.5, "function": "OnAnimEvent", "string": "hit", "int": 1, "float": 0.5 } ] }</code>
    /// A key is [time, value] or [time, value, inTangent, outTangent]; interpolation is "smooth" (Hermite with
    /// flat tangents), "linear" or "step".
    /// </summary>
    public static AnimationClip Parse(string json)
    {
        // Comments and trailing commas are accepted. Malformed JSON throws the parser's own
        // exception, while valid JSON that is not an object throws FormatException.
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
            as JsonObject ?? throw new FormatException("clip: expected an object");
        var clip = new AnimationClip((string?)root["name"] ?? "");
        // Without this key the length stays derived from the keys and events.
        if (root["length"] is JsonNode l) clip.length = (float)l;
        if (root["loop"] is JsonNode lp) clip.loop = (bool)lp;
        if (root["frameRate"] is JsonNode fr) clip.frameRate = (float)fr;
        if (root["curves"] is JsonArray curves)
            foreach (var cn in curves)
            {
                if (cn is not JsonObject c) throw new FormatException("clip: a curve must be an object");
                // Case does not matter, and a curve that names no interpolation is smooth.
                var interp = ((string?)c["interpolation"] ?? "smooth").ToLowerInvariant();
                var pts = new List<float[]>();
                foreach (var k in c["keys"] as JsonArray ?? throw new FormatException("clip: a curve needs keys"))
                {
                    var arr = (k as JsonArray ?? throw new FormatException("clip: a key is [time, value]")).Select(v => (float)v!).ToArray();
                    // Tangents come as a pair or not at all, so three numbers are rejected.
                    if (arr.Length != 2 && arr.Length != 4) throw new FormatException("clip: a key is [time, value] or [time, value, in, out]");
                    pts.Add(arr);
                }
                // Only "smooth" uses the tangents of a four-number key; "linear" and "step" take
                // the first two numbers and ignore the rest.
                AnimationCurve curve = interp switch
                {
                    "linear" => AnimationCurve.Polyline(pts.Select(p => (p[0], p[1])).ToArray()),
                    "step" => AnimationCurve.Steps(pts.Select(p => (p[0], p[1])).ToArray()),
                    "smooth" => new AnimationCurve(pts.Select(p => p.Length == 4 ? new Keyframe(p[0], p[1], p[2], p[3]) : new Keyframe(p[0], p[1])).ToArray()),
                    _ => throw new FormatException("clip: unknown interpolation " + interp),
                };
                // Path defaults to the animator's own object and type to Transform, but there is
                // no default property. A repeated binding replaces the earlier curve.
                clip.SetCurve((string?)c["path"] ?? "", (string?)c["type"] ?? "Transform", (string?)c["property"] ?? throw new FormatException("clip: a curve needs a property"), curve);
            }
        if (root["events"] is JsonArray evs)
            foreach (var en in evs)
            {
                if (en is not JsonObject e) throw new FormatException("clip: an event must be an object");
                // Time defaults to 0 and the function is required. AddEvent sorts, so events may
                // be listed in any order.
                clip.AddEvent(new AnimationEvent((float)(e["time"] ?? 0), (string?)e["function"] ?? throw new FormatException("clip: an event needs a function"),
                    (string?)e["string"] ?? "", (int?)e["int"] ?? 0, (float?)e["float"] ?? 0));
            }
        return clip;
    }

    /// <summary>Writes the text form (keys with their tangents).</summary>
    public string ToJson()
    {
        // Writes the effective length, so a derived 1.5 comes back from Parse as an explicit 1.5
        // and stops following the keys.
        var root = new JsonObject { ["name"] = name, ["length"] = length, ["loop"] = loop };
        var cs = new JsonArray();
        foreach (var (b, c) in _curves)
        {
            var keys = new JsonArray();
            // JSON has no infinity, which stepped keys use as their out tangent, so non-finite
            // tangents are written as 0.
            foreach (var k in c.keys) keys.Add(new JsonArray(k.time, k.value, Finite(k.inTangent), Finite(k.outTangent)));
            // One key with an infinite out tangent marks the whole curve as stepped.
            bool step = c.keys.Any(k => float.IsInfinity(k.outTangent));
            var o = new JsonObject { ["path"] = b.path, ["type"] = b.type, ["property"] = b.property, ["keys"] = keys };
            // Stepped keys drop their tangents, index 3 before index 2 because removing 2 first
            // would shift the last element. Other curves get no interpolation key, so Parse reads
            // them as smooth with the tangents written here.
            if (step) { foreach (var k in keys) { var a = (JsonArray)k!; a.RemoveAt(3); a.RemoveAt(2); } o["interpolation"] = "step"; }
            cs.Add(o);
        }
        root["curves"] = cs;
        var es = new JsonArray();
        foreach (var e in _events) es.Add(new JsonObject { ["time"] = e.time, ["function"] = e.functionName, ["string"] = e.stringParameter, ["int"] = e.intParameter, ["float"] = e.floatParameter });
        root["events"] = es;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        static float Finite(float f) => float.IsFinite(f) ? f : 0;
    }
}

/// <summary>Fluent construction of clips in code.</summary>
public sealed class ClipBuilder
{
    /// <summary>
    /// Each call changes this one clip in place and returns the builder for chaining.
    /// </summary>
    private readonly AnimationClip _clip;
    internal ClipBuilder(string name) { _clip = new AnimationClip(name); }

    public ClipBuilder Loop(bool loop = true) { _clip.loop = loop; return this; }
    public ClipBuilder Length(float seconds) { _clip.length = seconds; return this; }
    /// <summary>Straight lines between the points.</summary>
    public ClipBuilder Linear(string path, string type, string property, params (float time, float value)[] keys)
    { _clip.SetCurve(path, type, property, AnimationCurve.Polyline(keys)); return this; }
    /// <summary>Smooth (flat-tangent) curve through the points.</summary>
    public ClipBuilder Smooth(string path, string type, string property, params (float time, float value)[] keys)
    { _clip.SetCurve(path, type, property, new AnimationCurve(keys.Select(k => new Keyframe(k.time, k.value)).ToArray())); return this; }
    /// <summary>Values held until the next key (display indices, switches).</summary>
    public ClipBuilder Steps(string path, string type, string property, params (float time, float value)[] keys)
    { _clip.SetCurve(path, type, property, AnimationCurve.Steps(keys)); return this; }
    /// <summary>
    /// Stores the given curve object itself, so the caller and the clip share it.
    /// </summary>
    public ClipBuilder Curve(string path, string type, string property, AnimationCurve curve) { _clip.SetCurve(path, type, property, curve); return this; }

    /// <summary>
    /// These shorthands set a whole curve: calling one again for the same path replaces the earlier
    /// keys instead of adding to them.
    /// </summary>
    public ClipBuilder PositionX(string path, params (float, float)[] k) => Linear(path, "Transform", "localPosition.x", k);
    public ClipBuilder PositionY(string path, params (float, float)[] k) => Linear(path, "Transform", "localPosition.y", k);
    public ClipBuilder PositionZ(string path, params (float, float)[] k) => Linear(path, "Transform", "localPosition.z", k);
    /// <summary>
    /// Degrees, interpolated as plain numbers: keys 350 and 10 pass through 180 rather than turning
    /// 20 degrees forward.
    /// </summary>
    public ClipBuilder Rotation(string path, params (float, float)[] k) => Linear(path, "Transform", "localEulerAngles.z", k);
    public ClipBuilder ScaleX(string path, params (float, float)[] k) => Linear(path, "Transform", "localScale.x", k);
    public ClipBuilder ScaleY(string path, params (float, float)[] k) => Linear(path, "Transform", "localScale.y", k);
    /// <summary>Uniform x and y scale.</summary>
    public ClipBuilder Scale(string path, params (float, float)[] k) => ScaleX(path, k).ScaleY(path, k);
    /// <summary>
    /// Stepped, so the object switches exactly at a key; values above 0.5 mean active.
    /// </summary>
    public ClipBuilder Active(string path, params (float, float)[] k) => Steps(path, "GameObject", "active", k);

    /// <summary>A colour field animated by channels (linear between keys).</summary>
    public ClipBuilder Color(string path, string type, string field, params (float time, Color color)[] keys)
    {
        // Each channel is a binding of its own, such as "color.r", and all four share the key
        // times.
        Linear(path, type, field + ".r", keys.Select(k => (k.time, k.color.r)).ToArray());
        Linear(path, type, field + ".g", keys.Select(k => (k.time, k.color.g)).ToArray());
        Linear(path, type, field + ".b", keys.Select(k => (k.time, k.color.b)).ToArray());
        return Linear(path, type, field + ".a", keys.Select(k => (k.time, k.color.a)).ToArray());
    }

    public ClipBuilder Event(float time, string function, string s = "", int i = 0, float f = 0) { _clip.AddEvent(new AnimationEvent(time, function, s, i, f)); return this; }
    /// <summary>
    /// Returns the clip itself, not a copy, as the conversion below does; further builder calls
    /// still change it.
    /// </summary>
    public AnimationClip Done() => _clip;
    public static implicit operator AnimationClip(ClipBuilder b) => b._clip;
}

/// <summary>Writes one animated property on a bound object.</summary>
internal sealed class PropertyAccessor
{
    public readonly Func<float> get;
    public readonly Action<float> set;
    /// <summary>
    /// True for on/off and integer targets, where values between two keys have no meaning of their
    /// own.
    /// </summary>
    public readonly bool discrete;
    private PropertyAccessor(Func<float> g, Action<float> s, bool discrete) { get = g; set = s; this.discrete = discrete; }

    /// <summary>
    /// Finds the target once and captures it in the delegates, so later reads and writes skip the
    /// lookup. Any part of the binding that cannot be found gives null, not an exception.
    /// </summary>
    public static PropertyAccessor? Resolve(GameObject root, CurveBinding b)
    {
        var t = string.IsNullOrEmpty(b.path) ? root.transform : root.transform.Find(b.path);
        if (t == null) return null;
        var go = t.gameObject;
        var (member, part) = Split(b.property);
        // Reads as 1 or 0, and calls SetActive only when the state really changes, so writing the
        // same value each frame costs no repeated activation.
        if (b.type == "GameObject")
            return member is "active" or "m_IsActive" ? new PropertyAccessor(() => go.activeSelf ? 1 : 0, v => { bool on = v > 0.5f; if (go.activeSelf != on) go.SetActive(on); }, true) : null;
        if (b.type is "Transform" or "RectTransform")
        {
            var tr = go.transform;
            // Transform properties are animated one axis at a time; a binding without an axis
            // gives null. Each setter below reads the whole vector, replaces one element and
            // writes it back, which keeps the other axes.
            int i = part switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            if (i < 0) return null;
            return member switch
            {
                "localPosition" or "m_LocalPosition" => new(() => tr.localPosition[i], v => { var p = tr.localPosition; p[i] = v; tr.localPosition = p; }, false),
                "localEulerAngles" or "localEulerAnglesRaw" or "m_LocalEulerAngles" => new(() => tr.localEulerAngles[i], v => { var p = tr.localEulerAngles; p[i] = v; tr.localEulerAngles = p; }, false),
                "localScale" or "m_LocalScale" => new(() => tr.localScale[i], v => { var p = tr.localScale; p[i] = v; tr.localScale = p; }, false),
                "anchoredPosition" when tr is RectTransform rt && i < 2 => new(() => rt.anchoredPosition[i], v => { var p = rt.anchoredPosition; p[i] = v; rt.anchoredPosition = p; }, false),
                "sizeDelta" when tr is RectTransform rt && i < 2 => new(() => rt.sizeDelta[i], v => { var p = rt.sizeDelta; p[i] = v; rt.sizeDelta = p; }, false),
                _ => null,
            };
        }
        // The first component whose class or base class matches is taken; further ones of that
        // type on the same object are not reached.
        Component? comp = null;
        foreach (var c in go.GetComponents<Component>())
            if (IsType(c.GetType(), b.type)) { comp = c; break; }
        if (comp == null) return null;
        return Member(comp, member, part);
    }

    /// <summary>
    /// Climbs the base classes, so a binding that names a base class also finds a derived
    /// component. Interfaces do not match.
    /// </summary>
    private static bool IsType(Type? t, string name)
    {
        for (; t != null && t != typeof(object); t = t.BaseType) if (t.Name == name || t.FullName == name) return true;
        return false;
    }

    /// <summary>
    /// Splits at the last dot: "localPosition.x" gives ("localPosition", "x"), and "enabled" gives
    /// a null part.
    /// </summary>
    private static (string member, string? part) Split(string property)
    {
        int dot = property.LastIndexOf('.');
        return dot < 0 ? (property, null) : (property[..dot], property[(dot + 1)..]);
    }

    /// <summary>
    /// NonPublic lets curves drive private fields and properties too.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Builds an accessor from a field or property found by reflection. The member's type and the
    /// part together choose the conversion, and an unsupported pair gives null.
    /// </summary>
    private static PropertyAccessor? Member(object o, string name, string? part)
    {
        Type? type = null; Func<object?>? g = null; Action<object?>? s = null;
        // Searches one class at a time from the most derived upward, because reflection on a
        // derived type does not return the private members of its bases. A redeclared member
        // therefore resolves to the most derived one.
        for (var t = o.GetType(); t != null && g == null; t = t.BaseType)
        {
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f != null) { type = f.FieldType; g = () => f.GetValue(o); s = v => f.SetValue(o, v); break; }
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            // Properties that lack a getter or setter, and indexers, are passed over, and the
            // search goes on in the base class.
            if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) { type = p.PropertyType; g = () => p.GetValue(o); s = v => p.SetValue(o, v); break; }
        }
        if (type == null || g == null || s == null) return null;
        if (part == null)
        {
            if (type == typeof(float)) return new(() => (float)g()!, v => s(v), false);
            // A boxed double must be unboxed as double before it can be narrowed to float, hence
            // the two casts.
            if (type == typeof(double)) return new(() => (float)(double)g()!, v => s((double)v), false);
            // MathF.Round sends halves to the even neighbour: 2.5 writes 2 and 3.5 writes 4.
            if (type == typeof(int)) return new(() => (int)g()!, v => s((int)MathF.Round(v)), true);
            if (type == typeof(bool)) return new(() => (bool)g()! ? 1 : 0, v => s(v > 0.5f), true);
            return null;
        }
        if (type == typeof(Color))
        {
            int i = part switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
            if (i < 0) return null;
            // Unboxing yields a copy, so the changed colour has to be written back through s to
            // reach the object.
            return new(() => Channel((Color)g()!, i), v => { var c = (Color)g()!; SetChannel(ref c, i, v); s(c); }, false);
        }
        if (type == typeof(Vector3) || type == typeof(Vector2))
        {
            int i = part switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            // Vector2 has no z, so index 2 is refused here instead of failing when the curve is
            // applied.
            if (i < 0 || (type == typeof(Vector2) && i > 1)) return null;
            if (type == typeof(Vector3)) return new(() => ((Vector3)g()!)[i], v => { var c = (Vector3)g()!; c[i] = v; s(c); }, false);
            return new(() => ((Vector2)g()!)[i], v => { var c = (Vector2)g()!; c[i] = v; s(c); }, false);
        }
        return null;
    }

    /// <summary>
    /// The last arm stands for index 3, alpha; Member has already rejected other part names.
    /// </summary>
    private static float Channel(Color c, int i) => i switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };
    private static void SetChannel(ref Color c, int i, float v) { switch (i) { case 0: c.r = v; break; case 1: c.g = v; break; case 2: c.b = v; break; default: c.a = v; break; } }
}
