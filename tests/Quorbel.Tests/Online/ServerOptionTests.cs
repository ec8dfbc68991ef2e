/*
 * Works the server field and the sharing switch through the options scene and checks what lands in
 * the store, what the note says and which service gets the requests. OpenOptions loads the menu
 * afresh, so a second call shows what survived from the first. Settings, endpoints and other
 * services must be in place before the scene that uses them is opened.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>The options' tournament server field and the switch that shares the own service with friends.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class ServerOptionTests : OnlineHost
{
    const string Friend = "192.168.1.7:47800";

    /// <summary>
    /// Answers each Resolve at once with Base and holds the Shared value that the switch sets, for
    /// the test to read.
    /// </summary>
    sealed class OwnService : IServiceEndpoint
    {
        public void Resolve(IEndpointCall call) => call.Start(Base);
        public bool Shared { get; set; }
    }

    void OpenOptions()
    {
        Host.LoadScene(Scenes.Menu);
        Host.Step();
        Host.Click("OptionsButton");
        Host.Step();
    }

    /// <summary>
    /// The text is put in whole and EndEdit closes the edit; the last step lets the field react
    /// before a caller reads the store or the note.
    /// </summary>
    void Type(string text)
    {
        var field = Host.Get<InputField>("serverField");
        Host.Click("serverField");
        Host.Step();
        field.text = text;
        field.EndEdit();
        Host.Step();
    }

    /// <summary>
    /// Each row holds the typed text, the stored address and the note. Refused texts expect an
    /// empty address because nothing was stored before.
    /// </summary>
    public static TheoryData<string, string, string> Typed => new()
    {
        { "", "", serverOptionsScript.OwnNote },
        { "  https://qb.example.com/ ", "https://qb.example.com", serverOptionsScript.SavedNote },
        { "http://192.168.1.7:47800", "http://192.168.1.7:47800", serverOptionsScript.SavedNote },
        { "http://qb.example.com", "", ServerChoice.Refused },
        { "https://qb.example.com/path", "", ServerChoice.Refused },
        { "not an address", "", ServerChoice.Refused },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void The_field_keeps_an_https_or_private_address_or_none_and_says_what_it_did(string typed, string stored, string note)
    {
        OpenOptions();
        Assert.Equal(serverOptionsScript.OwnNote, TextOf("serverNote"));
        Type(typed);
        // The empty default makes a missing entry and a stored empty text look alike, and both
        // mean the own service.
        Assert.Equal(stored, Store.GetString(ServerChoice.AddressKey, ""));
        Assert.Equal(note, TextOf("serverNote"));
    }

    [Fact]
    public void The_environment_overrides_the_field_and_the_field_says_so()
    {
        Store.SetString(ServerChoice.AddressKey, "https://typed.example.com");
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = Base, AddressConfigured = true };
        OpenOptions();
        var field = Host.Get<InputField>("serverField");
        Assert.Equal((Base, false), (field.text, field.interactable));
        Assert.Equal(serverOptionsScript.OverriddenNote, TextOf("serverNote"));
        // The typed address is still in the store, yet it no longer counts as a choice once the
        // environment has configured one.
        Assert.Null(ServerChoice.Origin);
    }

    [Fact]
    public void A_typed_server_gets_the_tournaments_made_then_and_keeps_them_when_the_field_changes()
    {
        var friend = new FakeTournamentService();
        Others[Friend] = friend;
        OpenOptions();
        Type("http://" + Friend);
        OpenOnline();
        Host.Click("CreateButton");
        Host.Click("sendButton");
        Settle();
        Assert.Contains("create", friend.Kinds);
        // The own service has seen no "create" so far, which is what makes the same check after
        // emptying the field conclusive.
        Assert.DoesNotContain("create", Service.Kinds);
        int id = friend.Tournaments.Keys.Single();
        // The link carries the server as well as the number, since the number alone would not say
        // which service holds the tournament.
        Assert.Equal("http://" + Friend + "/?tourney=" + id, Host.Shares.Single().linkOrMime);

        OpenOptions();
        Type("");
        OpenOnline();
        Host.Click("CreateButton");
        Host.Click("sendButton");
        Settle();
        Host.Click("PlayNow");
        Settle(0.5f);
        Assert.Contains("create", Service.Kinds); // empty again: the own service
        // A tournament on the own service keeps no address; null stands for that case.
        Assert.Null(T.service);
    }

    [Fact]
    public void The_sharing_switch_is_off_at_first_and_tells_the_own_service_at_once()
    {
        var own = new OwnService();
        DB.Game.Endpoint = own;
        OpenOptions();
        var toggle = Host.Get<Toggle>("shareToggle");
        Assert.False(toggle.isOn);
        Host.Click("shareToggle");
        Host.Step();
        Assert.True(own.Shared);
        // The default here is 0, so reading 1 proves that the choice was written.
        Assert.Equal(1, Store.GetInt(ServerChoice.SharingKey, 0));
        OpenOptions();
        Assert.True(Host.Get<Toggle>("shareToggle").isOn);
        Host.Click("shareToggle");
        Host.Step();
        Assert.False(own.Shared);
    }
}
