using System.Reflection;

namespace Quorbel.Engine;

/// <summary>Text resources loaded by name.</summary>
public interface ITextResources
{
    /// <summary>The text of the resource, or null when there is none of that name.</summary>
    string? Load(string name);
}

/// <summary>Resources embedded in an assembly under their logical name.</summary>
public sealed class EmbeddedTextResources(Assembly assembly) : ITextResources
{
    public string? Load(string name)
    {
        using var stream = assembly.GetManifestResourceStream(name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>Resources from a dictionary, falling back to another source; for tests.</summary>
public sealed class OverlayTextResources(ITextResources fallback) : ITextResources
{
    public Dictionary<string, string> Texts { get; } = [];
    public string? Load(string name) => Texts.TryGetValue(name, out var t) ? t : fallback.Load(name);
}
