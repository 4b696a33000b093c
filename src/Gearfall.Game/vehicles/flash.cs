using System.Collections;
using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// A spawner that releases a copy of <see cref="SpawnObject"/> every <see cref="spawntime"/> seconds of real
/// time while the player's vehicle is within <see cref="distancetospawn"/>; its rhythm goes on while game time is stopped.
/// </summary>
public class flash : Behaviour
{
    public GameObject? SpawnObject;
    public float spawntime = 2f;
    public float distancetospawn = 300f;
    private GameManagerScript? gm;
    public bool startspawn;

    public override void Start()
    {
        StartCoroutine(Flash(), nameof(Flash));
        gm = FindObjectOfType<GameManagerScript>();
    }

    public override void Update()
    {
        var player = gm?.Vehicle;
        startspawn = player != null && Vector3.Distance(player.transform.position, transform.position) < distancetospawn;
    }

    public IEnumerator Flash()
    {
        // A zero or negative rhythm would spawn every frame; the shortest wait is one frame.
        yield return new WaitForSecondsRealtime(MathF.Max(spawntime, 0f));
        if (startspawn && SpawnObject != null) Instantiate(SpawnObject, transform.position, Quaternion.Identity);
        StartCoroutine(Flash(), nameof(Flash));
    }
}
