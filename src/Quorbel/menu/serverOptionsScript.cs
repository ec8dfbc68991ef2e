using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The options' tournament server rows: the "Tournament server" field (empty: this computer's own
/// service; QUORBEL_SERVICE_URL, when set, overrides it and the field says so) and the switch that
/// shares the own service with friends on the network.
/// </summary>
public sealed class serverOptionsScript : Behaviour
{
    public const string OwnNote = "Empty: this computer's own service.";
    public const string OverriddenNote = "Set by QUORBEL_SERVICE_URL.";
    public const string SavedNote = "Saved: tournaments you create or join now use this server.";

    public InputField serverField = null!;
    public Text serverNote = null!;
    public Toggle shareToggle = null!;

    protected override void Start() => Show();

    /// <summary>The stored choice on the rows; called when the options panel opens.</summary>
    public void Show()
    {
        if (ServerChoice.Overridden)
        {
            serverField.SetTextWithoutNotify(ServiceSettings.Current.BaseAddress);
            serverField.interactable = false;
            serverNote.text = OverriddenNote;
        }
        else
        {
            serverField.SetTextWithoutNotify(ServerChoice.Typed);
            serverField.interactable = true;
            serverNote.text = OwnNote;
        }
        shareToggle.SetIsOnWithoutNotify(ServerChoice.Sharing);
    }

    /// <summary>The end of an edit of the field: a usable address (or none) is stored, any other is refused and said.</summary>
    public void ServerTyped(string text)
    {
        if (ServerChoice.Overridden) return;
        if (!ServerChoice.TrySetAddress(text))
        {
            serverNote.text = ServerChoice.Refused;
            return;
        }
        serverField.SetTextWithoutNotify(ServerChoice.Typed);
        serverNote.text = ServerChoice.Typed.Length == 0 ? OwnNote : SavedNote;
    }

    public void ShareSwitched(bool on) => ServerChoice.SetSharing(on);
}
