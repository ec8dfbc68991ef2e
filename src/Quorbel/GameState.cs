namespace Quorbel;

/// <summary>The state the game keeps for the whole process, outside any scene.</summary>
public static class GameState
{
    /// <summary>
    /// Puts all of it back as a new process has it: the saved state before its first load, the service
    /// settings (read from the environment again on next use) and the endpoint found for them, the
    /// invitation link's hosts, the link handed over by a second start, and the run's screenshot helper.
    /// Hosts call it before they open the game; tests call it through their host.
    /// </summary>
    public static void Reset()
    {
        DB.Reset();
        ServiceSettings.Reset();
        TournamentClient.Endpoint = null;
        ReportOutbox.Reset();
        InvitationLink.Reset();
        DB.LinkService = null;
        dlinkScript.Forwarded = null;
        screenshotScript._instance = null;
    }
}
