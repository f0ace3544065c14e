namespace Pellix.Platform.Tests;

public sealed class CodeWarmUpTests
{
    [Fact]
    public async Task An_assembly_is_compiled_once_per_process_on_a_background_thread_that_finishes()
    {
        var assembly = typeof(CodeWarmUpTests).Assembly;

        var prepared = await CodeWarmUp.Start(assembly).WaitAsync(TimeSpan.FromMinutes(2));
        var again = CodeWarmUp.Start(assembly);

        // This assembly's own methods at least (it may be the first to warm the platform and the engine too).
        Assert.True(prepared >= typeof(CodeWarmUpTests).GetMethods().Length, $"{prepared} methods compiled");
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(0, await again);
    }
}
