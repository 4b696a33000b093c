using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>The environment object: the first one lives for the whole run, copies brought by later scenes remove themselves.</summary>
public class Env : Behaviour
{
    public static Env? instance;

    public override void Start()
    {
        // An instance left behind by an earlier world (tests build many) does not count.
        if (instance.IsAlive() && instance!.World == World)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
