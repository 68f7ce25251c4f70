namespace CapChain.Engine.Scopes;

/// <summary>
/// Open while nobody holds it closed. A sequence that must not be interrupted takes a <see cref="Hold"/>
/// and gives it back when it ends: <c>using var hold = gate.Take();</c> in a routine gives it back at the
/// routine's end and when the routine is stopped. Giving a hold back twice, or after
/// <see cref="ReleaseAll"/>, changes nothing, so one sequence can never open the gate under another.
/// Taking and giving back allocate nothing.
/// </summary>
public sealed class Gate
{
    private readonly List<long> held = new();
    private long lastId;

    public bool IsOpen => held.Count == 0;

    public Hold Take()
    {
        var id = ++lastId;
        held.Add(id);
        return new Hold(this, id);
    }

    /// <summary>Gives back every hold: the span they were taken in is over.</summary>
    public void ReleaseAll() => held.Clear();

    internal void Release(long id) => held.Remove(id);
}

/// <summary>One sequence's hold on a <see cref="Gate"/>; <see cref="Dispose"/> gives it back (once). The default hold holds nothing.</summary>
public readonly struct Hold : IDisposable
{
    private readonly Gate? gate;
    private readonly long id;

    internal Hold(Gate gate, long id) => (this.gate, this.id) = (gate, id);

    public void Dispose() => gate?.Release(id);
}
