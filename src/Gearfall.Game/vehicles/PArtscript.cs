using Gearfall.Engine;
using Gearfall.Engine.Effects;

namespace Gearfall.Game;

/// <summary>A burst of sparks and flames that the player's vehicle sets off by driving into its trigger.</summary>
public class PArtscript : Behaviour
{
    public GameObject[] sparkpart = [];
    public GameObject[] fire_flame = [];
    public GameObject? firework;

    public override void OnEnable()
    {
        foreach (var o in sparkpart) Show(o);
        foreach (var o in fire_flame) Show(o);
    }

    private static void Show(GameObject? o)
    {
        if (o == null) return;
        o.SetActive(true);
        foreach (var e in o.GetComponentsInChildren<ParticleEmitter>()) e.Play();
    }
}
