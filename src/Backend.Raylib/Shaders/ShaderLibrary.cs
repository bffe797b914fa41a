using Engine;

namespace Backend.Raylib;

/// <summary>GLSL 330 sources of one named shader. A null vertex source uses <see cref="ShaderLibrary.DefaultVertex"/>.</summary>
public sealed record ShaderSource(string Name, string Fragment, string? Vertex = null);

/// <summary>
/// A set of shaders the backend knows. Every non-abstract class in this assembly that implements it and has a
/// public parameterless constructor is registered when the library is first used.
/// </summary>
public interface IShaderSet
{
    IEnumerable<ShaderSource> Shaders { get; }
}

/// <summary>
/// Shader names (<c>Material.shader.name</c>) → GLSL sources. Materials whose shader has no entry draw plainly.
/// <para>
/// Conventions for sources (raylib's default attribute and uniform names): attributes <c>vertexPosition</c>,
/// <c>vertexTexCoord</c>, <c>vertexColor</c>; uniforms <c>mvp</c>, <c>texture0</c> (the draw's texture; uv v runs up,
/// v = 0 is the texture's bottom row), <c>colDiffuse</c>. The vertex shader passes <c>fragTexCoord</c> and
/// <c>fragColor</c> (the draw's tint times the vertex colour). The binder sets one uniform per material property of
/// the same name: floats → <c>float</c>, colours and vectors → <c>vec4</c>, textures → <c>sampler2D</c> (the
/// property "_MainTex" is the draw's texture and is not bound again). <c>_Time</c> (float, game seconds) and
/// <c>_ScreenSize</c> (vec2, target pixels) are set when the shader declares them.
/// </para>
/// </summary>
public static class ShaderLibrary
{
    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The plain textured, tinted fragment shader (a starting point for new shaders).</summary>
    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private static readonly Dictionary<string, ShaderSource> s_sources = new(StringComparer.Ordinal);
    private static bool s_discovered;
    private static readonly object s_lock = new();

    /// <summary>Adds or replaces a shader.</summary>
    public static void Register(ShaderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (s_lock) { Discover(); s_sources[source.Name] = source; Version++; }
    }

    public static void Register(string name, string fragment, string? vertex = null) => Register(new ShaderSource(name, fragment, vertex));

    public static bool TryGet(string name, out ShaderSource source)
    {
        lock (s_lock)
        {
            Discover();
            return s_sources.TryGetValue(name, out source!);
        }
    }

    public static bool Contains(string name) => TryGet(name, out _);

    public static IReadOnlyList<string> Names
    {
        get { lock (s_lock) { Discover(); return s_sources.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList(); } }
    }

    /// <summary>The uniforms a shader's sources declare whose names start with '_' (its material properties), with their GLSL types.</summary>
    public static IReadOnlyList<(string name, string type)> DeclaredUniforms(ShaderSource source)
    {
        var list = new List<(string, string)>();
        foreach (var text in new[] { source.Vertex ?? "", source.Fragment })
            foreach (var (type, name) in Uniforms(text))
                if (!list.Contains((name, type))) list.Add((name, type));
        return list;
    }

    /// <summary>The type and name of each <c>uniform TYPE _NAME;</c> declaration in a shader source, in order.</summary>
    internal static IEnumerable<(string type, string name)> Uniforms(string text)
    {
        const string Keyword = "uniform";
        for (int at = text.IndexOf(Keyword, StringComparison.Ordinal); at >= 0; at = text.IndexOf(Keyword, at + 1, StringComparison.Ordinal))
        {
            if (at > 0 && IsWordChar(text[at - 1])) continue;
            int i = at + Keyword.Length;
            if (!Space(text, ref i)) continue;
            var type = Word(text, ref i);
            if (type.Length == 0 || !Space(text, ref i)) continue;
            var name = Word(text, ref i);
            if (name.Length < 2 || name[0] != '_') continue;
            Space(text, ref i);
            if (i < text.Length && text[i] == ';') yield return (type, name);
        }

        static bool Space(string t, ref int i)
        {
            int from = i;
            while (i < t.Length && char.IsWhiteSpace(t[i])) i++;
            return i > from;
        }
        static string Word(string t, ref int i)
        {
            int from = i;
            while (i < t.Length && IsWordChar(t[i])) i++;
            return t[from..i];
        }
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>Bumped whenever a shader is added or replaced (the device recompiles changed entries).</summary>
    public static int Version { get; private set; }

    private static void Discover()
    {
        if (s_discovered) return;
        s_discovered = true;
        var sets = typeof(ShaderLibrary).Assembly.GetTypes()
            .Where(t => typeof(IShaderSet).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in sets)
            foreach (var s in ((IShaderSet)Activator.CreateInstance(t)!).Shaders)
                s_sources[s.Name] = s;
    }
}

/// <summary>A uniform value taken from a material.</summary>
public readonly record struct UniformValue(string Name, UniformKind Kind, Vector4 Value, Texture? Texture);

public enum UniformKind { Float, Vec4, Sampler }

/// <summary>Turns a material's named properties into uniform values (what the device uploads before a draw).</summary>
public static class ShaderBinder
{
    /// <summary>Uniforms the device sets itself: "_Time", "_ScreenSize", "_PixelToWorld".</summary>
    public static bool IsBuiltIn(string name) => name is "_Time" or "_ScreenSize" or "_PixelToWorld" or "_MainTex";

    /// <summary>True when the material has a value for the property (textures count only when set).</summary>
    public static bool Supplies(Material m, string name)
        => m.Floats.Any(k => k.Key == name) || m.Colors.Any(k => k.Key == name) || m.Vectors.Any(k => k.Key == name) || m.GetTexture(name) != null;

    /// <summary>
    /// "_PixelToWorld" for a pass: world = (pixel.x × x + y, pixel.y × z + w), pixels of the target from its top-left.
    /// Without a camera pixels are their own world.
    /// </summary>
    public static Vector4 PixelToWorld(Camera? cam, int width, int height)
    {
        if (cam == null || height <= 0 || cam.orthographicSize <= 0) return new Vector4(1, 0, 1, 0);
        var p = cam.transform.position;
        float ppu = height / (2f * cam.orthographicSize);
        return new Vector4(1f / ppu, p.x - width / 2f / ppu, -1f / ppu, p.y + height / 2f / ppu);
    }

    /// <summary>The uniforms for a material, in a stable order (floats, colours, vectors, textures; each by name).</summary>
    public static List<UniformValue> Collect(Material material)
    {
        var list = new List<UniformValue>();
        foreach (var kv in material.Floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            list.Add(new UniformValue(kv.Key, UniformKind.Float, new Vector4(kv.Value, 0, 0, 0), null));
        foreach (var kv in material.Colors.OrderBy(k => k.Key, StringComparer.Ordinal))
            list.Add(new UniformValue(kv.Key, UniformKind.Vec4, new Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a), null));
        foreach (var kv in material.Vectors.OrderBy(k => k.Key, StringComparer.Ordinal))
            list.Add(new UniformValue(kv.Key, UniformKind.Vec4, kv.Value, null));
        foreach (var kv in material.TextureProperties.OrderBy(k => k.Key, StringComparer.Ordinal))
            if (kv.Key != "_MainTex" && kv.Value is not null) list.Add(new UniformValue(kv.Key, UniformKind.Sampler, default, kv.Value));
        return list;
    }
}
