/*
 * Tries the brick limit from both sides: the largest count gives no fault, one more gives the full
 * message.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Level;

public sealed class ModelLimitsTests
{
    [Theory]
    [InlineData(ModelLimits.MaxBricks, true)]
    [InlineData(ModelLimits.MaxBricks + 1, false)]
    public void A_model_of_up_to_a_hundred_thousand_bricks_is_within_the_bounds(int bricks, bool within)
    {
        // Three ints a brick, so the limit itself is an array of 300,000.
        var data = new JsonData { Blocks = new int[bricks * 3], Size = new Vec3(256) };
        var fault = ModelLimits.Fault(data);
        if (within)
            Assert.Null(fault);
        else
            Assert.Equal("100001 bricks, more than the 100000 a model may have", fault);
    }
}
