namespace Laneway.Desktop;

/// <summary>
/// Signed distance fields of glyph coverage images: every pixel holds how far it lies inside
/// (above 0.5) or outside (below 0.5) the glyph's edge, so one small atlas draws crisp text at
/// any size and an outline is just a lower threshold. The edge is placed with sub-pixel care
/// from the anti-aliased coverage, and distances come from an exact Euclidean distance
/// transform (a lower envelope of parabolas, one row or column at a time).
/// </summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// The field of a coverage image (0..255, row by row) padded by <paramref name="padding"/>
    /// on every side, as bytes: 128 on the edge, one step per <paramref name="range"/>/127 pixels.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> coverage, int width, int height, int padding, float range)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentOutOfRangeException.ThrowIfLessThan(coverage.Length, width * height);
        var w = width + (2 * padding);
        var h = height + (2 * padding);
        var size = w * h;
        var outside = new float[size];
        var inside = new float[size];
        for (var i = 0; i < size; i++)
        {
            outside[i] = Far;
            inside[i] = 0f;
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var a = coverage[(y * width) + x] / 255f;
                var at = ((y + padding) * w) + x + padding;
                if (a >= 1f)
                {
                    outside[at] = 0f;
                    inside[at] = Far;
                }
                else if (a > 0f)
                {
                    // A partly covered pixel: its centre lies about (0.5 - a) pixels from the edge.
                    var outer = MathF.Max(0f, 0.5f - a);
                    var inner = MathF.Max(0f, a - 0.5f);
                    outside[at] = outer * outer;
                    inside[at] = inner * inner;
                }
            }
        }

        var scratch = new Scratch(Math.Max(w, h));
        Transform(outside, w, h, scratch);
        Transform(inside, w, h, scratch);
        var field = new byte[size];
        for (var i = 0; i < size; i++)
        {
            var distance = MathF.Sqrt(inside[i]) - MathF.Sqrt(outside[i]);
            field[i] = (byte)Math.Clamp(MathF.Round(128f + (distance * 127f / range)), 0f, 255f);
        }

        return field;
    }

    /// <summary>Squared distances to the nearest zero, in place: columns first, then rows.</summary>
    private static void Transform(float[] grid, int width, int height, Scratch s)
    {
        for (var x = 0; x < width; x++)
        {
            Line(grid, x, width, height, s);
        }

        for (var y = 0; y < height; y++)
        {
            Line(grid, y * width, 1, width, s);
        }
    }

    private static void Line(float[] grid, int offset, int stride, int length, Scratch s)
    {
        var f = s.F;
        var d = s.D;
        var v = s.V;
        var z = s.Z;
        for (var q = 0; q < length; q++)
        {
            f[q] = grid[offset + (q * stride)];
        }

        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < length; q++)
        {
            // Where the parabola from q crosses the lowest one so far; those it hides go.
            var at = Crossing(f, q, v[k]);
            while (at <= z[k])
            {
                k--;
                at = Crossing(f, q, v[k]);
            }

            k++;
            v[k] = q;
            z[k] = at;
            z[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < length; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }

            var r = v[k];
            d[q] = ((q - r) * (q - r)) + f[r];
        }

        for (var q = 0; q < length; q++)
        {
            grid[offset + (q * stride)] = d[q];
        }
    }

    private static float Crossing(float[] f, int q, int r) => (f[q] + (q * q) - (f[r] + (r * r))) / (2f * (q - r));

    private sealed class Scratch(int length)
    {
        public readonly float[] F = new float[length];
        public readonly float[] D = new float[length];
        public readonly int[] V = new int[length];
        public readonly float[] Z = new float[length + 1];
    }
}
