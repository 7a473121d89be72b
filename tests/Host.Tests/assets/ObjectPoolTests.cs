/*
 * Pins down how ObjectPool behaves: last in, first out, with callbacks on both moves. The pool
 * creates nothing itself, so its elements come only from Release.
 */
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.assets;

namespace Quillmarsh.Host.Tests.assets;

public class ObjectPoolTests
{
    [Fact]
    public void GetsTheLastReleasedAndCallsTheCallbacks()
    {
        var log = new List<string>();
        var pool = new ObjectPool<string>(e => log.Add("get " + e), e => log.Add("release " + e));
        pool.Release("a");
        pool.Release("b");
        Assert.Equal("b", pool.Get());
        Assert.Equal(["release a", "release b", "get b"], log);
        // The counts are all, active and inactive. Two releases bring in two new elements, and one
        // Get moves one of them to active: 2 = 1 + 1.
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release("b");
        Assert.Equal((2, 0, 2), (pool.countAll, pool.countActive, pool.countInactive));
    }

    [Fact]
    public void AnEmptyPoolFailsOnGet()
    {
        var pool = new ObjectPool<object>(null, null);
        pool.Release(new object());
        pool.Get();
        Assert.Equal(0, pool.countInactive);
        Assert.Equal(1, pool.countActive);
        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }

    [Fact]
    public void ReleasingTheTopElementAgainLogsOnceAndPushesIt()
    {
        using var h = new EngineHarness();
        var pool = new ObjectPool<object>(null, null);
        var element = new object();
        pool.Release(element);
        pool.Release(element);
        // The error is only logged. The element is still pushed a second time, so the count is 2
        // and both Gets return the same object.
        Assert.Equal([ObjectPool<object>.DOUBLE_RELEASE_ERROR], h.MessagesAtLeast(Engine.LogLevel.Error));
        Assert.Equal(2, pool.countInactive);
        Assert.Same(element, pool.Get());
        Assert.Same(element, pool.Get());
        Assert.True(pool.countActive >= 0);
    }
}
