using Engine;

namespace Game.Content;

/// <summary>Placeholder particle effects of the scenes: sparkle bursts, drifting stars and twinkling markers.</summary>
internal static class ParticleFx
{
    /// <summary>Full strength for most of a particle's life, then fading out.</summary>
    private static Gradient FadeOut()
    {
        var g = new Gradient();
        g.alphaKeys = new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) };
        return g;
    }

    private static ParticleSystem Make(string name, Transform? parent, Vector3 position, string sprite)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = SceneKit.Sprite(sprite, 64f, 64f);
        ps.sortingOrder = 20;
        return ps;
    }

    /// <summary>A burst of stars flying out (looping: a steady fountain); does not start by itself.</summary>
    public static ParticleSystem Sparkles(string name, Transform? parent, Vector3 position, Color color, bool loop)
    {
        var ps = Make(name, parent, position, "fx/star_sparkle");
        ps.playOnAwake = false;
        ps.loop = loop;
        ps.duration = 1f;
        ps.startLifetime = new MinMax(0.6f, 1.1f);
        ps.startSpeed = new MinMax(1.5f, 3f);
        ps.startSize = new MinMax(0.18f, 0.38f);
        ps.startRotation = new MinMax(0f, 360f);
        ps.startColor = new MinMaxColor(color, Color.white);
        ps.gravityModifier = 0.25f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.shapeType = ParticleShapeType.Circle;
        ps.shape.radius = 0.3f;
        ps.colorOverLifetime = FadeOut();
        if (loop) ps.rateOverTime = 25f;
        else
        {
            ps.rateOverTime = 0f;
            ps.bursts.Add(new ParticleBurst(0f, 28));
        }
        return ps;
    }

    /// <summary>Slow stars drifting over an area; does not start by itself.</summary>
    public static ParticleSystem Stars(string name, Transform? parent, Vector3 position, Color color)
    {
        var ps = Make(name, parent, position, "fx/star_twinkle");
        ps.playOnAwake = false;
        ps.loop = true;
        ps.startLifetime = new MinMax(1.2f, 2f);
        ps.startSpeed = new MinMax(0.1f, 0.4f);
        ps.startSize = new MinMax(0.15f, 0.35f);
        ps.startColor = new MinMaxColor(color, Color.white);
        ps.rateOverTime = 14f;
        ps.shape.shapeType = ParticleShapeType.Box;
        ps.shape.size = new Vector3(3.6f, 1.2f, 0f);
        ps.colorOverLifetime = FadeOut();
        return ps;
    }

    /// <summary>A small steady twinkle that marks a place; starts by itself when switched on.</summary>
    public static ParticleSystem Twinkle(string name, Transform? parent, Vector3 position, Color color)
    {
        var ps = Make(name, parent, position, "fx/star_marker");
        ps.playOnAwake = true;
        ps.loop = true;
        ps.startLifetime = new MinMax(0.8f, 1.2f);
        ps.startSpeed = new MinMax(0.1f, 0.3f);
        ps.startSize = new MinMax(0.25f, 0.45f);
        ps.startColor = new MinMaxColor(color, Color.white);
        ps.rateOverTime = 9f;
        ps.shape.shapeType = ParticleShapeType.Circle;
        ps.shape.radius = 0.3f;
        ps.colorOverLifetime = FadeOut();
        return ps;
    }
}
