using System.Collections;
using Quorbel.Engine;
using Quorbel.Play;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// One row of the board: six letter tiles (four to six shown), the par marker, and the typing,
/// rejection and reveal of a guess with their animations and sounds.
/// </summary>
public sealed class guessPanelScript : Behaviour
{
    public const float RevealStep = 0.2f;
    public const float RevealTail = 0.1f;
    public const float GivenWordDelay = 0.5f;
    public const float ParRowHeight = 115;

    public Image l1i = null!, l2i = null!, l3i = null!, l4i = null!, l5i = null!, l6i = null!;
    public Text l1t = null!, l2t = null!, l3t = null!, l4t = null!, l5t = null!, l6t = null!;
    public Image parImage = null!;
    public Animation anim = null!;
    public Color gcolor, ycolor, xcolor;
    public List<Text>? panels;
    public AudioSource? aus;
    public AudioClip? flipSound, badWordSound, greenLetterSound, yellowLetterSound;

    /// <summary>Raised as a tile of a guess is marked, with its letter and colour, so that the keyboard can follow.</summary>
    public event Action<string, Color>? TileMarked;

    /// <summary>The rim of each tile (the tile's outer picture); it takes the tile's colour once marked.</summary>
    public Image[] rims = [];

    readonly bool[] marked = new bool[6];
    /// <summary>The letters given on this row (the hole's first letter, a hint's letters) by tile, with their colour.</summary>
    readonly string?[] given = new string?[6];
    readonly Color[] givenColors = new Color[6];
    /// <summary>How each tile looked before it was first coloured, so that a given tile can go back to it.</summary>
    readonly (Color face, Color ink, bool shadow, bool outline)[] plain = new (Color, Color, bool, bool)[6];

    Image[] Images => [l1i, l2i, l3i, l4i, l5i, l6i];
    Text[] Texts => [l1t, l2t, l3t, l4t, l5t, l6t];

    /// <summary>The six tile texts; collected when the row starts, or at first use before that.</summary>
    List<Text> Panels => panels ??= [.. Texts];

    /// <summary>The text of tile i + 1.</summary>
    public Text TileText(int i) => Panels[i];

    protected override void Start()
    {
        ParseColors();
        anim = GetComponent<Animation>() ?? anim;
        aus = GetComponent<AudioSource>();
        panels = [.. Texts];
    }

    void ParseColors()
    {
        gcolor = PlayColors.Green;
        ycolor = PlayColors.Yellow;
        xcolor = PlayColors.Grey;
    }

    static bool Sound => DB.sound;

    // ---- size ----

    public void SetCount(int i, bool IsPar)
    {
        for (int k = 0; k < 6; k++) Tile(k).SetActive(k < i);
        if (!IsPar) return;
        parImage.gameObject.SetActive(true);
        rect.sizeDelta = new(i == 6 ? 800 : 700, ParRowHeight);
    }

    GameObject Tile(int k) => rims.Length > k ? rims[k].gameObject : Images[k].gameObject;

    // ---- typing and rejection ----

    public void SetLetters(string g)
    {
        var texts = Panels;
        for (int k = 0; k < 6; k++) texts[k].text = "";
        for (int k = 0; k < g.Length && k < 6; k++) texts[k].text = g[k].ToString();
        // A given tile shows its colour only while it holds the letter it was given with.
        for (int k = 0; k < 6; k++)
        {
            if (given[k] is not { } letter) continue;
            bool holds = texts[k].text == letter;
            if (holds && !marked[k]) Paint(k, givenColors[k]);
            else if (!holds && marked[k]) Unpaint(k);
        }
        RefreshRims();
    }

    /// <summary>
    /// Writes a letter that the player is given into tile i + 1 in colour c (the hole's first letter,
    /// a hint's letters). Erased or typed over, the tile is plain again; typed back, it takes the colour again.
    /// </summary>
    public void Give(int i, string letter, Color c)
    {
        given[i] = letter;
        givenColors[i] = c;
        Paint(i, c);
        Panels[i].text = letter;
    }

    /// <summary>The little bounce of the tile that just got a letter.</summary>
    public void Pop(int index)
    {
        if (index < 0 || index >= 6 || marked[index]) return;
        Tile(index).GetComponent<Animation>()?.Play("pop");
    }

    public void badWord(int guess)
    {
        var texts = Panels;
        if (guess > 0) texts[0].text = "";
        for (int k = 1; k < 6; k++) texts[k].text = "";
        anim.Play("wrongword");
        if (Sound) aus?.PlayOneShot(badWordSound);
        RefreshRims();
    }

    // ---- marking ----

    public void SetColors(string g, string wtw) => StartRoutine(SC(GuessRules.Marks(g, wtw)));

    public void SetColorsOld(string g, string wtw)
    {
        ParseColors();
        setDoneLetter(GuessRules.Marks(g, wtw), g);
    }

    public void SetColorsWin(string g)
    {
        var texts = Panels;
        for (int k = 0; k < 6; k++) texts[k].text = "";
        StartRoutine(SCF("GGGGGG", g));
    }

    public void setDoneLetter(string g, string word)
    {
        for (int i = 0; i < word.Length && i < 6; i++) setTF(i, ColorOf(g[i]), word[i].ToString());
    }

    public string replaceCharInStr(char c, string s, int p) => GuessRules.replaceCharInStr(c, s, p);

    Color ColorOf(char mark) => GuessRules.MarkColor(mark, gcolor, ycolor, xcolor);

    public IEnumerator SC(string marks)
    {
        for (int i = 0; i < marks.Length; i++)
        {
            setT(i, ColorOf(marks[i]));
            yield return new WaitSeconds(RevealStep);
        }
        yield return new WaitSeconds(RevealTail);
    }

    public IEnumerator SCF(string marks, string word)
    {
        yield return new WaitSeconds(GivenWordDelay);
        for (int i = 0; i < word.Length; i++)
        {
            if (Sound) aus?.PlayOneShot(flipSound);
            setTF(i, ColorOf(marks[i]), word[i].ToString());
            yield return new WaitSeconds(RevealStep);
        }
        yield return new WaitSeconds(RevealTail);
    }

    /// <summary>Turns tile i + 1 to colour c, keeping its letter, and reports the mark.</summary>
    public void setT(int i, Color c)
    {
        if (Sound) aus?.PlayOneShot(flipSound);
        Paint(i, c);
        TileMarked?.Invoke(Panels[i].text, c);
        if (Sound) PlayMarkSound(c);
    }

    /// <summary>Turns tile i + 1 to colour c with the given letter; the keyboard is not touched.</summary>
    public void setTF(int i, Color c, string letter)
    {
        if (Sound && aus is not null) aus.PlayOneShot(flipSound);
        Paint(i, c);
        Panels[i].text = letter;
        if (Sound && aus is not null) PlayMarkSound(c);
    }

    void PlayMarkSound(Color c)
    {
        if (c == gcolor) aus?.PlayOneShot(greenLetterSound);
        else if (c == ycolor) aus?.PlayOneShot(yellowLetterSound);
    }

    /// <summary>Colours a tile as a mark: the colour, a white letter (slate on a light colour) with shadow and outline, the flip.</summary>
    public void Paint(int i, Color c)
    {
        var t = Panels[i];
        if (!marked[i]) plain[i] = (Images[i].color, t.color, t.shadow, t.outline);
        Images[i].color = c;
        if (rims.Length > i) rims[i].color = c;
        marked[i] = true;
        t.color = Theme.InkOn(c);
        t.shadow = true;
        t.outline = true;
        Tile(i).GetComponent<Animation>()?.Play("flip");
    }

    /// <summary>Takes tile i + 1 back to the look it had before it was coloured.</summary>
    void Unpaint(int i)
    {
        var (face, ink, shadow, outline) = plain[i];
        Images[i].color = face;
        var t = Panels[i];
        t.color = ink;
        t.shadow = shadow;
        t.outline = outline;
        marked[i] = false;
    }

    /// <summary>Unmarked tiles show a lighter rim while they hold a letter.</summary>
    void RefreshRims()
    {
        if (rims.Length < 6) return;
        var texts = Panels;
        for (int k = 0; k < 6; k++)
            if (!marked[k]) rims[k].color = texts[k].text.Length > 0 ? Theme.TypedTileBorder : Theme.EmptyTileBorder;
    }
}
