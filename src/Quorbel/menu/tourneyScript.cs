using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The championship ladder between rounds: the own marker climbs the bracket, the round's coins are
/// paid, and the next round starts; after the championship the player is crowned and a new ladder
/// begins. Runs on timers, but for the crowned champion, who stays until a key or a click.
/// </summary>
public sealed class tourneyScript : Behaviour
{
    public const float MoveDelay = 0.5f;
    public const float MoveTime = 0.7f;
    public static readonly Color Passed = new(0.5f, 0.5f, 0.5f, 1);

    public List<Image> rd1 = [];
    public Image rd2p1 = null!;
    public Image rd2p2 = null!;
    public Image rd3 = null!;
    public profileScript me = null!;
    public GameObject meGo = null!;
    public profileScript Champion = null!;
    public Animation meStart = null!;
    public GameObject champBody = null!;
    public GameObject coin = null!;
    public GameObject coin2 = null!;
    public Text coinText = null!;
    public Text playernameText = null!;
    public AudioSource? aus;
    public AudioClip? collectCoinSound;
    public AudioClip? champSound;
    public GameObject allchildren = null!;
    public GameObject middleScreen = null!;
    public Animation bgfade = null!;
    public GameObject Champtext = null!;
    public CanvasScaler canvasScaler = null!;
    /// <summary>Says, with the title, that a key or a click goes on; null when the scene gives none.</summary>
    public GameObject? goOn;

    protected override void Start()
    {
        ScreenRatio.Apply(canvasScaler);

        if (DB.currentTourn is not { Dlevel: >= 1 and <= 4 })
            DB.currentTourn = DB.createTourn2(0, 9, 1);
        var t = DB.currentTourn;

        aus = GetComponent<AudioSource>();
        if (DB.me is null) DB.getMe();
        me.LoadProfile(DB.me!);

        // The ladder's step is one commit: a round's coins with the round that earned them, the
        // championship's prize with the new first round, so no crash can leave a prize paid and due again.
        DB.WriteTogether(() => Climb(t));
    }

    void Climb(Tourn t)
    {
        switch (t.Dlevel)
        {
            case 1:
            {
                int g = GameRandom.Range(0, 3);
                PlaceAt(meGo, rd1[g].gameObject);
                meStart.Play("meexpand");
                t.group = g;
                DB.SaveCurrentTournament();
                Invoke(nameof(LoadGame), 2f);
                break;
            }
            case 2:
            {
                foreach (var slot in rd1) slot.color = Passed;
                int s = t.group;
                PlaceAt(meGo, rd1[Math.Clamp(s, 0, rd1.Count - 1)].gameObject);
                var target = s <= 1 ? rd2p1 : rd2p2;
                MoveTo(meGo, target.gameObject);
                t.group = s <= 1 ? 1 : 2;
                RoundReward(25, "+25", target.gameObject, new Vector2(0, 190));
                break;
            }
            case 3:
                foreach (var slot in rd1) slot.color = Passed;
                rd2p1.color = Passed;
                rd2p2.color = Passed;
                PlaceAt(meGo, rd2p1.gameObject);
                MoveTo(meGo, rd3.gameObject);
                RoundReward(50, "+50", rd3.gameObject, new Vector2(300, 0));
                break;
            case 4:
                PlaceAt(meGo, rd3.gameObject);
                foreach (var slot in rd1) slot.color = Passed;
                rd2p1.color = Passed;
                rd2p2.color = Passed;
                rd3.color = Passed;
                PlaceAt(coin, rd3.gameObject);
                MoveTo(meGo, ChampionPlace);
                Invoke(nameof(LoadChampionMe), 1.3f);
                DB.currentTourn = DB.createTourn2(0, 9, 1);
                DB.Add(ref DB.Coins, 100);
                DB.SaveCoins();
                DB.SaveCurrentTournament();
                break;
        }

        DB.SaveCoins();
    }

    GameObject ChampionPlace => Champion.gameObject.parent ?? Champion.gameObject;

    /// <summary>
    /// Pays the round's reward once: the tournament records it in <see cref="Tourn.tourneyshown"/>,
    /// stored in the same commit as the coins, so showing the ladder again before the round's first
    /// guess pays nothing more and shows no coin.
    /// </summary>
    void RoundReward(int amount, string text, GameObject slot, Vector2 coinOffset)
    {
        var t = DB.currentTourn!;
        bool due = !t.tourneyshown;
        DB.WriteTogether(() =>
        {
            if (due)
            {
                t.tourneyshown = true;
                DB.Add(ref DB.Coins, amount);
            }
            DB.SaveCurrentTournament();
            DB.SaveCoins();
        });
        Invoke(nameof(LoadGame), 3f);
        if (!due) return;
        coinText.text = text;
        // The reward shows next to the slot the marker climbs to.
        PlaceAt(coin, slot, coinOffset);
        Invoke(nameof(ShowCoin), 1.3f);
    }

    /// <summary>Crowns the player: the ladder makes way for the avatar on the podium.</summary>
    public void LoadChampionMe()
    {
        Champion.LoadProfile(DB.me!);
        champBody.SetActive(true);
        playernameText.text = DB.me!.playerName ?? "";
        coin2.SetActive(true);
        allchildren.SetActive(false);
        bgfade.Play("bgfade");
        MoveTo(ChampionPlace, middleScreen);
        if (DB.sound) aus?.PlayOneShot(champSound);
        Invoke(nameof(ShowChamp), 2f);
    }

    /// <summary>Shows the title; the champion stays on screen until a key or a click.</summary>
    public void ShowChamp()
    {
        Champtext.SetActive(true);
        goOn?.SetActive(true);
    }

    protected override void Update()
    {
        if (Champtext.activeSelf && GoesOn()) Loadmenu();
    }

    /// <summary>A click, or a key other than the screenshot keys and the modifiers (a picture of the champion keeps the champion).</summary>
    bool GoesOn() =>
        Input.GetMouseButtonDown(0) || Input.presses.Any(k => k is not (KeyCode.F12 or KeyCode.Print or KeyCode.LeftShift or KeyCode.RightShift
            or KeyCode.LeftControl or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt));

    public void ShowCoin()
    {
        coin.SetActive(true);
        if (DB.sound) aus?.PlayOneShot(collectCoinSound);
    }

    public void LoadGame() => Stage.Load(Scenes.Play);

    public void Loadmenu() => Stage.Load(Scenes.Menu);

    /// <summary>Where <paramref name="mover"/> must stand (its anchored position) to sit on the target's pivot.</summary>
    public static Vector2 PositionOf(GameObject mover, GameObject target, Vector2 offset = default)
    {
        var delta = SceneLayout.WorldPivot(target) - SceneLayout.WorldPivot(mover);
        var scale = mover.parent is { } parent ? SceneLayout.WorldScale(parent) : new Vector2(SceneLayout.CanvasScale(mover));
        if (scale.X == 0 || scale.Y == 0) return mover.rect.anchoredPosition + offset;
        // Screen pixels run downwards, local units upwards.
        return mover.rect.anchoredPosition + new Vector2(delta.X / scale.X, -delta.Y / scale.Y) + offset;
    }

    static void PlaceAt(GameObject mover, GameObject target, Vector2 offset = default) =>
        mover.rect.anchoredPosition = PositionOf(mover, target, offset);

    /// <summary>The marker's and the champion's moves: 0.7 s after a pause of 0.5 s.</summary>
    static void MoveTo(GameObject mover, GameObject target) =>
        Tween.Move(mover, PositionOf(mover, target), MoveTime, MoveDelay);
}
