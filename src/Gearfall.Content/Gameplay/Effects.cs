using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Effects;
using Gearfall.Engine.Rendering;

namespace Gearfall.Content.Gameplay;

/// <summary>The game's effect objects as the scenes place them: explosions, fires, sparks, mud, smoke and the revival shower.</summary>
internal static class Effects
{
    /// <summary>The mud burst of a hard landing, spawned turned −90° about x; its spray still points up.</summary>
    public static GameObject MudTemplate(World world)
    {
        var mud = world.CreateTemplate("HardLandingMud");
        var e = ParticlePresets.Mud();
        e.direction = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(MathUtil.FromEuler(-90f, 0f, 0f)));
        e.stopAction = EmitterStopAction.Destroy;
        mud.AddComponent(e);
        return mud;
    }

    /// <summary>An explosion, inactive until set off: a fireball, smoke that follows, the bang and a fire that burns on.</summary>
    public static GameObject Explosion(World world, Transform parent, Vector3 at, bool lingeringFire = true)
    {
        var root = world.CreateObject("Explosion", parent);
        root.transform.position = at;
        root.AddComponent(ParticlePresets.Explosion());
        var smoke = ParticlePresets.Smoke();
        smoke.loop = false;
        smoke.duration = 2.5f;
        smoke.rateOverTime = 18f;
        world.CreateObject("Smoke", root.transform).AddComponent(smoke);
        root.AddComponent(new AudioSource { clip = AudioClip.FromAsset("sounds/explosion.wav", 1.2f), volume = 1f });
        if (lingeringFire)
        {
            var fire = ParticlePresets.Fire();
            fire.loop = false;
            fire.duration = 6f;
            world.CreateObject("Fire", root.transform).AddComponent(fire);
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>A fire that keeps burning where it is placed (or spawned).</summary>
    public static GameObject Fire(World world, GameObject obj, float scale = 1f)
    {
        var fire = ParticlePresets.Fire();
        fire.startSize *= scale;
        fire.emitRadius *= scale;
        fire.rateOverTime *= MathF.Max(1f, scale);
        obj.AddComponent(fire);
        var smoke = ParticlePresets.Smoke();
        smoke.rateOverTime = 6f;
        var s = world.CreateObject("Smoke", obj.transform);
        s.transform.localPosition = new Vector3(0f, 1.2f * scale, 0f);
        s.AddComponent(smoke);
        return obj;
    }

    /// <summary>A bonfire template for the attack truck: flames, smoke and a glowing bed of embers.</summary>
    public static GameObject BonFireTemplate(World world)
    {
        var t = world.CreateTemplate("BonFire");
        Fire(world, t, 1.3f);
        var bed = world.CreateObject("Embers", t.transform);
        bed.transform.localScale = new Vector3(1.6f, 0.05f, 1.6f);
        bed.AddComponent(new MeshRenderer
        {
            shape = PrimitiveShape.Cylinder, castShadows = false,
            material = new Material(new Color(0.3f, 0.08f, 0.02f), "Embers") { emission = new Color(0.6f, 0.18f, 0.02f) },
        });
        return t;
    }

    /// <summary>A shower of sparks, inactive until shown.</summary>
    public static GameObject Sparks(World world, Transform parent, Vector3 localAt)
    {
        var o = world.CreateObject("Sparks", parent);
        o.transform.localPosition = localAt;
        o.AddComponent(ParticlePresets.Sparks());
        o.SetActive(false);
        return o;
    }

    /// <summary>A jet of flame, inactive until shown.</summary>
    public static GameObject Flame(World world, Transform parent, Vector3 localAt)
    {
        var o = world.CreateObject("Flame", parent);
        o.transform.localPosition = localAt;
        var f = ParticlePresets.Fire();
        f.speedMin = 4f;
        f.speedMax = 7f;
        f.spreadAngle = 8f;
        f.startSize = 0.9f;
        o.AddComponent(f);
        o.SetActive(false);
        return o;
    }

    /// <summary>The green shower round a vehicle whose health is restored; inactive until played.</summary>
    public static GameObject Revival(World world, Transform parent)
    {
        var o = world.CreateObject("PartilcesRevival", parent);
        o.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        o.AddComponent(ParticlePresets.Revival());
        o.SetActive(false);
        return o;
    }

    /// <summary>Smoke rising from a damaged vehicle, added to its smoke holder (shown from half health).</summary>
    public static void VehicleSmoke(GameObject holder) => holder.AddComponent(ParticlePresets.Smoke());

    /// <summary>A wreck's fire, under the wrecked look so it burns from the moment the wreck shows.</summary>
    public static void WreckFire(World world, GameObject wrecked, float height)
    {
        var o = world.CreateObject("WreckFire", wrecked.transform);
        o.transform.localPosition = new Vector3(0f, height * 0.55f, 0f);
        Fire(world, o, 1.2f);
    }
}
