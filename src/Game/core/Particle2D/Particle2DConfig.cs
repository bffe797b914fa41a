/*
 * Holds the values Particle2D reads at set-up, at each birth and during each step. Changes to
 * maxParticles, looping, duration or the sprite's UVs need a new SetParticle2DConfigVO call, while
 * birth settings and gravity act on the running emitter. Each variance is the largest distance
 * from its base value in either direction.
 */
using Engine;

/// <summary>Settings of a 2D particle emitter (sizes in pixels, angles in radians, times in seconds).</summary>
public partial class Particle2DConfig
{
    public Sprite? sprite;
    public Texture? texture;
    public Particle2D.EmitterType emitterType = Particle2D.EmitterType.GRAVITY;
    public int maxParticles = 500;
    public float emitterXVariance, emitterYVariance;
    public float defaultDuration = 1;
    public bool isLooop = true;
    /// <summary>
    /// The defaults give lifetimes from 0.1 to 3.9 seconds. A variance above the lifespan would
    /// make some draws negative, and those births are skipped.
    /// </summary>
    public float lifespan = 2, lifespanVariance = 1.9f;
    public float startSize = 70, startSizeVariance = 49.53f;
    public float endSize = 10, endSizeVariance = 5;
    public float emitAngle = -4.7123f, emitAngleVariance = -0.0349f;
    public float startRotation, startRotationVariance;
    public bool enableEndRotation = true;
    public float endRotation, endRotationVariance;
    public float speed = 100, speedVariance = 30;
    public float gravityX, gravityY;
    public float radialAcceleration, radialAccelerationVariance;
    public float tangentialAcceleration, tangentialAccelerationVariance;
    /// <summary>
    /// Used by the radial type only: particles start near maxRadius and end near minRadius.
    /// </summary>
    public float maxRadius = 100, maxRadiusVariance;
    public float minRadius, minRadiusVariance;
    public float rotatePerSecond, rotatePerSecondVariance;
    public Color startColor = new(1, 0.3593508f, 0, 0.61960787f);
    public Color startColorVariance = new(0, 0, 0, 0);
    public Color endColor = new(1, 0.3593508f, 0, 1);
    public Color endColorVariance = new(0, 0, 0, 0);
    public bool enableLifeColor;
}
