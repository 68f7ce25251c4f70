/*
 * Checks that a step pool hands out actions which run a shared callback once with the state they
 * were taken with, and then serve again. xUnit builds a new instance for each test, so the log
 * starts empty.
 */
using CapChain.Engine.Wiring;

namespace CapChain.Engine.Tests;

public sealed class StepPoolTests
{
    private readonly List<string> log = new();

    [Fact]
    public void A_step_runs_its_own_state_once_and_a_stale_run_does_nothing()
    {
        var pool = new StepPool<string>(log.Add);
        var a = pool.Take("a");
        var b = pool.Take("b");

        b();
        a();
        a();

        Assert.Equal(new[] { "b", "a" }, log);
    }

    [Fact]
    public void A_step_is_back_in_the_pool_while_it_runs_so_its_run_can_take_it_again()
    {
        StepPool<int>? pool = null;
        Action? inner = null;
        Action? outer = null;
        // The callback reads the pool variable only when a step runs, so the variable is declared
        // as null first and filled here.
        pool = new StepPool<int>(n =>
        {
            log.Add($"run {n}");
            if (n == 1) inner = pool!.Take(2);
        });
        outer = pool.Take(1);

        outer();
        // The same instance comes back from the inner take, which shows the step was returned
        // before its callback ran.
        Assert.Same(outer, inner);
        inner!();

        Assert.Equal(new[] { "run 1", "run 2" }, log);
    }

    [Fact]
    public void Steps_taken_and_run_again_and_again_allocate_nothing()
    {
        var total = new int[1];
        var pool = new StepPool<int>(n => total[0] += n);
        // Two at a time from the start, so the pool has grown to what the loop needs.
        var warm = pool.Take(0);
        pool.Take(0)();
        warm();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            var first = pool.Take(1);
            var second = pool.Take(2);
            second();
            first();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 1000 rounds of 1 + 2 give 3000; the warm-up steps added only zeros.
        Assert.Equal(3000, total[0]);
    }
}
