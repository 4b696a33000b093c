using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// Every change to the coin balance goes through here: a sum past the 32-bit range stops at its end
/// instead of wrapping, so a huge reward or gift can never turn the balance negative.
/// </summary>
public static class CoinBalance
{
    public static int Sum(int value, long amount) => (int)Math.Clamp(value + amount, int.MinValue, int.MaxValue);

    /// <summary>Reads the balance and writes it back with the amount added (negative to spend).</summary>
    public static void Add(ProgressStore store, long amount) =>
        store.SetInt(StoreKeys.GetCoins, Sum(store.GetInt(StoreKeys.GetCoins, 0), amount));
}
