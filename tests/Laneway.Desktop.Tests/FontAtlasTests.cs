namespace Laneway.Desktop.Tests;

public sealed class FontAtlasTests
{
    private const float Range = 10f;

    /// <summary>A 20 x 20 image, all empty but a solid 10 x 10 square in its middle (columns and rows 5..14).</summary>
    private static byte[] Square()
    {
        var image = new byte[20 * 20];
        for (var y = 5; y < 15; y++)
        {
            for (var x = 5; x < 15; x++)
            {
                image[(y * 20) + x] = 255;
            }
        }

        return image;
    }

    // For a solid image each pixel holds the distance from its centre to the nearest centre on
    // the other side (positive inside), so the field crosses 128 on the pixel boundary.
    [Theory]
    [InlineData(10, 10, 5f)] // the middle of the square
    [InlineData(5, 10, 1f)] // the outermost covered pixel
    [InlineData(4, 10, -1f)] // the first pixel outside
    [InlineData(0, 10, -5f)]
    [InlineData(10, 2, -3f)] // straight above the square
    [InlineData(2, 2, -4.2426f)] // off a corner: the distance to the corner, not along an axis
    public void Each_pixel_holds_its_signed_distance_across_the_edge(int x, int y, float distance)
    {
        var field = DistanceField.Build(Square(), 20, 20, padding: 0, Range);

        var expected = 128f + (distance * 127f / Range);
        Assert.InRange(field[(y * 20) + x], expected - 1f, expected + 1f);
    }

    [Fact]
    public void Padding_surrounds_the_image_with_field_that_keeps_falling_off()
    {
        var field = DistanceField.Build(Square(), 20, 20, padding: 6, Range);

        const int Width = 32;
        Assert.Equal(32 * 32, field.Length);
        var row = Enumerable.Range(0, Width).Select(x => (int)field[(16 * Width) + x]).ToArray();
        // Rising from the padded border to the middle of the square, then falling symmetrically.
        for (var x = 1; x <= 16; x++)
        {
            Assert.True(row[x] >= row[x - 1], $"column {x}: {row[x]} after {row[x - 1]}");
            Assert.Equal(row[x - 1], row[Width - x]);
        }

        Assert.Equal(0, field[0]);
    }

    [Fact]
    public void Part_covered_pixels_place_the_edge_between_pixels()
    {
        // One column: a half-covered pixel sits on the edge, a quarter covered one a quarter pixel outside.
        var image = new byte[] { 0, 0, 255, 255, 128, 0, 0, 64, 255, 255 };

        var field = DistanceField.Build(image, 10, 1, padding: 0, Range);

        Assert.InRange(field[4], 127, 129);
        Assert.InRange(field[7], 128 - 5, 128 - 2);
        Assert.True(field[8] > 128);
    }

    [Fact]
    public void An_empty_glyph_is_far_outside_everywhere()
    {
        var field = DistanceField.Build(ReadOnlySpan<byte>.Empty, 0, 0, padding: 3, Range);

        Assert.Equal(36, field.Length);
        Assert.All(field, value => Assert.Equal(0, value));
    }

    [Fact]
    public void Packed_cells_stay_inside_the_rows_and_never_overlap_even_with_their_gap()
    {
        var random = new Random(7);
        var sizes = Enumerable.Range(0, 300).Select(_ => (random.Next(0, 70), random.Next(0, 80))).ToList();

        var places = AtlasPacking.Pack(sizes, 512, gap: 4, out var height);

        var boxes = sizes.Zip(places, (s, p) => (X: p.X, Y: p.Y, W: s.Item1, H: s.Item2)).ToList();
        foreach (var b in boxes)
        {
            Assert.InRange(b.X, 4, 512 - 4 - b.W);
            Assert.InRange(b.Y, 4, height - 4 - b.H);
        }

        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                var apart = a.X + a.W + 4 <= b.X || b.X + b.W + 4 <= a.X || a.Y + a.H + 4 <= b.Y || b.Y + b.H + 4 <= a.Y;
                Assert.True(apart, $"cells {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void A_cell_wider_than_a_row_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => AtlasPacking.Pack([(20, 10), (600, 10)], 512, gap: 4, out _));

        Assert.Contains("600", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f, 24f, 0.5f)] // no outline: the edge itself
    [InlineData(2f, 48f, 0.5f - (2f * 127f / (Range * 255f)))] // at the atlas's own size, pixel for pixel
    [InlineData(2f, 24f, 0.5f - (4f * 127f / (Range * 255f)))] // half the size: twice the atlas pixels
    [InlineData(30f, 24f, 0.5f - (9f * 127f / (Range * 255f)))] // never past the padding
    public void An_outline_moves_the_edge_out_by_its_width_in_atlas_pixels(float outline, float size, float edge) =>
        Assert.Equal(edge, TextShader.OutlineEdge(outline, size), 4);

    [Fact]
    public void Each_smaller_level_averages_the_four_pixels_below_it_down_to_one_pixel()
    {
        byte[] image =
        [
            0, 40, 100, 100,
            80, 120, 100, 100,
            255, 255, 0, 0,
            255, 255, 0, 4,
        ];

        var (chain, levels) = MipChain.Build(image, 4, 4);

        Assert.Equal(3, levels);
        Assert.Equal(16 + 4 + 1, chain.Length);
        Assert.Equal(image, chain[..16]);
        Assert.Equal(new byte[] { 60, 100, 255, 1 }, chain[16..20]);
        Assert.Equal(104, chain[20]);
    }

    [Fact]
    public void An_odd_side_repeats_its_last_row_and_keeps_halving_to_one()
    {
        var (chain, levels) = MipChain.Build([10, 20, 30, 40, 50, 60], 3, 2);

        // 3 x 2, then 1 x 1 (the odd third column is dropped as raylib's level sizes drop it).
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 10, 20, 30, 40, 50, 60, 30 }, chain);
    }
}
