/*
 * Pins down the store keys of vehicles: "Cars" followed by the plain decimal index, with zero and
 * negative indexes refused by an ArgumentOutOfRangeException instead of being given a key.
 */
namespace Gearfall.Game.Tests.Common;

public class StoreKeysTests
{
    [Theory]
    [InlineData(1, "Cars1")]
    [InlineData(12, "Cars12")]
    [InlineData(105, "Cars105")]
    public void Vehicle_keys_are_Cars_and_the_index_without_leading_zeros(int index, string key) =>
        Assert.Equal(key, StoreKeys.Cars(index));

    [Theory]
    [InlineData(0)] // always owned: there is no Cars0
    [InlineData(-1)]
    public void Vehicle_zero_has_no_key(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StoreKeys.Cars(index));
}
