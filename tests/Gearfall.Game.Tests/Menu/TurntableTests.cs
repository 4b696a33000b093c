/*
 * Compares the turntable's shown index and the active flag of each model with the vehicle that
 * should be on display. One test starts the menu as if back from a level, with a given driven
 * vehicle and ownership; the other browses the garage to a locked vehicle and leaves. Ownership is
 * kept in the store and the driven vehicle in the static GameManagerScript.CurrentCar_active, so
 * both have to be set up.
 */
using Gearfall.Content.Vehicles;

namespace Gearfall.Game.Tests.Menu;

/// <summary>Outside the garage the turntable shows the vehicle the player drives, never the last one browsed.</summary>
[Collection(CarriedStateCollection.Name)]
public class TurntableTests
{
    /// <summary>
    /// Expected active flags, one per catalog entry: Only(2) gives false, false, true, then false
    /// to the end. Comparing whole sequences also requires as many models as vehicles.
    /// </summary>
    private static bool[] Only(int index) => Enumerable.Range(0, VehicleCatalog.Count).Select(i => i == index).ToArray();

    public static TheoryData<string, int, bool, int> Driven() => new()
    {
        // what, vehicle driven, owned, shown
        { "the first vehicle", 0, true, 0 },
        { "a bought vehicle", 2, true, 2 },
        { "a vehicle no longer owned", 3, false, 0 },
        { "an index past the catalogue", VehicleCatalog.Count + 1, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Driven))]
    public void Back_from_a_level_the_main_panel_shows_the_vehicle_driven(string what, int driven, bool owned, int shown)
    {
        // Vehicle 0 gets no ownership key, as it counts as owned without one. The index past the
        // catalogue does get its key, so only its range can cause the fallback to 0.
        var m = MenuWorld.Start(s => { if (owned && driven > 0) s.SetInt(StoreKeys.Cars(driven), 1); },
            carried: () => { MMController.DirectLS = true; GameManagerScript.CurrentCar_active = driven; });
        m.Run(2);
        var table = m.World.FindObjectOfType<ShowroomTurntable>()!;
        Assert.True(m.Active(m.Mm.MMPanel), what);
        Assert.Equal(shown, table.shown);
        Assert.Equal(Only(shown), table.models.Select(o => o.activeSelf));
    }

    [Fact]
    public void Leaving_the_garage_on_a_locked_vehicle_puts_the_driven_one_back_on_the_turntable()
    {
        var m = MenuWorld.InGarage(s => s.SetInt(StoreKeys.Cars(1), 1));
        GameManagerScript.CurrentCar_active = 1;
        var table = m.World.FindObjectOfType<ShowroomTurntable>()!;
        // Three moves lead from vehicle 0 to 3, which is locked because only 1 was stored as
        // owned. Each move gets 0.6 s, since a move during the slide is ignored.
        for (int i = 0; i < 3; i++)
        {
            m.Select.MoveLeft();
            m.RunSeconds(0.6f);
        }
        Assert.Equal(3, m.Select.currentIndex);
        Assert.False(m.Select.IsOwned(3));
        Assert.Equal(3, table.shown);

        m.Mm.BackToMM();
        Assert.NotNull(m.World.RunUntil(() => !m.Active(m.Mm.CarSelectPanel), 5f));
        // One more frame lets the turntable follow once the garage panel has gone.
        m.Run(1);
        Assert.Equal(1, table.shown);
        Assert.Equal(Only(1), table.models.Select(o => o.activeSelf));
    }
}
