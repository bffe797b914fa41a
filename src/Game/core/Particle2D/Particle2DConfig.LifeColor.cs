using Engine;

public partial class Particle2DConfig
{
    /// <summary>Multiplies the colour over a particle's life when <see cref="enableLifeColor"/> is set.</summary>
    public Gradient? lifeColors;

    /// <summary>The life colour at a share (0..1) of a particle's life.</summary>
    public Color LifeColorAt(float t) => lifeColors?.Evaluate(t) ?? Color.white;
}
