/*
 * Plays a two-hole online tournament through the scene's own buttons and checks that the history
 * lists its holes latest first, and the tournament itself just once its last hole is decided.
 */
namespace Quorbel.Tests.Online;

/// <summary>An online tournament in the history: its holes, and the tournament at its last hole's decision.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class OnlineHistoryTests : OnlinePlayHost
{
    [Fact]
    public void A_finished_online_tournament_is_in_the_history_by_its_name_with_its_holes()
    {
        JoinOffer(2);
        TeeOff();
        var first = Game.par;
        WinHole();
        Assert.Empty(DB.FinishedTournaments());
        NextHole();
        TeeOff();
        var second = Game.par;
        WinHole();

        Assert.Equal([("Daily", 2), ("Daily", 1)], DB.PlayedHoles().Select(h => (h.tournament, h.hole)));
        var finished = Assert.Single(DB.FinishedTournaments());
        // Score is strokes minus par: two holes won at one stroke each give 2 - first - second.
        Assert.Equal(("Daily", true, 1, 1, 2 - first - second, 2), (finished.name, finished.online, finished.place, finished.players, finished.score, finished.holes));
    }
}
