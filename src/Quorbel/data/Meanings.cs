using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The definitions of the hidden words, from the text resource "meanings": one line a word, sorted,
/// "word", a tab, its part of speech, a tab, the definition. Read when first asked (after a hole, in
/// the history), never at the start; a word without a line has no meaning to show.
/// </summary>
public sealed class Meanings
{
    /// <summary>The name of the text resource.</summary>
    public const string ResourceName = "meanings";

    readonly ITextResources resources;
    string? text;

    public Meanings(ITextResources resources) => this.resources = resources;

    /// <summary>The definitions of the game's own resources.</summary>
    public static Meanings Shipped() => new(Platform.Resources);

    /// <summary>The part of speech and the definition of a word (any letter case), or null when none is known.</summary>
    public (string partOfSpeech, string definition)? Of(string? word)
    {
        if (string.IsNullOrWhiteSpace(word) || word.Contains('\t') || word.Contains('\n')) return null;
        text ??= resources.Load(ResourceName) ?? "";
        string key = word.Trim().ToLowerInvariant() + "\t";
        int at = text.StartsWith(key, StringComparison.Ordinal) ? 0 : text.IndexOf("\n" + key, StringComparison.Ordinal) is var i and >= 0 ? i + 1 : -1;
        if (at < 0) return null;
        int end = text.IndexOf('\n', at);
        var parts = text[at..(end < 0 ? text.Length : end)].TrimEnd('\r').Split('\t');
        return parts.Length == 3 && parts[1].Length > 0 && parts[2].Length > 0 ? (parts[1], parts[2]) : null;
    }

    /// <summary>The line the game shows for a word: "word (noun): definition", or the empty text when none is known.</summary>
    public string LineOf(string? word) =>
        Of(word) is var (pos, definition) ? $"{word!.Trim().ToLowerInvariant()} ({pos}): {definition}" : "";
}
