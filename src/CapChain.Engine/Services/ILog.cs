namespace CapChain.Engine.Services;

/// <summary>
/// The diagnostic log. Lines are plain text; nothing here ever reaches the player.
/// </summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Keeps every line in order, for tests to read back.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<string> lines = new();
    private readonly List<string> errors = new();

    /// <summary>Every line, info and error, in the order written.</summary>
    public IReadOnlyList<string> Lines => lines;
    public IReadOnlyList<string> Errors => errors;

    public void Info(string line) => lines.Add(line);

    /// <summary>Forgets the lines written so far; the room they took is kept, so writing as many again allocates nothing.</summary>
    public void Clear()
    {
        lines.Clear();
        errors.Clear();
    }

    public void Error(string line)
    {
        lines.Add(line);
        errors.Add(line);
    }
}

/// <summary>Writes info lines to standard output and errors to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Error(string line) => Console.Error.WriteLine(line);
}
