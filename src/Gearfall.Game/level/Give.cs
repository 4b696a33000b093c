using Gearfall.Engine;
using Gearfall.Engine.Physics;

namespace Gearfall.Game;

/// <summary>A zone that fires its editor-bound callbacks (a coin gift) when the player's vehicle enters.</summary>
public class Give : Behaviour
{
    public TriggerEvents OnTrg = new();
    private TriggerEntries _entries = new();

    public override void Awake() => _entries = new TriggerEntries();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !_entries.Enter(other)) return;
        Log.Info("Player");
        OnTrg.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) _entries.Exit(other);
    }
}
