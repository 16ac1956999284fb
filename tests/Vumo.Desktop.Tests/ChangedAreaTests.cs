using Vumo.Desktop.Rendering.Changes;

namespace Vumo.Desktop.Tests;

public sealed class ChangedAreaTests
{
    private const int T = ChangedArea.Tile;

    public static TheoryData<float[][], PixelRect[]> Cases => new()
    {
        // A few pixels inside one tile mark the whole tile.
        { [[3, 3, 2, 2]], [new(0, 0, T, T)] },
        // A rectangle across a tile edge marks both tiles: one run.
        { [[T - 1, 0, 2, 1]], [new(0, 0, 2 * T, T)] },
        // Runs that line up grow downwards; one that does not starts its own rectangle.
        { [[0, 0, 2 * T, 2 * T], [0, 2 * T, T, 1]], [new(0, 0, 2 * T, 2 * T), new(0, 2 * T, T, T)] },
        // Tiles along the window's right and bottom edges stop at the edge (the window is 5.5 x 3.5 tiles).
        { [[5 * T, 3 * T, 40, 40]], [new(5 * T, 3 * T, T / 2, T / 2)] },
        // Outside the window, or empty: nothing.
        { [[-40, -40, 30, 30], [6 * T, 0, 10, 10], [10, 10, 0, 5]], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Marked_tiles_come_back_as_merged_rectangles(float[][] marks, PixelRect[] expected)
    {
        var area = new ChangedArea();
        area.Reset((5 * T) + (T / 2), (3 * T) + (T / 2));
        foreach (var m in marks)
        {
            area.Mark(m[0], m[1], m[2], m[3]);
        }

        Assert.Equal(expected, area.Rectangles().ToArray());
    }

    [Fact]
    public void The_rectangles_cover_every_marked_pixel_once_and_nothing_else()
    {
        var random = new Random(7);
        const int width = 203;
        const int height = 157;
        for (var round = 0; round < 50; round++)
        {
            var area = new ChangedArea();
            area.Reset(width, height);
            var expected = new bool[width, height];
            for (var n = random.Next(1, 12); n > 0; n--)
            {
                float x = random.Next(-30, width), y = random.Next(-30, height), w = random.Next(1, 70), h = random.Next(1, 70);
                area.Mark(x, y, w, h);
                // Whole tiles: every pixel of a tile the rectangle touches.
                for (var px = 0; px < width; px++)
                {
                    for (var py = 0; py < height; py++)
                    {
                        var tx = px / T * T;
                        var ty = py / T * T;
                        expected[px, py] |= tx < x + w && tx + T > x && ty < y + h && ty + T > y;
                    }
                }
            }

            var covered = new int[width, height];
            foreach (var r in area.Rectangles())
            {
                for (var px = r.X; px < r.Right; px++)
                {
                    for (var py = r.Y; py < r.Bottom; py++)
                    {
                        covered[px, py]++;
                    }
                }
            }

            var bounds = area.Bounds();
            for (var px = 0; px < width; px++)
            {
                for (var py = 0; py < height; py++)
                {
                    Assert.True(covered[px, py] == (expected[px, py] ? 1 : 0), $"round {round}: pixel ({px}, {py}) covered {covered[px, py]} times");
                    Assert.Equal(expected[px, py], area.Touches(px, py, 1, 1));
                    Assert.True(!expected[px, py] || (px >= bounds.X && px < bounds.Right && py >= bounds.Y && py < bounds.Bottom));
                }
            }
        }
    }
}
