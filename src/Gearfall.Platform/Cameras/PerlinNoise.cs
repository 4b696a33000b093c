/*
 * Turns coordinates into smooth, repeatable values; CameraNoise.Sample draws its shake from
 * Fractal. Fractal sums calls to the three-argument Noise, which hashes the eight corners of the
 * surrounding unit cell through P, has Grad turn each hash into a slope value and blends the eight
 * by Fade weights. P is filled once and then only read, so a result depends on the arguments
 * alone.
 */
namespace Gearfall.Platform.Cameras;

/// <summary>
/// Gradient (Perlin) noise from a fixed permutation, so a given input always gives the same value on
/// every machine and every run. Output lies roughly in [-1, 1]; integer lattice points give 0.
/// </summary>
public static class PerlinNoise
{
    // Ken Perlin's reference permutation, repeated once so lookups never wrap.
    private static readonly byte[] P = BuildTable();

    private static byte[] BuildTable()
    {
        ReadOnlySpan<byte> perm =
        [
            151,160,137,91,90,15,131,13,201,95,96,53,194,233,7,225,140,36,103,30,69,142,8,99,37,240,21,10,23,
            190,6,148,247,120,234,75,0,26,197,62,94,252,219,203,117,35,11,32,57,177,33,88,237,149,56,87,174,20,
            125,136,171,168,68,175,74,165,71,134,139,48,27,166,77,146,158,231,83,111,229,122,60,211,133,230,220,
            105,92,41,55,46,245,40,244,102,143,54,65,25,63,161,1,216,80,73,209,76,132,187,208,89,18,169,200,196,
            135,130,116,188,159,86,164,100,109,198,173,186,3,64,52,217,226,250,124,123,5,202,38,147,118,126,255,
            82,85,212,207,206,59,227,47,16,58,17,182,189,28,42,223,183,170,213,119,248,152,2,44,154,163,70,221,
            153,101,155,167,43,172,9,129,22,39,253,19,98,108,110,79,113,224,232,178,185,112,104,218,246,97,228,
            251,34,242,193,238,210,144,12,191,179,162,241,81,51,145,235,249,14,239,107,49,192,214,31,181,199,
            106,157,184,84,204,176,115,121,50,45,127,4,150,254,138,236,205,93,222,114,67,29,24,72,243,141,128,
            195,78,66,215,61,156,180,
        ];
        var t = new byte[512];
        for (int i = 0; i < 512; i++) t[i] = perm[i & 255];
        return t;
    }

    /// <summary>
    /// Slope and curvature are zero at t = 0 and t = 1, so neighbouring cells join without a
    /// visible crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y, float z)
    {
        // The low four bits pick two axes and their signs: hash 5 gives -x + z.
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h == 12 || h == 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    public static float Noise(float x) => Noise(x, 0f, 0f);
    public static float Noise(float x, float y) => Noise(x, y, 0f);

    public static float Noise(float x, float y, float z)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y), fz = MathF.Floor(z);
        // The mask also wraps negative cells, so -0.25 falls in cell 255 with fraction 0.75; the
        // pattern repeats every 256 units per axis.
        int X = (int)fx & 255, Y = (int)fy & 255, Z = (int)fz & 255;
        x -= fx; y -= fy; z -= fz;
        float u = Fade(x), v = Fade(y), w = Fade(z);
        // Sums reach at most 255 + 255, and the + 1 lookups index 511, the last entry of P.
        int a = P[X] + Y, aa = P[a] + Z, ab = P[a + 1] + Z;
        int b = P[X + 1] + Y, ba = P[b] + Z, bb = P[b + 1] + Z;
        return Lerp(
            Lerp(Lerp(Grad(P[aa], x, y, z), Grad(P[ba], x - 1, y, z), u),
                 Lerp(Grad(P[ab], x, y - 1, z), Grad(P[bb], x - 1, y - 1, z), u), v),
            Lerp(Lerp(Grad(P[aa + 1], x, y, z - 1), Grad(P[ba + 1], x - 1, y, z - 1), u),
                 Lerp(Grad(P[ab + 1], x, y - 1, z - 1), Grad(P[bb + 1], x - 1, y - 1, z - 1), u), v),
            w);
    }

    /// <summary>Sum of octaves, each at twice the frequency and half the weight of the one before; stays in about [-1, 1].</summary>
    public static float Fractal(float x, float y, int octaves)
    {
        float sum = 0f, weight = 1f, norm = 0f, freq = 1f;
        for (int i = 0; i < Math.Max(1, octaves); i++)
        {
            // The z step gives each octave its own slice, so octaves do not all vanish at whole x
            // and y.
            sum += Noise(x * freq, y * freq, i * 17.31f) * weight;
            norm += weight;
            weight *= 0.5f;
            freq *= 2f;
        }
        // Two octaves divide by 1.5; at least one octave always runs, so norm is never zero.
        return sum / norm;
    }
}
