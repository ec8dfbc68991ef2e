using BenchmarkDotNet.Attributes;
using Quorbel.Engine;
using Quorbel.Play;

namespace Quorbel.Bench;

/// <summary>
/// The word lists as a hole prepares them, and the work of one "ENTER": loading and parsing the
/// largest list with its set, judging an entry against the lists, and marking a guess.
/// </summary>
[MemoryDiagnoser]
public class WordsBenchmarks
{
    const string Largest = "allwords6";
    string text = "";
    WordList all = WordList.Empty, good = WordList.Empty;
    List<string> plainAll = [];

    [GlobalSetup]
    public void Setup()
    {
        var resources = new EmbeddedTextResources(typeof(WordList).Assembly);
        DB.Reset(new GameSession(new FrameLoop(new HostServices { Resources = resources }))); // the lists are read through the game's resources
        text = resources.Load(Largest) ?? throw new InvalidOperationException($"{Largest} is not shipped");
        all = WordList.Load("allwords5");
        good = WordList.Load("goodwords5");
        plainAll = all.ToList();
    }

    /// <summary>Reading the embedded resource, splitting, upper-casing and building the set.</summary>
    [Benchmark]
    public int LoadLargestList() => WordList.Load(Largest).Count;

    /// <summary>The same without reading the resource.</summary>
    [Benchmark]
    public int ParseLargestList() => WordList.Parse(Largest, text).Count;

    [Benchmark]
    public GuessResult JudgeAcceptedGuess() => GuessRules.Judge("SLATE", "THERE", all, good);

    [Benchmark]
    public GuessResult JudgeRejectedGuess() => GuessRules.Judge("QXZVW", "THERE", all, good);

    /// <summary>For comparison: the plain search through the list that the set replaces.</summary>
    [Benchmark]
    public bool PlainSearchOfRejectedGuess() => plainAll.Contains("QXZVW");

    [Benchmark]
    public string MarkFiveLetterGuess() => GuessRules.Marks("EERIE", "THERE");

    [Benchmark]
    public string MarkSixLetterGuess() => GuessRules.Marks("BANANA", "CABANA");
}
