namespace CapChain.Desktop.Tests;

/// <summary>
/// The game's services are application-wide: a test that installs them holds this gate while it uses
/// them, so test classes running side by side never swap them under one another.
/// </summary>
internal static class ApplicationGate
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    public static IDisposable Enter()
    {
        Gate.Wait();
        return new Exit();
    }

    private sealed class Exit : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) Gate.Release();
        }
    }
}
