using System.Globalization;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Game;

/// <summary>
/// A rope of jointed links: <see cref="Spwan"/> makes <c>length ÷ partDistance</c> copies of the link
/// template under <see cref="parentObject"/>, each tied to the one before; the first and the last link can
/// be held in place. Raising <see cref="spwan"/> builds it at the next frame, <see cref="reset"/> clears
/// every rope link of the scene first.
/// </summary>
public class RopeSpring : Behaviour
{
    /// <summary>More links than this in one rope is a mistake in its values (a tiny link distance), not a rope.</summary>
    public const int MaxLinks = 200;

    public GameObject? partPrefab;
    public GameObject? parentObject;
    internal int length = 1;
    public float partDistance = 0.21f;
    internal bool reset, spwan, spanfirst, spanLast;

    public override void Update()
    {
        if (reset)
        {
            foreach (var link in World.FindGameObjectsWithTag("Rope")) Destroy(link);
            reset = false;
        }
        if (spwan)
        {
            Spwan();
            spwan = false;
        }
    }

    public void Spwan()
    {
        if (partPrefab == null || parentObject == null) return;
        if (!(partDistance > 0f))
        {
            Log.Warning($"RopeSpring on {gameObject.name}: partDistance {partDistance.ToString(CultureInfo.InvariantCulture)} must be above 0; no rope made.");
            return;
        }
        int count = (int)(length / partDistance);
        if (count > MaxLinks)
        {
            Log.Warning($"RopeSpring on {gameObject.name}: {count} links asked for, {MaxLinks} made.");
            count = MaxLinks;
        }
        var p = transform.position;
        GameObject? previous = null;
        for (int i = 0; i < count; i++)
        {
            var link = Instantiate(partPrefab, new Vector3(p.X, p.Y * partDistance * (i + 1), p.Z), Quaternion.Identity, parentObject.transform);
            link.transform.eulerAngles = new Vector3(180f, 0f, 0f);
            link.name = parentObject.transform.childCount.ToString(CultureInfo.InvariantCulture);
            var joint = link.GetComponent<CharacterJoint>();
            if (i == 0)
            {
                if (joint != null) Destroy(joint);
                if (spanfirst) Freeze(link);
            }
            // Tied to the link made just before it: the holder may hold other children whose names are numbers too.
            else if (joint != null) joint.connectedBody = previous?.GetComponent<Rigidbody>();
            previous = link;
        }
        if (spanLast && previous != null) Freeze(previous);
    }

    private static void Freeze(GameObject link)
    {
        var body = link.GetComponent<Rigidbody>();
        if (body != null) body.constraints = RigidbodyConstraints.FreezeAll;
    }
}
