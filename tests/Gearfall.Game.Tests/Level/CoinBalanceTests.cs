/*
 * Checks that coin balances stop at the limits of a 32-bit integer instead of wrapping round,
 * first in CoinBalance.Sum alone and then through three ways the game adds coins.
 */
using Gearfall.Game;

namespace Gearfall.Game.Tests.Level;

public class CoinBalanceTests
{
    /// <summary>
    /// The amount is a long, so five times int.MaxValue can be passed in whole. In the third row
    /// the true sum is 5 above int.MaxValue and must come back as int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(100, 30L, 130)]
    [InlineData(100, -30L, 70)]
    [InlineData(int.MaxValue - 5, 10L, int.MaxValue)]
    [InlineData(1, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, (long)int.MaxValue * 5, int.MaxValue)]
    [InlineData(int.MinValue, -1L, int.MinValue)]
    public void Sums_stop_at_the_ends_of_the_32_bit_range(int balance, long amount, int expected) =>
        Assert.Equal(expected, CoinBalance.Sum(balance, amount));

    [Theory]
    [InlineData("gift")]
    [InlineData("drift payout")]
    [InlineData("coin pickup")]
    public void No_addition_turns_a_full_balance_negative(string kind)
    {
        // Starts one coin short of full, so the second round adds to a balance that should already
        // be at the limit.
        var g = GameplayWorld.Start(1, store: s => s.SetInt(StoreKeys.GetCoins, int.MaxValue - 1));
        g.Run(1);
        for (int twice = 0; twice < 2; twice++)
        {
            switch (kind)
            {
                case "gift": g.Ui.GiveCoins(int.MaxValue); break;
                case "drift payout": for (int i = 0; i < 1000; i++) g.Ui.UpdateDriftPoints(); break;
                default: g.Gm.CoinCollected(int.MaxValue); break;
            }
        }
        Assert.Equal(int.MaxValue, g.World.Store.GetInt(StoreKeys.GetCoins));
    }
}
