using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>
/// The name question before the first online join of a player who kept the default name: asked
/// before the join's first request, on each way into a tournament; the answer saved or skipped, and
/// not asked again.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class NameQuestionTests : OnlineHost
{
    public NameQuestionTests()
    {
        Store.SetInt(DB.NameAskedKey, 0); // as on a player's fresh saved game
        Store.Save();
    }

    /// <summary>The ways into a tournament: each presses its button and stops where the join would send its first request.</summary>
    public static TheoryData<string> Ways => new() { "offer", "link", "create" };

    /// <summary>Opens the scene and presses the way's join; returns the kinds of request that must follow the answer, in order.</summary>
    string[] StartJoin(string way)
    {
        switch (way)
        {
            case "offer":
                Service.Offered = Service.Add("Open", 9);
                OpenOnline();
                Host.RunFor(2);
                Host.Click("tbutton");
                Settle();
                return ["fetch", "join", "leaderboard", "report"];
            case "link":
                var t = Service.Add("Friends", 3, isPrivate: true);
                OpenOnline();
                Host.Click("LinkButton");
                Host.Get<InputField>("ifield").text = LinkPrefix + t.tournamentid;
                Host.Click("LinkJoin");
                Settle();
                return ["fetch", "join", "leaderboard", "report"];
            default:
                OpenOnline();
                Host.Click("CreateButton");
                Host.Click("sendButton");
                Settle();
                return ["create"];
        }
    }

    List<string> Sent => Service.Kinds.Where(k => k != "offer").ToList();

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_default_name_is_asked_for_before_the_first_request_and_the_saved_name_goes_out(string way)
    {
        var then = StartJoin(way);
        Assert.True(Shown("NamePanel"));
        Assert.Empty(Sent); // nothing leaves with "PLAYER" while the question stands

        Host.Get<InputField>("nameField").text = "  Ada\u202E\n ";
        Host.Click("NameSave");
        Settle(0.5f);
        if (way == "create")
        {
            var create = GameJson.Deserialize<otournament>(Host.WebRequests.Single(r => r.method == "POST" && new Uri(r.url).Query == "").bodyText)!;
            Assert.Equal("Ada" + createTournScript.NameSuffix, create.name);
            Host.Click("PlayNow");
            Settle(0.5f);
            then = ["create", "join", "leaderboard", "report"];
        }
        Assert.Equal(then, Sent);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        var names = Host.WebRequests.Where(r => r.bodyText.Contains("playerName", StringComparison.Ordinal))
            .Select(r => GameJson.Deserialize<Player>(r.bodyText)!.playerName).ToList();
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.Equal("Ada", n));
        Assert.Equal("Ada", GameJson.Deserialize<Player>(Store.GetString("me", ""))!.playerName);
        Assert.Equal(1, Store.GetInt(DB.NameAskedKey));
    }

    /// <summary>The answers by mouse and by key: what name is kept, whether the question stays answered.</summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "SKIP", "PLAYER" },
        { "Escape", "PLAYER" },
        { "SAVE blank", "PLAYER" },
        { "Enter", "Bo" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_lets_the_join_go_on_and_the_question_is_not_asked_again(string answer, string kept)
    {
        StartJoin("offer");
        Assert.True(Shown("NamePanel"));
        switch (answer)
        {
            case "SKIP": Host.Click("NameSkip"); break;
            case "Escape": Host.PressKey(KeyCode.Escape); break;
            case "SAVE blank": Host.Get<InputField>("nameField").text = "   "; Host.Click("NameSave"); break;
            default:
                Host.TypeText("Bo");
                Host.Step();
                Host.PressKey(KeyCode.Return);
                break;
        }
        Settle(0.5f);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal(["fetch", "join", "leaderboard", "report"], Sent);
        Assert.Equal(kept, Me.playerName);
        Assert.Equal(kept, GameJson.Deserialize<Player>(Store.GetString("me", ""))!.playerName);
        Assert.Equal(1, Store.GetInt(DB.NameAskedKey));

        // Another tournament later: joined at once.
        Service.Kinds.Clear();
        StartJoin("link");
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal(["fetch", "join", "leaderboard", "report"], Sent);
    }

    [Fact]
    public void Enter_on_the_question_before_it_does_not_answer_the_name_question_too()
    {
        var friend = new FakeTournamentService();
        Others["192.168.1.7:47800"] = friend;
        var t = friend.Add("Theirs", 2);
        OpenOnline();
        Host.DeepLinks.Receive("http://192.168.1.7:47800/?tourney=" + t.tournamentid);
        Settle();
        Assert.True(Shown("AskPanel"));
        Host.PressKey(KeyCode.Return); // JOIN on the other host's question
        Settle();
        Assert.False(Shown("AskPanel"));
        Assert.True(Shown("NamePanel"));
        Assert.Empty(friend.Kinds);
        Assert.Equal(0, Store.GetInt(DB.NameAskedKey));

        Host.TypeText("Di");
        Host.Step();
        Host.PressKey(KeyCode.Return);
        Settle(0.5f);
        Assert.Equal(["fetch", "join", "leaderboard", "report"], friend.Kinds);
        Assert.Equal("Di", Me.playerName);
    }

    [Fact]
    public void A_player_with_a_name_of_their_own_is_not_asked()
    {
        Me.playerName = "Cleo";
        DB.Saveme();
        StartJoin("offer");
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal(["fetch", "join", "leaderboard", "report"], Sent);
        Assert.Equal(0, Store.GetInt(DB.NameAskedKey));
    }
}
