/*
 * Plays each listed gate's RotationTween forward when the first collider of a Player-tagged body
 * enters the trigger, and in reverse when the last one leaves; empty slots and gates without the
 * tween are skipped.
 */
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Physics;

namespace Gearfall.Game;

/// <summary>A gate zone: its gates swing open as the player's vehicle arrives and shut as it leaves.</summary>
public class Enterance : Behaviour
{
    public GameObject[] enterancegate = [];
    private TriggerEntries _entries = new();

    public override void Awake() => _entries = new TriggerEntries();

    public override void OnTriggerEnter(Collider other)
    {
        // The tag test comes first, so colliders without the tag are not counted.
        if (!other.CompareTag("Player") || !_entries.Enter(other)) return;
        Log.Info("player" + other.gameObject.name);
        foreach (var gate in enterancegate) gate?.GetComponent<RotationTween>()?.PlayForward();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || !_entries.Exit(other)) return;
        foreach (var gate in enterancegate) gate?.GetComponent<RotationTween>()?.PlayReverse();
    }
}
