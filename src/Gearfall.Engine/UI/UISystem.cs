namespace Gearfall.Engine.UI;

/// <summary>Pointer events for on-screen widgets, processed once per frame before Update.</summary>
public sealed class UISystem
{
    private readonly World _world;

    internal UISystem(World world) => _world = world;

    internal void ProcessInput() { }

    /// <summary>Fills the list with the active widgets' drawing, back to front, in window pixels.</summary>
    public void BuildDrawList(List<UIDrawCommand> commands) { }
}
