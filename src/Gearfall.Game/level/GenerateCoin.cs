using System.Globalization;
using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Game;

public enum CoinDirection { Forward = 0, Up = 1, Down = 2 }

/// <summary>
/// The level editor's coin-row command: copies the coin template at even steps along the line from the
/// start marker towards the end marker, into a new group, and moves both markers on so that the next
/// generation continues the row.
/// </summary>
public class GenerateCoin : Behaviour
{
    public Transform? startPosition;
    public Transform? endPosition;
    public float Gap = 5f;
    public int numberOfCoins;
    public GameObject? coin;
    public int coinParent = 1;
    public CoinDirection path;

    /// <summary>The editor's context-menu command.</summary>
    public void Generate() => ForwardGenerate();

    public void ForwardGenerate()
    {
        var group = World.CreateObject("CoinParent_" + coinParent.ToString(CultureInfo.InvariantCulture), transform);
        if (startPosition != null && endPosition != null && coin != null)
        {
            var dir = MathUtil.NormalizeSafe(endPosition.position - startPosition.position);
            for (int i = 0; i < numberOfCoins; i++)
            {
                var copy = World.Instantiate(coin, startPosition.position + dir, Quaternion.Identity);
                copy.transform.SetParent(group.transform, worldPositionStays: true);
                startPosition.position += dir * Gap;
                endPosition.position += dir * Gap;
            }
        }
        coinParent++;
    }
}
