/*
 * Opens each scene or panel as a player would, shows a notice there and compares its card with the
 * controls that a click can reach. The test method sets up the place named by its case, lets it
 * settle and tries a short and a two-line text. ReachableControls asks the engine's hit test which
 * controls lie on top, so those hidden behind an open panel do not count, and Overlap compares the
 * rectangles.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tests.Play;
using Quorbel.Ui;

namespace Quorbel.Tests.Ui;

/// <summary>A notice to the player never covers a control that a click can reach, in any scene or panel.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class NoticePlacementTests : PlayHost
{
    /// <summary>
    /// The line break makes the card carry two lines, so its placement is tried with a second text
    /// size.
    /// </summary>
    const string TwoLines = "Screenshot saved: quorbel-0001.png\nin /home/player/.local/share/Quorbel/screenshots";

    [Theory]
    [InlineData("menu")]
    [InlineData("statistics")]
    [InlineData("options")]
    [InlineData("store")]
    [InlineData("ladder")]
    [InlineData("scoreboard")]
    [InlineData("hole")]
    [InlineData("result")]
    [InlineData("online")]
    [InlineData("profile")]
    public void A_notice_stands_clear_of_every_control_a_click_can_reach(string where)
    {
        NewTournament();
        DB.hint1 = 2; // the hint row shows in the hole
        DB.Save();
        switch (where)
        {
            // These four share the menu scene. The panels open by a click on their button; "menu"
            // itself is excluded by the condition, so the default arm stands for the store.
            case "menu" or "statistics" or "options" or "store":
                Host.LoadScene(Scenes.Menu);
                Host.Step();
                if (where != "menu") Host.Click(where switch { "statistics" => "StatsButton", "options" => "OptionsButton", _ => "StoreButton" });
                break;
            case "ladder": Host.LoadScene(Scenes.Ladder); break;
            case "scoreboard": Open(); break;
            case "hole": TeeOff(); break;
            case "result":
                TeeOff();
                PlayHole(3);
                Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, 3));
                break;
            case "online": Host.LoadScene(Scenes.Online); break;
            case "profile": Host.LoadScene(Scenes.Profile); break;
        }
        Host.RunFor(0.5f); // panels have finished coming in

        foreach (string text in new[] { "Copied to clipboard", TwoLines })
        {
            var notice = Notice.Show(Host.Engine, text);
            Host.Step();
            // Measures the visible card, not the notice's root object, after a step in which the
            // engine can lay it out.
            var card = SceneLayout.WorldRect(notice.gameObject.Find("Card")!);
            var covered = ReachableControls().Where(c => Overlap(card, c.rect)).Select(c => c.path).ToList();
            Assert.True(covered.Count == 0, $"{where}: the notice at {card} covers {string.Join(", ", covered)}");
            // The upper bound subtracts the card's own height, so the whole card has to fit on the
            // screen vertically.
            Assert.InRange(card.yMin, 0, Host.Engine.screen.height - card.height);
        }
    }

    /// <summary>The controls that the engine's hit test finds on top somewhere on a grid over them.</summary>
    List<(string path, Rect rect)> ReachableControls()
    {
        var found = new List<(string, Rect)>();
        foreach (var root in Host.Engine.DrawRoots)
            foreach (var control in root.GetComponentsInChildren<Selectable>(includeInactive: false))
            {
                var r = SceneLayout.WorldRect(control.gameObject);
                bool reached = false;
                // Probes nine points at the quarter marks, away from the edges; a control 200 wide
                // is tried at 50, 100 and 150. One hit is enough, so a partly covered control
                // still counts, and its whole rectangle is reported.
                for (int i = 1; i < 4 && !reached; i++)
                    for (int j = 1; j < 4 && !reached; j++)
                        reached = Host.Engine.HitTest(new Vector2(r.x + r.width * i / 4, r.y + r.height * j / 4)).control == control;
                if (reached) found.Add((control.gameObject.path, r));
            }
        return found;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at
    /// 100 is clear of one starting at 100.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
