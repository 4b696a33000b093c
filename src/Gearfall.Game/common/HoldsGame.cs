using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// Marks a panel that holds the game at a time scale of 0 while it is open (pause, results, revive offer,
/// tutorial, mid-flight brief, the consent dialog). A prompt shown over such a panel leaves the game frozen
/// when it closes, instead of starting it behind the panel.
/// </summary>
public sealed class HoldsGame : Behaviour
{
    /// <summary>Whether any such panel is open (active) in the world.</summary>
    public static bool AnyOpen(World world) => world.FindObjectOfType<HoldsGame>() != null;
}
