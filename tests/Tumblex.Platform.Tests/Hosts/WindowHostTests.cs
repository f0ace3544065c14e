namespace Pellix.Platform.Tests;

/// <summary>The window host without a window: waiting for a display.</summary>
public sealed class WindowHostTests
{
    [Fact]
    public void The_window_waits_for_a_display_that_is_still_starting_and_gives_up_on_one_that_never_comes()
    {
        var asked = 0;
        Assert.True(WindowHost.WaitForDisplay(() => ++asked == 3, TimeSpan.FromSeconds(10)));
        Assert.Equal(3, asked);

        asked = 0;
        // Long enough that a busy machine oversleeping the first pause still asks again before giving up.
        Assert.False(WindowHost.WaitForDisplay(() => ++asked < 0, TimeSpan.FromSeconds(1)));
        Assert.True(asked > 1);
    }
}
