using Quillmarsh.Host.update;

namespace Quillmarsh.Host.Tests.update;

/// <summary>The bound on the bodies a pass holds in memory: takers past it wait, in order, and a cancelled wait gives nothing away.</summary>
public class MemoryBudgetTests
{
    [Fact]
    public async Task TakersPastTheLimitWaitInOrderUntilEnoughIsGivenBack()
    {
        var budget = new MemoryBudget(100);
        Assert.True(budget.TakeAsync(60, default).IsCompletedSuccessfully);
        var large = budget.TakeAsync(50, default).AsTask();
        // A small one that would fit still waits behind the large one.
        var small = budget.TakeAsync(10, default).AsTask();
        Assert.False(large.IsCompleted);
        Assert.False(small.IsCompleted);

        budget.Give(20);
        Assert.False(large.IsCompleted);
        budget.Give(40);
        await large.WaitAsync(TimeSpan.FromSeconds(5));
        await small.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(60, budget.Held);
    }

    [Fact]
    public async Task APieceLargerThanTheWholeLimitGoesThroughWhenNothingIsHeld()
    {
        var budget = new MemoryBudget(100);
        Assert.True(budget.TakeAsync(500, default).IsCompletedSuccessfully);
        var next = budget.TakeAsync(1, default).AsTask();
        Assert.False(next.IsCompleted);
        budget.Give(500);
        await next.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(1, budget.Held);
    }

    [Fact]
    public async Task ACancelledWaitHoldsNothingAndLetsThoseBehindItThrough()
    {
        var budget = new MemoryBudget(100);
        Assert.True(budget.TakeAsync(90, default).IsCompletedSuccessfully);
        using var cancel = new CancellationTokenSource();
        var cancelled = budget.TakeAsync(50, cancel.Token).AsTask();
        var behind = budget.TakeAsync(5, default).AsTask();

        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        // The one behind fits beside the 90 once the large one is out of the way.
        await behind.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(95, budget.Held);
        budget.Give(95);
        Assert.Equal(0, budget.Held);
    }
}
