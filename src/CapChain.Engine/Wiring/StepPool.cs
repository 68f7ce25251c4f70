namespace CapChain.Engine.Wiring;

/// <summary>
/// Callbacks without arguments that carry a state of their own, for the APIs that take a plain
/// <see cref="Action"/>, without a closure per call.
/// Contract: <see cref="Take"/> hands out a step bound to <paramref name="state"/>; the step runs
/// <c>run(state)</c> once, and hands itself back to the pool just before, so the state is already let go of
/// and the step may be handed out again from inside <c>run</c>. A step that runs again after that does
/// nothing until it is handed out again, and then runs for its new owner: give a step to one caller that
/// runs it at most once. A step that never runs is simply not reused.
/// </summary>
public sealed class StepPool<TState>
{
    private readonly Action<TState> run;
    private readonly Stack<Step> free = new();

    public StepPool(Action<TState> run) => this.run = run;

    public Action Take(TState state)
    {
        var step = free.Count > 0 ? free.Pop() : new Step(this);
        step.State = state;
        step.Armed = true;
        return step.Run;
    }

    private sealed class Step
    {
        private readonly StepPool<TState> pool;

        public Step(StepPool<TState> pool)
        {
            this.pool = pool;
            Run = Invoke;
        }

        public readonly Action Run;
        public TState State = default!;
        public bool Armed;

        private void Invoke()
        {
            if (!Armed) return;
            var state = State;
            State = default!;
            Armed = false;
            pool.free.Push(this);
            pool.run(state);
        }
    }
}
