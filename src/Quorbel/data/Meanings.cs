using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The definitions of the hidden words, from the text resources "meanings-a" to "meanings-z": one
/// for each first letter, one line a word, "word", a tab, its part of speech, a tab, the definition.
/// A resource is read when a word of its letter is first asked for (after a hole, in the history),
/// never at the start, and only that letter's; a word without a line has no meaning to show.
/// </summary>
public sealed class Meanings
{
    /// <summary>The name of the text resource of the words starting with a letter ("meanings-a").</summary>
    public static string ResourceName(char letter) => "meanings-" + letter;

    readonly ITextResources resources;
    readonly Dictionary<char, string> read = [];

    public Meanings(ITextResources resources) => this.resources = resources;

    /// <summary>The definitions of the game's own resources.</summary>
    public static Meanings Shipped() => new(DB.Services.Resources);

    /// <summary>The part of speech and the definition of a word (any letter case), or null when none is known.</summary>
    public (string partOfSpeech, string definition)? Of(string? word)
    {
        string w = (word ?? "").Trim().ToLowerInvariant();
        if (w.Length == 0 || w.Any(c => c is < 'a' or > 'z')) return null;
        if (!read.TryGetValue(w[0], out var text)) read[w[0]] = text = resources.Load(ResourceName(w[0])) ?? "";
        string key = w + "\t";
        int at = text.StartsWith(key, StringComparison.Ordinal) ? 0
            : text.IndexOf("\n" + key, StringComparison.Ordinal) is var i and >= 0 ? i + 1 : -1;
        if (at < 0) return null;
        int end = text.IndexOf('\n', at);
        var parts = text[at..(end < 0 ? text.Length : end)].TrimEnd('\r').Split('\t');
        return parts.Length == 3 && parts[1].Length > 0 && parts[2].Length > 0 ? (parts[1], parts[2]) : null;
    }

    /// <summary>The line the game shows for a word: "word (noun): definition", or the empty text when none is known.</summary>
    public string LineOf(string? word) =>
        Of(word) is var (pos, definition) ? $"{word!.Trim().ToLowerInvariant()} ({pos}): {definition}" : "";
}
