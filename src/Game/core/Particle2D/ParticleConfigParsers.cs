/*
 * Turns the text of an emitter description into a Particle2DConfig, with one static class per XML
 * layout. PexConfig reads attributes from the child elements of the emitter element, while
 * PlistConfig reads neighbouring key and value elements inside a dict. Both start from a fresh
 * config and write just the settings they recognise, so whatever a description leaves out keeps
 * the config's own default. The layouts differ in sign and angle conventions, so a conversion in
 * one class must not be copied to the other unchecked. Neither class keeps state between calls,
 * and malformed XML throws out of XDocument.Parse.
 */
using System.Globalization;
using System.Xml.Linq;
using Engine;

/// <summary>Reads emitter files in the XML "pex" format into emitter settings.</summary>
public static class PexConfig
{
    /// <summary>
    /// Degrees to radians with the turning direction flipped: 90 becomes about -1.571. Settings
    /// that keep their direction multiply by -DegToRadNeg instead.
    /// </summary>
    private const float DegToRadNeg = -MathF.PI / 180f;

    /// <summary>
    /// Returns a config with defaults when no emitter element is found. Unknown elements are
    /// ignored, and when an element is repeated the last one wins.
    /// </summary>
    public static Particle2DConfig ParsePexConfig(string pex)
    {
        var cfg = new Particle2DConfig();
        // Lowercasing the whole text lets the lowercase case labels match any capitalisation. It
        // also turns "NaN" values into the "nan" that ParseFloat compares with.
        var doc = XDocument.Parse(pex.ToLowerInvariant());
        // The emitter element may be the root or sit at any depth below it; the first in document
        // order is taken.
        var root = doc.Root?.Name.LocalName == "particleemitterconfig" ? doc.Root : doc.Descendants("particleemitterconfig").FirstOrDefault();
        if (root == null) return cfg;
        foreach (var e in root.Elements())
        {
            // A missing attribute reads as 0, so an element that is present without its value
            // overwrites the default with 0, whereas an absent element leaves the default alone.
            float V(string attr = "value") => ParseFloat(e.Attribute(attr)?.Value);
            switch (e.Name.LocalName)
            {
                case "sourcepositionvariance": cfg.emitterXVariance = V("x"); cfg.emitterYVariance = V("y"); break;
                // The vertical axis is flipped: y="500" is stored as -500, while x keeps its sign.
                case "gravity": cfg.gravityX = V("x"); cfg.gravityY = -V("y"); break;
                case "emittertype": cfg.emitterType = (Particle2D.EmitterType)(int)V(); break;
                // The lower bound keeps the lifespan above zero: 0, a negative number or a missing
                // value all give 0.01.
                case "particlelifespan": cfg.lifespan = MathF.Max(0.01f, V()); break;
                case "particlelifespanvariance": cfg.lifespanVariance = V(); break;
                case "startparticlesize": cfg.startSize = V(); break;
                case "startparticlesizevariance": cfg.startSizeVariance = V(); break;
                case "finishparticlesize": cfg.endSize = V(); break;
                case "finishparticlesizevariance": cfg.endSizeVariance = V(); break;
                case "angle": cfg.emitAngle = V() * DegToRadNeg; break;
                case "anglevariance": cfg.emitAngleVariance = V() * DegToRadNeg; break;
                case "rotationstart": cfg.startRotation = V() * DegToRadNeg; break;
                case "rotationstartvariance": cfg.startRotationVariance = V() * DegToRadNeg; break;
                case "rotationend": cfg.endRotation = V() * DegToRadNeg; break;
                case "rotationendvariance": cfg.endRotationVariance = V() * DegToRadNeg; break;
                case "speed": cfg.speed = V(); break;
                case "speedvariance": cfg.speedVariance = V(); break;
                case "radialacceleration": cfg.radialAcceleration = V(); break;
                case "radialaccelvariance": cfg.radialAccelerationVariance = V(); break;
                // Negated together with its variance, in line with the flipped y axis of gravity;
                // the radial values keep their sign.
                case "tangentialacceleration": cfg.tangentialAcceleration = -V(); break;
                case "tangentialaccelvariance": cfg.tangentialAccelerationVariance = -V(); break;
                case "maxradius": cfg.maxRadius = V(); break;
                case "maxradiusvariance": cfg.maxRadiusVariance = V(); break;
                case "minradius": cfg.minRadius = V(); break;
                // This value can be "nan" in a description; it becomes 0 so that NaN does not
                // reach the config.
                case "minradiusvariance": { var v = V(); cfg.minRadiusVariance = float.IsNaN(v) ? 0 : v; break; }
                // The double negative gives a positive factor: 90 degrees per second becomes about
                // +1.571 radians per second, opposite in sign to the angles above.
                case "rotatepersecond": cfg.rotatePerSecond = V() * -DegToRadNeg; break;
                case "rotatepersecondvariance": cfg.rotatePerSecondVariance = V() * -DegToRadNeg; break;
                case "startcolor": cfg.startColor = ColorOf(e); break;
                case "startcolorvariance": cfg.startColorVariance = ColorOf(e); break;
                case "finishcolor": cfg.endColor = ColorOf(e); break;
                case "finishcolorvariance": cfg.endColorVariance = ColorOf(e); break;
                case "duration":
                {
                    var d = V();
                    cfg.defaultDuration = d;
                    // Zero or a negative duration means an endless emitter: -1 stores -1 and sets
                    // the flag. A positive duration leaves the flag at its default.
                    if (d <= 0) cfg.isLooop = true;
                    break;
                }
                // Rounds down to a whole count, so 99.9 gives 99.
                case "maxparticles": cfg.maxParticles = (int)MathF.Floor(V()); break;
            }
        }
        return cfg;
    }

    /// <summary>
    /// Replaces the whole colour, with channel values taken unscaled. A channel that is not given
    /// becomes 0, alpha included.
    /// </summary>
    private static Color ColorOf(XElement e)
        => new(ParseFloat(e.Attribute("red")?.Value), ParseFloat(e.Attribute("green")?.Value), ParseFloat(e.Attribute("blue")?.Value), ParseFloat(e.Attribute("alpha")?.Value));

    /// <summary>
    /// The invariant culture makes "0.5" read the same on systems with a decimal comma. Null, empty
    /// or unreadable text gives 0 and does not throw.
    /// </summary>
    internal static float ParseFloat(string? s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : (s != null && s.Trim() == "nan" ? float.NaN : 0);

    /// <summary>A blend-function number of the emitter files to a blend factor.</summary>
    public static BlendFactor GetBlendFunc(int value) => value switch
    {
        0 => BlendFactor.Zero,
        1 => BlendFactor.One,
        0x300 => BlendFactor.SrcColor,
        0x301 => BlendFactor.OneMinusSrcColor,
        0x302 => BlendFactor.SrcAlpha,
        0x303 => BlendFactor.OneMinusSrcAlpha,
        0x304 => BlendFactor.DstAlpha,
        0x305 => BlendFactor.OneMinusDstAlpha,
        0x306 => BlendFactor.DstColor,
        0x307 => BlendFactor.OneMinusDstColor,
        _ => BlendFactor.One,
    };
}

/// <summary>Reads emitter files in the XML property-list format into emitter settings.</summary>
public static class PlistConfig
{
    private const float DegToRadNeg = -MathF.PI / 180f;

    /// <summary>
    /// Uses just the first dict directly under the root and its direct children; without one the
    /// defaults are returned.
    /// </summary>
    public static Particle2DConfig ParsePlistConfig(string plist)
    {
        var cfg = new Particle2DConfig();
        // The text keeps its case here, so element names are compared ignoring case and each key
        // is lowercased on its own.
        var doc = XDocument.Parse(plist, LoadOptions.None);
        var dict = doc.Root?.Elements().FirstOrDefault(e => e.Name.LocalName.Equals("dict", StringComparison.OrdinalIgnoreCase));
        if (dict == null) return cfg;
        var items = dict.Elements().ToList();
        // The bound keeps items[i + 1] in range, so a key at the very end is ignored. Stepping by
        // one lets the loop find the next key even after a stray element.
        for (int i = 0; i + 1 < items.Count; i++)
        {
            if (!items[i].Name.LocalName.Equals("key", StringComparison.OrdinalIgnoreCase)) continue;
            var key = items[i].Value.Trim().ToLowerInvariant();
            // Text that is not a number, such as a file name, is skipped and the default stays;
            // PexConfig would store 0.
            if (!float.TryParse(items[i + 1].Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
            Apply(cfg, key, v);
        }
        return cfg;
    }

    /// <summary>
    /// Expects a trimmed, lowercase key and changes the given config in place; unknown keys do
    /// nothing.
    /// </summary>
    private static void Apply(Particle2DConfig c, string key, float v)
    {
        switch (key)
        {
            case "sourcepositionvariancex": c.emitterXVariance = v; break;
            case "sourcepositionvariancey": c.emitterYVariance = v; break;
            case "gravityx": c.gravityX = v; break;
            // Stored with its sign unchanged, unlike in PexConfig.
            case "gravityy": c.gravityY = v; break;
            case "emittertype": c.emitterType = (Particle2D.EmitterType)(int)v; break;
            case "particlelifespan": c.lifespan = MathF.Max(0.01f, v); break;
            case "particlelifespanvariance": c.lifespanVariance = v; break;
            case "startparticlesize": c.startSize = v; break;
            case "startparticlesizevariance": c.startSizeVariance = v; break;
            case "finishparticlesize": c.endSize = v; break;
            case "finishparticlesizevariance": c.endSizeVariance = v; break;
            // Mirroring before the negative factor restores the direction: 90 gives 270 * -π/180,
            // about -4.712, which is the same heading as +1.571. PexConfig turns the same number
            // into -1.571.
            case "angle": c.emitAngle = (360 - v) * DegToRadNeg; break;
            // A variance is a spread and not a heading, so it is not mirrored: 10 gives about
            // -0.175.
            case "anglevariance": c.emitAngleVariance = v * DegToRadNeg; break;
            case "rotationstart": c.startRotation = (360 - v) * DegToRadNeg; break;
            case "rotationstartvariance": c.startRotationVariance = v * DegToRadNeg; break;
            case "rotationend": c.endRotation = (360 - v) * DegToRadNeg; break;
            case "rotationendvariance": c.endRotationVariance = v * DegToRadNeg; break;
            case "speed": c.speed = v; break;
            case "speedvariance": c.speedVariance = v; break;
            case "radialacceleration": c.radialAcceleration = v; break;
            case "radialaccelvariance": c.radialAccelerationVariance = v; break;
            case "tangentialacceleration": c.tangentialAcceleration = v; break;
            case "tangentialaccelvariance": c.tangentialAccelerationVariance = v; break;
            case "maxradius": c.maxRadius = v; break;
            case "maxradiusvariance": c.maxRadiusVariance = v; break;
            case "minradius": c.minRadius = v; break;
            case "minradiusvariance": c.minRadiusVariance = float.IsNaN(v) ? 0 : v; break;
            case "rotatepersecond": c.rotatePerSecond = v * -DegToRadNeg; break;
            case "rotatepersecondvariance": c.rotatePerSecondVariance = v * -DegToRadNeg; break;
            // Each channel has its own key and is written separately, so a missing channel keeps
            // its default instead of becoming 0.
            case "startcolorred": c.startColor.r = v; break;
            case "startcolorgreen": c.startColor.g = v; break;
            case "startcolorblue": c.startColor.b = v; break;
            case "startcoloralpha": c.startColor.a = v; break;
            case "startcolorvariancered": c.startColorVariance.r = v; break;
            case "startcolorvariancegreen": c.startColorVariance.g = v; break;
            case "startcolorvarianceblue": c.startColorVariance.b = v; break;
            case "startcolorvariancealpha": c.startColorVariance.a = v; break;
            case "finishcolorred": c.endColor.r = v; break;
            case "finishcolorgreen": c.endColor.g = v; break;
            case "finishcolorblue": c.endColor.b = v; break;
            case "finishcoloralpha": c.endColor.a = v; break;
            case "finishcolorvariancered": c.endColorVariance.r = v; break;
            case "finishcolorvariancegreen": c.endColorVariance.g = v; break;
            case "finishcolorvarianceblue": c.endColorVariance.b = v; break;
            case "finishcolorvariancealpha": c.endColorVariance.a = v; break;
            case "duration":
                c.defaultDuration = v;
                // Same rule as in PexConfig: zero or less loops, and a positive value does not
                // clear the flag.
                if (v <= 0) c.isLooop = true;
                break;
            case "maxparticles": c.maxParticles = (int)MathF.Floor(v); break;
        }
    }
}
