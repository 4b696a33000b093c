using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Game;

/// <summary>
/// A checkpoint gate: passing it records where a crashed vehicle is put back (by the gate's object name,
/// so every checkpoint of a level needs its own name) and turns the poles green.
/// </summary>
public class checkpoint : Behaviour
{
    public static readonly Color PassedColor = Color.FromBytes(114, 184, 0, 255);

    public UIController? uicon;
    public MeshRenderer? pole_A, pole_B;
    public TriggerEvents ontriggerEnter = new();
    private TriggerEntries _entries = new();

    public override void Awake() => _entries = new TriggerEntries();

    public override void Start() => uicon = FindObjectOfType<UIController>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !_entries.Enter(other)) return;
        GameManagerScript.checkpointpostion = transform.position;
        GameManagerScript.checkpointname = gameObject.name;
        if (pole_A != null) pole_A.material.color = PassedColor;
        if (pole_B != null) pole_B.material.color = PassedColor;
        if (uicon != null)
        {
            uicon.CheckPointUi?.SetActive(true);
            AudioManager.Instance?.PlayCheckPointSound();
        }
        ontriggerEnter.Invoke();
        enabled = false;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) _entries.Exit(other);
    }
}
