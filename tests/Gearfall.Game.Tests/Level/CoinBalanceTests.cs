using Gearfall.Game;

namespace Gearfall.Game.Tests.Level;

public class CoinBalanceTests
{
    [Theory]
    [InlineData(100, 30L, 130)]
    [InlineData(100, -30L, 70)]
    [InlineData(int.MaxValue - 5, 10L, int.MaxValue)]
    [InlineData(1, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, (long)int.MaxValue * 5, int.MaxValue)]
    [InlineData(int.MinValue, -1L, int.MinValue)]
    public void Sums_stop_at_the_ends_of_the_32_bit_range(int balance, long amount, int expected) =>
        Assert.Equal(expected, CoinBalance.Sum(balance, amount));

    public static TheoryData<string, Action<GameplayWorld>> Additions => new()
    {
        { "gift", g => g.Ui.GiveCoins(int.MaxValue) },
        { "drift payout", g => { for (int i = 0; i < 1000; i++) g.Ui.UpdateDriftPoints(); } },
        { "coin pickup", g => g.Gm.CoinCollected(int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void No_addition_turns_a_full_balance_negative(string kind, Action<GameplayWorld> add)
    {
        var g = GameplayWorld.Start(1, store: s => s.SetInt(StoreKeys.GetCoins, int.MaxValue - 1));
        g.Run(1);
        add(g);
        add(g);
        Assert.Equal(int.MaxValue, g.World.Store.GetInt(StoreKeys.GetCoins));
        _ = kind;
    }
}
