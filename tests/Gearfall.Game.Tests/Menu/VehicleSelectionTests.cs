/*
 * Works the garage's selection script, reached as m.Select, through browsing, buying and starting,
 * and checks the buttons, popups, bars and stored values that result. Most tests open the garage
 * with a prepared store, move with Next, and step simulated time past a slide or a popup.
 * Purchases are judged by the coins and ownership keys in the store as well as by the panels. The
 * driven vehicle is static state, hence the shared collection.
 */
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Menu;

[Collection(CarriedStateCollection.Name)]
public class VehicleSelectionTests
{
    /// <summary>
    /// MoveLeft slides the strip to the left and so goes to the next higher index. The 0.55 s
    /// outlast the slide, during which a further move would be ignored.
    /// </summary>
    private static void Next(MenuWorld m)
    {
        m.Select.MoveLeft();
        m.RunSeconds(0.55f);
    }

    [Fact]
    public void A_price_equal_to_the_balance_buys_the_vehicle_and_shows_the_start_button_at_once()
    {
        // Exactly the price of vehicle 1, as its button label confirms below: the lowest balance
        // that must still buy it.
        var m = MenuWorld.InGarage(s => s.SetInt(StoreKeys.GetCoins, 200));
        var sel = m.Select;
        Next(m);
        Assert.True(m.Active(sel.coins_Button));
        Assert.False(m.Active(sel.StartLevel_button));
        Assert.True(m.Active(sel.CoinsBuyImages[1]));
        Assert.Equal("200", sel.coins_Button!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);

        sel.BuyCars();
        // No frame runs between the purchase and these checks, so BuyCars itself has to update the
        // store (200 - 200 = 0), the buttons and both coin texts.
        Assert.Equal(0, m.World.Store.GetInt(StoreKeys.GetCoins));
        Assert.Equal(1, m.World.Store.GetInt(StoreKeys.Cars(1)));
        Assert.False(m.Active(sel.coins_Button));
        Assert.True(m.Active(sel.StartLevel_button));
        Assert.All(sel.CoinsBuyImages, b => Assert.False(b.activeSelf));
        Assert.Equal("0", m.Mm.coinstext!.text);
        Assert.Equal("0", m.Mm.coinstext_MM!.text);
        Assert.True(m.Active(sel.NewCarsUnlocked));
        m.RunSeconds(1.05f);
        Assert.False(m.Active(sel.NewCarsUnlocked));
    }

    [Fact]
    public void Too_few_coins_show_the_warning_for_a_second_and_change_nothing()
    {
        // One coin short of the price of 200.
        var m = MenuWorld.InGarage(s => s.SetInt(StoreKeys.GetCoins, 199));
        Next(m);
        m.Select.BuyCars();
        Assert.True(m.Active(m.Select.warningPopup));
        Assert.Equal(199, m.World.Store.GetInt(StoreKeys.GetCoins));
        // Asks for the key and not its value, because even a stored 0 would be a change.
        Assert.False(m.World.Store.HasKey(StoreKeys.Cars(1)));
        m.RunSeconds(1.05f);
        Assert.False(m.Active(m.Select.warningPopup));
        Assert.True(m.Active(m.Select.coins_Button));
    }

    [Fact]
    public void Vehicle_zero_is_never_sold_and_a_locked_vehicle_is_never_started()
    {
        // With 5000 coins, lack of money cannot be the reason that nothing is sold. The garage
        // opens on vehicle 0.
        var m = MenuWorld.InGarage(s => s.SetInt(StoreKeys.GetCoins, 5000));
        m.Select.BuyCars();
        Assert.Equal(5000, m.World.Store.GetInt(StoreKeys.GetCoins));
        Assert.False(m.Active(m.Select.coins_Button));

        Next(m);
        // Set to 0 beforehand so that a wrongly recorded vehicle 1 would show. The 5 s are enough
        // for a panel change to the grid to have finished, had one begun.
        GameManagerScript.CurrentCar_active = 0;
        m.Select.StartLevel();
        m.RunSeconds(5f);
        Assert.Equal(0, GameManagerScript.CurrentCar_active);
        Assert.True(m.Active(m.Mm.CarSelectPanel));
        Assert.False(m.Active(m.Mm.TransportMissionPanel));
    }

    /// <summary>
    /// Covers text, a negative number, no text, a number beyond the int range (the maximum is
    /// 2147483647) and a fraction.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("")]
    [InlineData("99999999999")]
    [InlineData("1.5")]
    public void A_price_that_is_not_a_whole_number_of_coins_is_named_at_load_and_sells_nothing(string price)
    {
        var m = MenuWorld.AtMainPanel(s => s.SetInt(StoreKeys.GetCoins, 5000));
        // The bad price must be in place before PlayButton opens the garage, since the error entry
        // is expected by the time the garage is up. That entry names the array slot, so the faulty
        // price can be found.
        m.Select.TotalCoins[2] = price;
        m.Mm.PlayButton();
        m.RunSeconds(5f);
        Assert.Contains(m.World.Log.Entries, e => e.Level == Engine.LogLevel.Error && e.Message.StartsWith("swipejhaz: TotalCoins[2]:"));
        m.Select.setCurrentIndex(2);
        // 5000 coins would cover an ordinary price, so only the unreadable one can stop this sale.
        m.Select.BuyCars();
        Assert.Equal(5000, m.World.Store.GetInt(StoreKeys.GetCoins));
        Assert.False(m.World.Store.HasKey(StoreKeys.Cars(2)));
    }

    [Fact]
    public void Two_quick_taps_move_one_vehicle_and_the_next_waits_for_the_slide()
    {
        var m = MenuWorld.InGarage();
        var strip = m.Select.buttonPanel!.transform;
        float x0 = strip.localPosition.X;
        m.Select.MoveLeft();
        // Comes in the same frame as the first tap and must be dropped, not queued: a queued tap
        // would later bring the index to 2.
        m.Select.MoveLeft();
        Assert.Equal(1, m.Select.currentIndex);
        m.RunSeconds(0.4f);
        m.Select.MoveLeft();
        Assert.Equal(1, m.Select.currentIndex);
        // 0.55 s in all since the first tap: the slide has ended, one vehicle's width of 1000 to
        // the left, and the next tap counts again.
        m.RunSeconds(0.15f);
        Assert.Equal(x0 - 1000f, strip.localPosition.X, 2);
        m.Select.MoveLeft();
        Assert.Equal(2, m.Select.currentIndex);
    }

    [Fact]
    public void The_arrows_show_exactly_when_there_is_a_vehicle_their_way()
    {
        var m = MenuWorld.InGarage();
        var sel = m.Select;
        // Counted from the catalog, so appending a vehicle keeps this test meaningful.
        int n = VehicleCatalog.Count;
        Assert.Equal(n, sel.Iterations);
        // Leftbutton leads to higher indices, so on vehicle 0 it is the only arrow shown, and on
        // the last vehicle only Rightbutton remains.
        Assert.True(m.Active(sel.Leftbutton));
        Assert.False(m.Active(sel.Rightbutton));
        for (int i = 1; i < n; i++)
        {
            Next(m);
            Assert.Equal(i, sel.currentIndex);
            Assert.Equal(i < n - 1, m.Active(sel.Leftbutton));
            Assert.True(m.Active(sel.Rightbutton));
        }
        // One move too many at the end must neither wrap round nor pass the last index.
        Next(m);
        Assert.Equal(n - 1, sel.currentIndex);
        // Makes n - 1 moves back; with n = 6, i runs from 4 to 0, which is five moves from index 5
        // to 0.
        for (int i = n - 2; i >= 0; i--)
        {
            sel.MoveRight();
            m.RunSeconds(0.55f);
        }
        Assert.Equal(0, sel.currentIndex);
        Assert.False(m.Active(sel.Rightbutton));
        Assert.True(m.Active(sel.Leftbutton));
    }

    [Fact]
    public void The_bars_glide_from_the_previous_vehicle_to_the_new_one()
    {
        var m = MenuWorld.InGarage();
        var sel = m.Select;
        Next(m);
        // The new vehicle comes first and the previous one second, so the bars run from the values
        // of 0 to those of 5.
        sel.Show_Statistics(5, 0);
        float from = sel.Armour[0], to = sel.Armour[5];
        // With equal values there would be no glide to observe.
        Assert.NotEqual(from, to);
        m.RunSeconds(sel.timeToLerp / 2);
        // Halfway through, the bar must have left both ends by at least 0.05, which leaves the
        // exact curve open. The two values therefore need to lie more than 0.1 apart.
        Assert.InRange(sel.Armour_Bar!.fillAmount, MathF.Min(from, to) + 0.05f, MathF.Max(from, to) - 0.05f);
        // Half plus a whole timeToLerp is past the end, so the bars must rest on the target values
        // and toLerp must be off.
        m.RunSeconds(sel.timeToLerp);
        Assert.Equal(to, sel.Armour_Bar.fillAmount, 4);
        Assert.Equal(sel.Engine[5], sel.Engine_Bar!.fillAmount, 4);
        Assert.Equal(sel.TopSpeed[5], sel.TopSpeed_Bar!.fillAmount, 4);
        Assert.False(sel.toLerp);
    }

    [Fact]
    public void Starting_with_an_owned_vehicle_records_it_before_the_move_and_asks_for_an_interstitial_a_second_later()
    {
        var m = MenuWorld.InGarage(s => s.SetInt(StoreKeys.Cars(2), 1), ads: true);
        m.Select.setCurrentIndex(2);
        // Drops the calls recorded on the way into the garage, so that only a request made after
        // StartLevel can count.
        m.Ads!.Calls.Clear();
        m.Select.StartLevel();
        Assert.Equal(2, GameManagerScript.CurrentCar_active);
        Assert.True(m.Mm.IsMoving);
        Assert.Contains(new AnalyticsEvent("LevelDesignEvents", "ButtonClick", "CarSelect"), m.Events);
        // 0.95 s is just before the one-second delay, and the 0.1 s below steps over it.
        m.RunSeconds(0.95f);
        Assert.DoesNotContain("ShowInterstitial", m.Ads.Calls);
        m.RunSeconds(0.1f);
        Assert.Contains("ShowInterstitial", m.Ads.Calls);
    }

    [Fact]
    public void A_thumbnail_selects_its_vehicle_with_the_same_buttons_and_its_engine_sound()
    {
        var m = MenuWorld.InGarage();
        var thumbs = m.World.FindObjectOfType<CarSelectionController>()!;
        thumbs.OnCarImageClick(3);
        Assert.Equal(3, m.Select.currentIndex);
        Assert.True(m.Active(m.Select.coins_Button));
        Assert.Equal(m.Select.TotalCoins[3], m.Select.coins_Button!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.True(m.Active(thumbs.cars[3]));
        Assert.Single(thumbs.cars, c => c.activeSelf);
        m.RunSeconds(0.45f);
        var engine = AudioManager.Instance!.EngineStartSound!;
        Assert.Equal(0.7f, engine.volume, 3);
        Assert.Same(thumbs.audioClips[3], engine.clip);
    }

    /// <summary>
    /// The right key goes to the higher index, as MoveLeft does; the left key on vehicle 0 has
    /// nowhere to go and the index stays.
    /// </summary>
    [Theory]
    [InlineData("RightArrow", 1)]
    [InlineData("LeftArrow", 0)]
    public void The_arrow_keys_browse_the_garage(string key, int index)
    {
        var m = MenuWorld.InGarage();
        m.World.Input.InjectKeyDown(Enum.Parse<Engine.Key>(key));
        m.RunSeconds(0.6f);
        Assert.Equal(index, m.Select.currentIndex);
    }

    [Fact]
    public void The_turntable_shows_the_model_of_the_selected_vehicle()
    {
        var m = MenuWorld.InGarage();
        var table = m.World.FindObjectOfType<ShowroomTurntable>()!;
        Next(m);
        Next(m);
        m.Run(1);
        Assert.Equal(2, table.shown);
        Assert.Equal(Enumerable.Range(0, VehicleCatalog.Count).Select(i => i == 2), table.models.Select(o => o.activeSelf));
    }
}
