using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The how-to-play cards over the menu: shown by themselves until they are closed once, and from the
/// menu's "?" at any time. NEXT (Enter, Space) goes on and closes after the last card, BACK goes
/// back, the close button (Escape) closes them at any card.
/// </summary>
public sealed class howToScript : Behaviour
{
    public GameObject howToPanel = null!;
    /// <summary>The cards in order; one is shown at a time.</summary>
    public List<GameObject> cards = [];
    /// <summary>One dot a card: the current one is lit.</summary>
    public List<Image> dots = [];
    public GameObject backButton = null!;
    public Text nextLabel = null!;
    /// <summary>The sample tiles in the player's mark colours: green, yellow, grey (the given letter of the first card is green too).</summary>
    public List<Image> greenTiles = [], yellowTiles = [], greyTiles = [];
    public menuScript menu = null!;
    /// <summary>The card on show, from 0.</summary>
    public int card;

    public const string NextText = "NEXT";
    public const string LastText = "GOT IT";

    protected override void Start()
    {
        if (DB.HowToDue()) Open();
    }

    /// <summary>The menu's "?": the cards from the first.</summary>
    public void HowToClick()
    {
        menu.PressFeedback();
        Open();
    }

    void Open()
    {
        card = 0;
        howToPanel.SetActive(true);
        ShowCard();
    }

    public void Next()
    {
        menu.PressFeedback();
        if (card >= cards.Count - 1)
        {
            Hide();
            return;
        }
        card++;
        ShowCard();
    }

    public void Back()
    {
        menu.PressFeedback();
        if (card > 0) card--;
        ShowCard();
    }

    /// <summary>Closes the cards; from now on they wait for the "?".</summary>
    public void Close()
    {
        menu.PressFeedback();
        Hide();
    }

    void Hide()
    {
        DB.SaveHowToSeen();
        howToPanel.SetActive(false);
    }

    void ShowCard()
    {
        for (int i = 0; i < cards.Count; i++) cards[i].SetActive(i == card);
        for (int i = 0; i < dots.Count; i++) dots[i].color = i == card ? Theme.FlagRed : Theme.KeyNeutral;
        backButton.SetActive(card > 0);
        nextLabel.text = card >= cards.Count - 1 ? LastText : NextText;
        // The colours as the player has them now (the options may have changed them since the menu opened).
        Paint(greenTiles, PlayColors.Green);
        Paint(yellowTiles, PlayColors.Yellow);
        Paint(greyTiles, PlayColors.Grey);
    }

    static void Paint(List<Image> tiles, Color colour)
    {
        foreach (var tile in tiles)
        {
            tile.color = colour;
            if (tile.gameObject.GetComponentInChildren<Text>(includeInactive: true) is { } letter) letter.color = Theme.InkOn(colour);
        }
    }

    protected override void Update()
    {
        // Space goes on like Enter; with a button ringed by Tab the window's keys press that one instead.
        if (howToPanel.activeSelf && Input.GetKeyDown(KeyCode.Space)) Next();
    }
}
