using System.Numerics;

namespace Coil.Server.Tests;

public class BoxGridTests
{
    /// <summary>
    /// Every box within a distance of a place is in some cell the search looks at: boxes inside the world, long
    /// ones across many cells, boxes partly or wholly beyond its rim, given corner first or last, and a box not a
    /// number, which has no cell and is looked at by every search.
    /// </summary>
    [Fact]
    public void TheCellsAroundAPlaceHoldEveryBoxWithinReach()
    {
        const float radius = 50f, reach = 17f;
        var grid = new BoxGrid(radius, 6f);
        var random = new Random(3);
        var boxes = new SnakeBox[400];
        for (int i = 0; i < boxes.Length; i++)
        {
            var a = new Vector2(Next(random, 70f), Next(random, 70f));
            var size = new Vector2((float)random.NextDouble(), (float)random.NextDouble()) * (i % 10 == 0 ? 60f : 4f);
            boxes[i] = i % 7 == 0 ? new SnakeBox(a + size, a, false) : new SnakeBox(a, a + size, i % 3 == 0);
        }
        boxes[5] = new SnakeBox(new Vector2(float.NaN, 0f), Vector2.Zero, false);
        boxes[6] = new SnakeBox(new Vector2(-1e30f, -1e30f), new Vector2(-1e29f, -1e29f), false);
        grid.Fill(boxes);

        for (int q = 0; q < 300; q++)
        {
            var center = new Vector2(Next(random, 65f), Next(random, 65f));
            var found = new HashSet<int>(grid.Unfiled.ToArray());
            for (int y = grid.Cell(center.Y - reach); y <= grid.Cell(center.Y + reach); y++)
                for (int x = grid.Cell(center.X - reach); x <= grid.Cell(center.X + reach); x++)
                    foreach (int i in grid.InCell(x, y)) found.Add(i);
            for (int i = 0; i < boxes.Length; i++)
            {
                var b = boxes[i];
                float dx = MathF.Max(0f, MathF.Max(b.Min.X - center.X, center.X - b.Max.X));
                float dy = MathF.Max(0f, MathF.Max(b.Min.Y - center.Y, center.Y - b.Max.Y));
                // As the world states turn boxes away: one not a number is never turned away.
                if (!(dx * dx + dy * dy > reach * reach)) Assert.True(found.Contains(i), $"box {i} {b} missing around {center}");
            }
        }
        Assert.Equal([5], grid.Unfiled.ToArray());
    }

    static float Next(Random random, float half) => (float)(random.NextDouble() * 2 - 1) * half;
}
