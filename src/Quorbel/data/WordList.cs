using System.Collections;

namespace Quorbel;

/// <summary>
/// One word list text resource ("allwords5", "goodwords4", "goodnames", ...): its entries in resource
/// order, upper case, and a set of them for acceptance, built once when the list is made.
/// </summary>
/// <remarks>
/// A resource is one text whose entries are separated by the space character and by nothing else: a
/// line break or a tab stays inside the entry beside it. Two adjacent spaces, or a space at either end,
/// give an empty entry; it stays in the list and never equals an entered word. The list indexes like
/// the plain list it stands for (<c>list[i]</c>, <see cref="Count"/>), and <see cref="Contains"/> gives
/// exactly the answer of a plain search through it.
/// </remarks>
public sealed class WordList : IReadOnlyList<string>
{
    readonly string[] entries;
    readonly HashSet<string> set;

    WordList(string name, string[] entries)
    {
        Name = name;
        this.entries = entries;
        set = new HashSet<string>(entries, StringComparer.Ordinal);
    }

    /// <summary>A list with no entries (the lists of a hole before they are loaded).</summary>
    public static WordList Empty { get; } = new("", []);

    /// <summary>The resource name the list was loaded from.</summary>
    public string Name { get; }

    /// <summary>The number of entries, empty ones included.</summary>
    public int Count => entries.Length;

    /// <summary>The entry at <paramref name="index"/>, in resource order.</summary>
    public string this[int index] => entries[index];

    /// <summary>Whether an entry equals <paramref name="word"/> exactly (ordinal, after upper-casing of the entries).</summary>
    public bool Contains(string word) => set.Contains(word);

    /// <summary>
    /// Loads the text resource <paramref name="name"/> through the game's text resources and parses
    /// it. Each call reads the resource again; nothing is cached. A missing resource is logged and gives
    /// an empty list, so a hole without its list still plays (only its hidden word is accepted).
    /// </summary>
    public static WordList Load(string name) => ReadText(name) is { } text ? Parse(name, text) : new WordList(name, []);

    /// <summary>The text of the list resource <paramref name="name"/>; a missing one is logged and gives null.</summary>
    public static string? ReadText(string name)
    {
        var text = DB.Services.Resources.Load(name);
        if (text is null) DB.Services.Log.Write($"Word list \"{name}\" is missing");
        return text;
    }

    /// <summary>The entries of a resource text as written (no upper-casing), split the same way as <see cref="Split"/>.</summary>
    public static List<string> AsWritten(string text) => TournamentBuilder.Entries(text);

    /// <summary>Entries are separated by this character and by nothing else.</summary>
    const char Separator = ' ';

    /// <summary>Parses a resource text; see <see cref="Split"/>.</summary>
    public static WordList Parse(string name, string text) => new(name, Split(text));

    /// <summary>
    /// The entries of a resource text: split at the space character only, empty entries kept, each
    /// entry upper-cased (invariant culture), in order.
    /// </summary>
    public static string[] Split(string text) =>
        // Invariant upper-casing maps each character to one character and leaves the space alone, so
        // upper-casing the whole text first gives the same entries with one copy instead of one each.
        text.ToUpperInvariant().Split(Separator);

    /// <summary>The entries as a new plain list, in resource order.</summary>
    public List<string> ToList() => [.. entries];

    public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)entries).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => entries.GetEnumerator();
}
