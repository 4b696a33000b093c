using System.Collections;
using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>A short-lived moving obstacle: moves and turns in its own axes, gone 4 s of game time after it starts.</summary>
public class MoveMe : Behaviour
{
    public bool translate;
    /// <summary>1 or -1: reverses the movement along the object's own z axis only.</summary>
    public float direction = 1f;
    /// <summary>Units per second in the object's own axes.</summary>
    public Vector3 translation;
    public bool rotate;
    /// <summary>Degrees per second about the object's own axes.</summary>
    public Vector3 rotation;

    public override void Start() => StartCoroutine(nameof(waitfordelay));

    private IEnumerator waitfordelay()
    {
        yield return new WaitForSeconds(4f);
        Destroy(gameObject);
    }

    public override void Update()
    {
        // Only at normal speed: slow motion and pause both freeze it.
        if (Time.timeScale != 1f) return;
        float t = Time.deltaTime;
        if (translate) transform.Translate(new Vector3(translation.X * t, translation.Y * t, translation.Z * direction * t));
        if (rotate) transform.Rotate(new Vector3(rotation.X * t, rotation.Y * t, rotation.Z * t));
    }
}
