using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// The main menu's controller. For now only its carried flag exists: the level's back-to-menu button sets
/// it so that the menu opens straight on its main panel.
/// </summary>
public partial class MMController : Behaviour
{
    /// <summary>Carried state: the menu opens straight on its main panel, without the disclaimer.</summary>
    public static bool DirectLS;
}
