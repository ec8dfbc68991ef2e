using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>The definitions of the hidden words: looked up by word, none for a word without one, and the shipped asset's form.</summary>
public sealed class MeaningsTests
{
    static Meanings Of(string? text)
    {
        var resources = new OverlayTextResources(new NoResources());
        if (text is not null) resources.Texts[Meanings.ResourceName] = text;
        return new Meanings(resources);
    }

    sealed class NoResources : ITextResources
    {
        public string? Load(string name) => null;
    }

    static readonly int[] Lengths = [4, 5, 6];
    static readonly string[] PartsOfSpeech = ["noun", "verb", "adjective", "adverb"];
    static readonly string[] Undefined = ["their", "could", "which"];

    const string Fixture = "run\tverb\tmove fast by using one's feet\nrunner\tnoun\tsomeone who travels on foot by running\n" +
        "stub\tnoun\t\nthere\tadverb\tin or at that place\r\nzoo\tnoun\ta place where animals are kept\n";

    public static TheoryData<string?, string> Words => new()
    {
        { "run", "run (verb): move fast by using one's feet" },           // the first line
        { "RUNNER", "runner (noun): someone who travels on foot by running" }, // any letter case; not the line of "run"
        { "zoo", "zoo (noun): a place where animals are kept" },          // the last line
        { "there", "there (adverb): in or at that place" },               // a line ending in CR LF
        { "ru", "" },                                                     // the start of a word is not the word
        { "stub", "" },                                                   // a line without its definition
        { "which", "" },                                                  // no line
        { "run\tverb", "" },                                              // no way into the line's other fields
        { "", "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void A_word_gives_its_own_line_or_none(string? word, string line) => Assert.Equal(line, Of(Fixture).LineOf(word));

    [Fact]
    public void Without_the_resource_no_word_has_a_meaning() => Assert.Null(Of(null).Of("run"));

    [Fact]
    public void The_shipped_meanings_define_hidden_words_briefly_in_a_known_part_of_speech()
    {
        var hidden = new HashSet<string>(Lengths.SelectMany(n => Scenes.Resources.Load("goodwords" + n)!.Split(' ')), StringComparer.Ordinal);
        var text = Scenes.Resources.Load(Meanings.ResourceName)!;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length > hidden.Count * 9 / 10, $"only {lines.Length} meanings for {hidden.Count} hidden words");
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
