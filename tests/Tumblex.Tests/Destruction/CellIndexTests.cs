using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

public sealed class CellIndexTests
{
    // An entry and a point a hair apart (well within the coincidence distance) that round to neighbouring cells.
    [Theory]
    [InlineData(0.500009f, 0, 0, 0.5f, 0, 0)]
    [InlineData(0, 0.500009f, 0, 0, 0.5f, 0)]
    [InlineData(0, 0, 0.500009f, 0, 0, 0.5f)]
    [InlineData(0, 2.5f, 0, 0, 2.500009f, 0)]
    [InlineData(0, 0, -1.499995f, 0, 0, -1.5f)]
    // A corner: the entry lies in the next cell along all three axes.
    [InlineData(0.500005f, 2.500005f, -0.500005f, 0.5f, 2.5f, -0.5f)]
    public void A_search_near_a_cell_border_finds_what_lies_across_it(float ex, float ey, float ez, float px, float py, float pz)
    {
        var entry = new Vec3(ex, ey, ez);
        var point = new Vec3(px, py, pz);
        Assert.True(BrickGrid.Coincide(entry, point));
        // Alone, the entry gets a grid of every cell; beside a far brick, hashed cells.
        foreach (var positions in new Vec3[][] { [entry], [entry, new Vec3(1e7f, 0, 0)] })
        {
            var found = new List<int>();
            new CellIndex(positions, []).FindAll(point, found);
            Assert.Equal([0], found);
        }
    }
}
