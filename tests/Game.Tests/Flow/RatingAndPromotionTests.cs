/*
 * Covers the rating dialog of the mode menu and three places that promote other games: a panel
 * with two slots, the more-games panel and a strip that changes by itself. Web and mail addresses
 * that the game opens are collected in the platform's OpenedUrls, so tests can compare their text,
 * number and order. Menu starts with a network unless told otherwise, because some buttons must do
 * nothing offline. The two-slot panel is built by hand in its test, while the others are used as
 * the scene provides them.
 */
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class RatingAndPromotionTests
{
    private const string Rate = "Canvas/RatePanel";

    /// <summary>
    /// Callers that keep the default network have to name prefs, since a tuple in first place would
    /// be taken for the network argument.
    /// </summary>
    private static Scenario Menu(bool network = true, params (string, string)[] prefs)
    {
        var s = Scenario.Start(SceneNames.Main_Menu, network: network, overrides: ModeMenuTests.Claimed(prefs));
        s.Frames(1);
        return s;
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(1, true)]
    public void A_rating_shows_that_many_stars_and_thanks_below_four_or_the_store_from_four(int stars, bool thanks)
    {
        using var s = Menu();
        s.Click("Canvas/ModePage/TopBar/Rate");
        // Star objects count from 0, so a rating of 3 clicks Star2 and lights Star0 to Star2.
        s.Click($"{Rate}/Box/Star{stars - 1}");
        Assert.Equal(stars, s.Prefs.GetInt(PrefKeys.Rating));
        for (int k = 0; k < 5; k++) Assert.Equal(k < stars, s.IsActive($"{Rate}/Box/Star{k}/Lit"));
        Assert.Equal(thanks, s.IsActive($"{Rate}/Box/Thanks"));
        Assert.Equal(!thanks, s.IsActive($"{Rate}/Box/Visit"));
        s.NoErrors();
    }

    [Fact]
    public void A_stored_five_shows_again_when_the_dialog_opens_and_visit_opens_the_store_page()
    {
        // No star is clicked in this test, so the dialog must take both the lit stars and the
        // visit button from the stored value.
        using var s = Menu(prefs: (PrefKeys.Rating, "5"));
        s.Click("Canvas/ModePage/TopBar/Rate");
        Assert.True(s.IsActive($"{Rate}/Box/Star4/Lit"));
        Assert.True(s.IsActive($"{Rate}/Box/Visit"));
        s.Click($"{Rate}/Box/Visit");
        Assert.Equal([s.World.GetService<GameSettings>().storePage], s.Platform.OpenedUrls);
    }

    [Fact]
    public void Visit_does_nothing_offline()
    {
        // A rating of 4 is needed for the visit button to be shown at all; the missing network is
        // then the one reason for nothing to open.
        using var s = Menu(network: false, prefs: (PrefKeys.Rating, "4"));
        s.Click("Canvas/ModePage/TopBar/Rate");
        s.Click($"{Rate}/Box/Visit");
        Assert.Empty(s.Platform.OpenedUrls);
    }

    /// <summary>
    /// Reserved characters have to be escaped, or an ampersand or equals sign in the text would be
    /// read as part of the query. The at sign of the recipient stays as it is, spaces become %20
    /// and a line break becomes %0A.
    /// </summary>
    [Theory]
    [InlineData("feedback@velmora.example.com", "Velmora Feedback", "Please Type Your Feedback!",
        "mailto:feedback@velmora.example.com?subject=Velmora%20Feedback&body=Please%20Type%20Your%20Feedback%21")]
    [InlineData("a+b@x.example", "R&D ?", "line 1\nline 2 = 100%",
        "mailto:a%2Bb@x.example?subject=R%26D%20%3F&body=line%201%0Aline%202%20%3D%20100%25")]
    public void The_feedback_mail_address_escapes_recipient_subject_and_body(string to, string subject, string body, string expected) =>
        Assert.Equal(expected, RateUs.MailtoAddress(to, subject, body));

    [Fact]
    public void Feedback_opens_the_mail_composer_and_a_failed_launch_reaches_the_caller()
    {
        // A rating below four brings up the thanks button that this test clicks.
        using var s = Menu(prefs: (PrefKeys.Rating, "2"));
        s.Click("Canvas/ModePage/TopBar/Rate");
        var rate = s.Get<RateUs>(Rate);
        s.Step("the thanks button sends the feedback mail", () =>
        {
            s.Click($"{Rate}/Box/Thanks");
            var url = Assert.Single(s.Platform.OpenedUrls);
            Assert.StartsWith("mailto:feedback@velmora.example.com?subject=Velmora%20Feedback&body=", url);
        });
        s.Step("an opener that fails is reported to the caller", () =>
        {
            s.Platform.LaunchSucceeds = false;
            Assert.Throws<InvalidOperationException>(() => rate.SendEmail("x@y.example", "s", "b"));
            // The same failure behind the button is expected as a log line, and NoErrors must
            // still hold afterwards.
            s.Click($"{Rate}/Box/Thanks");
            Assert.Contains(s.Log, l => l.Contains("could not open the mail composer"));
        });
        s.NoErrors();
    }

    [Fact]
    public void The_two_slot_panel_walks_through_five_games_in_pairs_and_starts_again()
    {
        using var s = Menu();
        var w = s.World;
        var panel = w.CreateObject("Promo");
        // The panel picks its pair when it is activated, so it stays inactive until icons, slots
        // and addresses are filled in.
        panel.SetActive(false);
        var slots = new[] { w.CreateObject("A"), w.CreateObject("B") };
        foreach (var slot in slots) slot.AddComponent<Image>();
        var promo = panel.AddComponent<crosspromoz>();
        promo.icons = ["g0", "g1", "g2", "g3", "g4"];
        promo.placeholder = slots;
        promo.gameurls = ["https://a.example/0", "https://a.example/1", "https://a.example/2", "https://a.example/3", "https://a.example/4"];
        var shown = new List<(int, int)>();
        for (int i = 0; i < 5; i++)
        {
            panel.SetActive(true);
            shown.Add((promo.first, promo.second));
            Assert.Equal(($"g{promo.first}", $"g{promo.second}"), (slots[0].GetComponent<Image>()!.sprite, slots[1].GetComponent<Image>()!.sprite));
            panel.SetActive(false);
        }
        // Each opening moves the pair on by one game. Five games give four neighbouring pairs, so
        // the fifth opening is back at 0 and 1.
        Assert.Equal([(0, 1), (1, 2), (2, 3), (3, 4), (0, 1)], shown);
        // Belongs to the second slot, which holds game 1 after the last opening.
        promo.iconpres2();
        Assert.Equal(["https://a.example/1"], s.Platform.OpenedUrls);
    }

    [Fact]
    public void The_more_games_panel_names_its_featured_pair_and_every_store_button_opens_its_game()
    {
        using var s = Menu(network: false);
        var games = s.World.GetService<GameSettings>().crossPromoted;
        // The loop below clicks G0 to G6 and needs a game for each.
        Assert.True(games.Count >= 7, "seven promoted games in the settings");
        s.Click("Canvas/ModePage/TopBar/More");
        Assert.Equal(games[0].name, s.Get<Text>("Canvas/MoreGames/Box/Slot0/Art/Name").text);
        Assert.Equal(games[1].name, s.Get<Text>("Canvas/MoreGames/Box/Slot1/Art/Name").text);
        s.Click("Canvas/MoreGames/Box/Slot0");
        // Offline, a featured slot opens nothing, while the store buttons below must still open
        // their addresses.
        Assert.Empty(s.Platform.OpenedUrls);
        for (int k = 0; k < 7; k++) s.Click($"Canvas/MoreGames/Box/G{k}");
        Assert.Equal(games.Take(7).Select(g => g.url), s.Platform.OpenedUrls);
    }

    [Fact]
    public void The_promotion_strip_shows_each_of_four_games_for_two_seconds_in_turn()
    {
        using var s = Menu();
        // Lists all visible entries, so a plain 0 also proves that the other three are hidden.
        string Shown() => string.Join(",", Enumerable.Range(0, 4).Where(k => s.IsActive($"Canvas/ModePage/Ticker/G{k}")));
        Assert.Equal("0", Shown());
        // The extra 0.05 keeps each check just behind a change. At 2.05 seconds entry 1 is up, at
        // 6.05 entry 3, and at 8.05 the strip has wrapped to 0.
        s.Advance(2.05f);
        Assert.Equal("1", Shown());
        s.Advance(4f);
        Assert.Equal("3", Shown());
        s.Advance(2f);
        Assert.Equal("0", Shown());
        // Contains on a collection compares whole entries, so this needs a log line that is
        // exactly this text.
        Assert.Contains("co", s.Log);
        s.Click("Canvas/ModePage/Ticker/G0");
        Assert.Equal([s.World.GetService<GameSettings>().crossPromoted[0].url], s.Platform.OpenedUrls);
    }
}
