using Engine;

public partial class Particle2DConfig
{
    /// <summary>The life colour at a share (0..1) of a particle's life.</summary>
    public Color LifeColorAt(float t) => Color.white;
}
