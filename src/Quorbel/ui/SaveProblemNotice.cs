using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>
/// Tells the player, over whatever scene is on screen, that the saved game cannot be written, from
/// the first failed save until a save succeeds again. While the problem lasts the unsaved writes stay
/// in the store and a save is tried again every few seconds; once one gets through the notice says
/// so briefly and goes. When the saved game could not be opened at all, the notice stays for the
/// whole run and says why. It catches no clicks, so the game stays playable underneath.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const string ObjectName = "SaveProblemNotice";
    public const string Title = "Your progress is not being saved";
    public const string SavedAgain = "Your progress is saved again.";
    public const float RetrySeconds = 5;
    const float SavedAgainSeconds = 3;

    /// <summary>The folder to name in the advice, when the host knows it.</summary>
    public string? folder;

    GameObject card = null!;
    Text title = null!;
    Text body = null!;
    IPreferenceStore? store;
    bool failing;

    /// <summary>Whether the notice is on screen.</summary>
    public bool Showing => card.activeSelf;

    /// <summary>What the notice says now (title and advice), for hosts and tests.</summary>
    public string Message => title.text + "\n" + body.text;

    /// <summary>
    /// The game's notice, once it is made: in the scene it was made in until the next scene is loaded,
    /// among the kept objects from then on.
    /// </summary>
    public static SaveProblemNotice? Of(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.PersistentScene.rootObjects.Concat(loop.ActiveScene.rootObjects)
            .FirstOrDefault(o => o.name == ObjectName)?.GetComponent<SaveProblemNotice>();
    }

    /// <summary>Makes the game's notice for the whole run (once); it watches the game's preference store.</summary>
    public static SaveProblemNotice Install(FrameLoop loop, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (Of(loop) is { } existing)
        {
            existing.folder = folder ?? existing.folder;
            return existing;
        }
        var root = new GameObject(ObjectName, loop) { DontDestroyOnLoad = true };
        root.AddComponent<CanvasScaler>().referenceResolution = Theme.ReferenceResolution;
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        var card = new GameObject("Card", root);
        card.rect.SetAnchored(UiKit.Top, new Vector2(0, -40), new Vector2(1000, 300));
        card.rect.pivot = UiKit.Top;
        card.AddComponent<Animation>();
        var bg = UiKit.Box(card, Theme.FlagRed, Theme.CardRadius);
        bg.raycastTarget = false;
        card.AddComponent<DropShadow>();

        var title = UiKit.Label(card, "Title", Title, Theme.BodySize, Theme.TextLight, UiKit.Top, new Vector2(0, -28), new Vector2(920, 60), pivot: UiKit.Top);
        var body = UiKit.Label(card, "Advice", "", Theme.SmallSize, Theme.TextLight, UiKit.Top, new Vector2(0, -96), new Vector2(920, 180), bold: false, pivot: UiKit.Top);
        body.wrap = true;
        body.autoSize = true;
        body.minFontSize = 22;

        var notice = root.AddComponent<SaveProblemNotice>();
        notice.card = card;
        notice.title = title;
        notice.body = body;
        notice.folder = folder;
        card.SetActive(false);
        notice.Watch(); // a store that never opened is told at once, before the first frame
        return notice;
    }

    protected override void Awake()
    {
        if (card is not null) Watch(); // made by Install, which watches once the notice is complete
    }

    void Watch()
    {
        if (ReferenceEquals(store, Services.Prefs)) return;
        if (store is not null) store.Saved -= OnSaved;
        store = Services.Prefs;
        store.Saved += OnSaved;
        if (store.LastSaveError is { } e) OnSaved(e);
    }

    protected override void OnDestroy()
    {
        if (store is not null) store.Saved -= OnSaved;
    }

    void OnSaved(Exception? error)
    {
        if (error is not null)
        {
            bool first = !failing;
            failing = true;
            title.text = Title;
            body.text = Advice(error);
            if (!card.activeSelf)
            {
                card.SetActive(true);
                card.GetComponent<Animation>()?.Play("panelin");
            }
            if (first)
            {
                Services.Log.Write($"Told the player that progress is not being saved: {error.Message}");
                if (error is not SavedGameUnavailableException) Invoke(nameof(Retry), RetrySeconds);
            }
        }
        else if (failing)
        {
            failing = false;
            title.text = SavedAgain;
            body.text = "Nothing was lost.";
            Invoke(nameof(HideIfSaved), SavedAgainSeconds);
        }
    }

    /// <summary>Tries the kept writes again while saving fails (a successful save elsewhere ends the retries).</summary>
    void Retry()
    {
        if (!failing || store is null) return;
        store.Save();
        if (failing) Invoke(nameof(Retry), RetrySeconds);
    }

    void HideIfSaved()
    {
        if (!failing) card.SetActive(false);
    }

    string Advice(Exception error)
    {
        // The saved game never opened: nothing of this run can be kept, and there is nothing to retry.
        if (error is SavedGameUnavailableException)
            return $"{error.Message}\nThe game started with the defaults; nothing played until you quit will be kept.";
        string where = folder is null ? "the game's data folder" : folder;
        string remedy = error.Message.Contains("full", StringComparison.Ordinal) ? "Free some disk space." : $"Make {where} writable.";
        return $"The saved game cannot be written: {error.Message}.\n" +
               $"{remedy} The game keeps trying; quitting now loses what was played since this notice appeared.";
    }
}
