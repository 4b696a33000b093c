using System.Numerics;

namespace Gearfall.Engine.Effects;

/// <summary>
/// Ready-made looks for the game's effects, as plain settings: a builder adds one to an object
/// (<c>go.AddComponent(ParticlePresets.Fire())</c>) and changes what it needs. Each call makes a new emitter.
/// Sizes are in metres, speeds in metres per second, times in seconds.
/// </summary>
public static class ParticlePresets
{
    /// <summary>The preset names <see cref="Create"/> knows, in a fixed order.</summary>
    public static readonly IReadOnlyList<string> Names = ["explosion", "fire", "sparks", "smoke", "mud", "revival"];

    /// <summary>A preset by name (as listed in <see cref="Names"/>, any case); null for a name it does not know.</summary>
    public static ParticleEmitter? Create(string name) => name.ToLowerInvariant() switch
    {
        "explosion" => Explosion(),
        "fire" => Fire(),
        "sparks" => Sparks(),
        "smoke" => Smoke(),
        "mud" => Mud(),
        "revival" => Revival(),
        _ => null,
    };

    /// <summary>A ball of flame thrown out in every direction once, slowed by the air, fading through red.</summary>
    public static ParticleEmitter Explosion() => new()
    {
        loop = false, duration = 1.5f, rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 70), new ParticleBurst(0.08f, 30)],
        lifetimeMin = 0.6f, lifetimeMax = 1.3f,
        speedMin = 3f, speedMax = 11f, spreadAngle = 180f, emitRadius = 0.6f, drag = 2.2f, gravityModifier = -0.15f,
        startSize = 1.6f, endSize = 3.4f, sizeVariation = 0.35f,
        // Covering, not glowing: added light washes out to white against a daylight sky.
        colorOverLife = new ColorGradient(
            new GradientKey(0f, new Color(1f, 0.92f, 0.55f, 0.95f)),
            new GradientKey(0.15f, new Color(1f, 0.58f, 0.12f, 0.9f)),
            new GradientKey(0.45f, new Color(0.82f, 0.24f, 0.05f, 0.75f)),
            new GradientKey(0.7f, new Color(0.26f, 0.2f, 0.18f, 0.5f)),
            new GradientKey(1f, new Color(0.2f, 0.2f, 0.2f, 0f))),
        simulationSpace = ParticleSpace.World, blend = ParticleBlend.Alpha, maxParticles = 120,
    };

    /// <summary>Flames licking upwards from a patch of about a metre.</summary>
    public static ParticleEmitter Fire() => new()
    {
        rateOverTime = 45f, lifetimeMin = 0.55f, lifetimeMax = 1.05f,
        speedMin = 1.2f, speedMax = 2.6f, direction = Vector3.UnitY, spreadAngle = 14f, emitRadius = 0.45f,
        gravityModifier = -0.12f, drag = 0.4f,
        startSize = 1.1f, endSize = 0.25f, sizeVariation = 0.3f,
        colorOverLife = new ColorGradient(
            new GradientKey(0f, new Color(1f, 0.88f, 0.4f, 0.9f)),
            new GradientKey(0.35f, new Color(1f, 0.45f, 0.05f, 0.8f)),
            new GradientKey(0.8f, new Color(0.72f, 0.15f, 0.02f, 0.4f)),
            new GradientKey(1f, new Color(0.3f, 0.1f, 0.05f, 0f))),
        simulationSpace = ParticleSpace.World, blend = ParticleBlend.Alpha, maxParticles = 80,
    };

    /// <summary>Small hot sparks that shoot out and fall.</summary>
    public static ParticleEmitter Sparks() => new()
    {
        rateOverTime = 40f, lifetimeMin = 0.3f, lifetimeMax = 0.7f,
        speedMin = 5f, speedMax = 11f, direction = Vector3.UnitY, spreadAngle = 55f,
        gravityModifier = 1f, drag = 0.5f,
        startSize = 0.12f, endSize = 0.04f,
        colorOverLife = new ColorGradient(new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.45f, 0.1f, 0f)),
        simulationSpace = ParticleSpace.World, blend = ParticleBlend.Additive, maxParticles = 60,
    };

    /// <summary>Grey smoke that rises, spreads and thins out.</summary>
    public static ParticleEmitter Smoke() => new()
    {
        rateOverTime = 12f, lifetimeMin = 2f, lifetimeMax = 3.2f,
        speedMin = 0.8f, speedMax = 1.8f, direction = Vector3.UnitY, spreadAngle = 18f, emitRadius = 0.25f,
        gravityModifier = -0.04f, drag = 0.3f,
        startSize = 0.6f, endSize = 2.6f, sizeVariation = 0.25f,
        colorOverLife = new ColorGradient(
            new GradientKey(0f, new Color(0.3f, 0.3f, 0.3f, 0f)),
            new GradientKey(0.12f, new Color(0.32f, 0.32f, 0.32f, 0.55f)),
            new GradientKey(1f, new Color(0.55f, 0.55f, 0.55f, 0f))),
        simulationSpace = ParticleSpace.World, blend = ParticleBlend.Alpha, maxParticles = 48,
    };

    /// <summary>A spray of mud clods thrown up once by a heavy landing.</summary>
    public static ParticleEmitter Mud() => new()
    {
        loop = false, duration = 1f, rateOverTime = 0f, bursts = [new ParticleBurst(0f, 45)],
        lifetimeMin = 0.6f, lifetimeMax = 1.2f,
        speedMin = 3f, speedMax = 8f, direction = Vector3.UnitY, spreadAngle = 45f, emitRadius = 0.5f,
        gravityModifier = 1.4f, drag = 0.3f,
        startSize = 0.3f, endSize = 0.18f, sizeVariation = 0.4f,
        colorOverLife = new ColorGradient(
            new GradientKey(0f, new Color(0.33f, 0.22f, 0.11f, 1f)),
            new GradientKey(0.8f, new Color(0.28f, 0.19f, 0.09f, 0.9f)),
            new GradientKey(1f, new Color(0.25f, 0.17f, 0.08f, 0f))),
        simulationSpace = ParticleSpace.World, blend = ParticleBlend.Alpha, maxParticles = 60,
    };

    /// <summary>A rising shower of green light round a vehicle whose health is restored.</summary>
    public static ParticleEmitter Revival() => new()
    {
        loop = false, duration = 1f, rateOverTime = 25f, bursts = [new ParticleBurst(0f, 40)],
        lifetimeMin = 0.8f, lifetimeMax = 1.4f,
        speedMin = 1f, speedMax = 3f, direction = Vector3.UnitY, spreadAngle = 25f, emitRadius = 1.3f,
        gravityModifier = -0.1f,
        startSize = 0.35f, endSize = 0.05f,
        colorOverLife = new ColorGradient(new Color(0.55f, 1f, 0.6f, 1f), new Color(0.2f, 0.8f, 1f, 0f)),
        simulationSpace = ParticleSpace.Local, blend = ParticleBlend.Additive, maxParticles = 80,
    };
}
