using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>The definitions of the hidden words: looked up by word, none for a word without one, and the shipped asset's form.</summary>
public sealed class MeaningsTests
{
    static Meanings Of(params (char letter, string text)[] texts)
    {
        var resources = new OverlayTextResources(new FreshGame.NoResources());
        foreach (var (letter, text) in texts) resources.Texts[Meanings.ResourceName(letter)] = text;
        return new Meanings(resources);
    }

    static readonly int[] Lengths = [4, 5, 6];
    static readonly string[] PartsOfSpeech = ["noun", "verb", "adjective", "adverb"];
    static readonly string[] Undefined = ["their", "could", "which"];

    static readonly (char, string)[] Fixture =
    [
        ('r', "run\tverb\tmove fast by using one's feet\nrunner\tnoun\tsomeone who travels on foot by running\n"),
        ('s', "stub\tnoun\t\n"),
        ('t', "there\tadverb\tin or at that place\r\nthink\tverb\tjudge or regard\n"),
        ('z', "zoo\tnoun\ta place where animals are kept\n"),
        // A line under the wrong letter is never found: each word is looked for under its own.
        ('a', "zebra\tnoun\tan animal\n"),
    ];

    public static TheoryData<string?, string> Words => new()
    {
        { "run", "run (verb): move fast by using one's feet" },           // the first line
        { "RUNNER", "runner (noun): someone who travels on foot by running" }, // any letter case; not the line of "run"
        { "zoo", "zoo (noun): a place where animals are kept" },          // a letter of its own
        { "think", "think (verb): judge or regard" },                     // after a line ending in CR LF
        { "there", "there (adverb): in or at that place" },               // a line ending in CR LF
        { "ru", "" },                                                     // the start of a word is not the word
        { "stub", "" },                                                   // a line without its definition
        { "which", "" },                                                  // no line
        { "run\tverb", "" },                                              // no way into the line's other fields
        { "zebra", "" },                                                  // listed under another letter only
        { "éclair", "" },                                                 // no letter of A to Z first
        { "", "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void A_word_gives_its_own_line_or_none(string? word, string line) => Assert.Equal(line, Of(Fixture).LineOf(word));

    [Fact]
    public void A_letter_is_read_once_and_only_when_a_word_of_it_is_asked_for()
    {
        var resources = new CountingResources();
        var meanings = new Meanings(resources);
        meanings.Of("run");
        meanings.Of("RUNNER");
        meanings.Of("ruin");
        Assert.Equal([Meanings.ResourceName('r')], resources.Loads);
    }

    sealed class CountingResources : ITextResources
    {
        public readonly List<string> Loads = [];
        public string? Load(string name)
        {
            Loads.Add(name);
            return "";
        }
    }

    [Fact]
    public void Without_the_resource_no_word_has_a_meaning() => Assert.Null(Of().Of("run"));

    [Fact]
    public void The_shipped_meanings_define_hidden_words_briefly_in_a_known_part_of_speech()
    {
        var hidden = new HashSet<string>(Lengths.SelectMany(n => Scenes.Resources.Load("goodwords" + n)!.Split(' ')), StringComparer.Ordinal);
        var letters = Enumerable.Range('a', 26).Select(c => (letter: (char)c, text: Scenes.Resources.Load(Meanings.ResourceName((char)c)))).ToList();
        var lines = letters.SelectMany(l => (l.text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.All(letters.Where(l => l.text is not null), l => Assert.All(l.text!.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.Equal(l.letter, line[0])));
        // No part is large: a result panel reads one letter's on the frame that shows it.
        Assert.All(letters, l => Assert.InRange(l.text?.Length ?? 0, 0, 64 * 1024));
        Assert.True(lines.Count > hidden.Count * 9 / 10, $"only {lines.Count} meanings for {hidden.Count} hidden words");
        Assert.All(lines, line =>
        {
            var parts = line.Split('\t');
            Assert.Equal(3, parts.Length);
            Assert.Contains(parts[0], hidden);
            Assert.Contains(parts[1], PartsOfSpeech);
            Assert.InRange(parts[2].Length, 3, 140);
            Assert.DoesNotContain('"', parts[2]); // the glosses' examples are left out
        });
        Assert.Equal(lines.Order(StringComparer.Ordinal), lines); // sorted, as the build writes it

        Assert.Equal("burner (noun): an apparatus for burning fuel (or refuse)", new Meanings(Scenes.Resources).LineOf("BURNER"));
        // Words WordNet does not define as they stand get none rather than another word's.
        Assert.All(Undefined, w => Assert.Null(new Meanings(Scenes.Resources).Of(w)));
    }
}
