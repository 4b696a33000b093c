using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Game;

/// <summary>A zone that fires its editor-bound callbacks (camera switches, the showcase shot) when the player's vehicle enters.</summary>
public class cameraChangeState : Behaviour
{
    public UIController? uicon;
    public TriggerEvents ontriggerEnter = new();
    private TriggerEntries _entries = new();

    public override void Awake() => _entries = new TriggerEntries();

    public override void Start()
    {
        if (uicon == null) uicon = FindObjectOfType<UIController>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player") && _entries.Enter(other)) ontriggerEnter.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) _entries.Exit(other);
    }
}
