using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>A parameterless event bound in the level editor: its callbacks fire in the order bound.</summary>
[Serializable]
public sealed class TriggerEvents : BindingList
{
}
