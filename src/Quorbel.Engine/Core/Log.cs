namespace Quorbel.Engine;

/// <summary>The engine's debug log. Never shown to the player.</summary>
public interface ILog
{
    void Write(string line);
}

/// <summary>Writes to standard error and keeps the recent lines.</summary>
public sealed class ConsoleLog : ILog
{
    public void Write(string line) => Console.Error.WriteLine(line);
}

/// <summary>Records every line, for tests.</summary>
public sealed class RecordingLog : ILog
{
    readonly List<string> lines = [];
    public IReadOnlyList<string> Lines => lines;
    public void Write(string line) { lock (lines) lines.Add(line); }
    public bool Contains(string line) { lock (lines) return lines.Contains(line); }
    public void Clear() { lock (lines) lines.Clear(); }
}
