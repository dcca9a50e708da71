/*
 * Checks that dialogs, panels and a house advert stay inside the window. Each theory takes a
 * window size and interface scale from Windows, applies both to a fresh fixture, opens something,
 * steps the host so that layout runs, and passes the root to AssertInside, which measures the card
 * and its live controls in window pixels. Two of the theories then click a button to show that it
 * can really be reached. The two facts at the end test the mechanism on a bare card,
 * UiRect.FitInParent, with exact canvas numbers.
 */
using System.Numerics;
using Turncoat.Engine.Ads;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Tests.Ads;
using Turncoat.Engine.Tests.Consent;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ui;

/// <summary>Every dialog's buttons lie inside the window, at any window size and interface scale.</summary>
public class ModalFitTests
{
    /// <summary>
    /// Rows are width, height and interface scale. A row added here runs in all four theories, so
    /// the consent dialog must still need more than one page at that size.
    /// </summary>
    public static TheoryData<float, float, float> Windows => new()
    {
        { 640, 480, 1f },
        { 640, 360, 1.25f },
        { 1920, 1080, 1.25f },
        { 1024, 600, 1.25f },
        { 3840, 2160, 1f },
        { 3840, 2160, 1.25f },
        { 5120, 1440, 1.25f },
    };

    /// <summary>The dialog's card and every control on it lie inside the window.</summary>
    private static void AssertInside(SceneObject root, Vector2 window)
    {
        // First throws when no rect is named "Card", so a dialog that renames its card fails here
        // before anything is measured.
        var card = root.GetComponentsInChildren<UiRect>().First(r => r.SceneObject.Name == "Card");
        Assert.True(Inside(card.ScreenRect, window), $"the card at {card.ScreenRect} is outside the {window.X}x{window.Y} window");
        // Controls that are not live are left out, and the NotEmpty check stops a dialog with no
        // live control from passing with nothing measured.
        var controls = root.GetComponentsInChildren<UiSelectable>().Where(s => s.IsLive).ToList();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            // The size check comes first because a rect of zero size at a valid point would pass
            // Inside, though nobody could click it.
            var r = c.ScreenRect;
            Assert.True(r.Width > 0 && r.Height > 0, $"{c.SceneObject.Name} has no size");
            Assert.True(Inside(r, window), $"{c.SceneObject.Name} at {r} is outside the {window.X}x{window.Y} window");
        }
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding from scaled layout: in a 640 wide window
    /// a right edge at 640.4 passes and one at 640.6 fails.
    /// </summary>
    private static bool Inside(Rect r, Vector2 window) => r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= window.X + 0.5f && r.YMax <= window.Y + 0.5f;

    /// <summary>
    /// Size and scale are set before the caller builds its dialog, so the first layout already uses
    /// them.
    /// </summary>
    private static ConsentFixture At(float w, float h, float scale)
    {
        var f = new ConsentFixture();
        f.Host.Input.ScreenSize = new Vector2(w, h);
        f.Engine.UiScale = scale;
        return f;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_consent_dialog_with_a_full_page_of_sections_fits(float w, float h, float scale)
    {
        var f = At(w, h, scale);
        var dialog = f.AdsDialog();
        for (int i = 0; i < 8; i++)
            dialog.AddSection($"s{i}", $"Section {i}", "A description long enough to take two lines on the card, so that the sections fill a page and more.", true);
        dialog.Message = "A longer message than usual, as a game with more to say would give it: it takes several lines at the top of the card "
            + "and pushes everything under it down, so that the card is as tall as a consent dialog gets and then some.";
        dialog.Show();
        f.Step();
        // Guards the setup: if the eight sections fitted on one page, the full-page case would no
        // longer be tested.
        Assert.True(dialog.PageCount > 1);
        AssertInside(dialog.Root!, new Vector2(w, h));
        f.Click(dialog.AcceptButton!);
        Assert.True(dialog.IsClosed);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_terms_dialog_fits(float w, float h, float scale)
    {
        var f = At(w, h, scale);
        var dialog = new TermsOfServiceDialog(f.Engine, "https://game.example.net/terms", "https://game.example.net/privacy");
        dialog.Show(null);
        f.Step();
        AssertInside(dialog.Root!, new Vector2(w, h));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_text_panel_and_the_address_panel_fit(float w, float h, float scale)
    {
        var f = At(w, h, scale);
        // The opener set below throws on purpose, and the test has to go on past that error to
        // look at the address panel.
        f.Engine.ThrowOnErrors = false;
        PolicyTexts.Of(f.Engine).Add(PolicyText.Parse("terms", string.Join("\n\n", Enumerable.Range(0, 40).Select(i => $"Paragraph {i} of the terms.")), "Terms"));
        f.Consent.OpenLink("turncoat:terms");
        f.Step();
        AssertInside(f.Consent.TextPanel!.Root!, new Vector2(w, h));
        // With an opener that throws, opening the web address brings up the address panel, which
        // is the second thing measured.
        f.Consent.LinkOpener = new SystemLinkOpener(_ => throw new InvalidOperationException("no browser"), DesktopPlatform.Linux);
        f.Consent.OpenLink("https://game.example.net/a/rather/long/address/that/wraps/onto/a/second/line/of/the/box?with=a&query=string");
        f.Step();
        AssertInside(f.Consent.AddressPanel!.Root!, new Vector2(w, h));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_house_ad_s_close_button_is_inside_the_window_and_closes_it(float w, float h, float scale)
    {
        var f = new AdFixture();
        f.Host.Input.ScreenSize = new Vector2(w, h);
        f.Engine.UiScale = scale;
        // With no delay the close button can be measured and clicked straight after the advert is
        // shown.
        f.Ads.Settings.InterstitialCloseDelay = 0f;
        var ad = f.LoadedInterstitial();
        ad.Show();
        f.Host.Step(2);
        var showing = f.Ads.Showing!;
        AssertInside(showing.Root, new Vector2(w, h));
        // The centre is read before the click, since closing the advert sets Showing to null.
        var centre = showing.CloseButton.ScreenRect.Center;
        f.Click(centre);
        Assert.Null(f.Ads.Showing);
    }

    /// <summary>
    /// The counterpart of the next test: 1160 x 700 fits in 1920 x 1080, so FitInParent must leave
    /// the size alone and keep the scale at exactly 1.
    /// </summary>
    [Fact]
    public void A_card_that_fits_is_left_as_it_was()
    {
        var f = new UiFixture(1920, 1080);
        var card = UiFixture.Element(f.Canvas.SceneObject, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 700));
        card.GetComponent<UiRect>()!.FitInParent = true;
        f.Host.Step();
        var r = card.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(1160, 700), new Vector2(r.CanvasRect.Width, r.CanvasRect.Height));
        Assert.Equal(1f, r.LayoutScale);
    }

    [Fact]
    public void A_card_taller_than_its_parent_shrinks_with_its_children_and_an_off_centre_one_moves_back_in()
    {
        var f = new UiFixture(1920, 1080);
        var card = UiFixture.Element(f.Canvas.SceneObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(1000, 2096));
        var rect = card.GetComponent<UiRect>()!;
        rect.FitInParent = true;
        var child = UiFixture.Element(card, "Button", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 80));
        f.Host.Step();
        // The 2096 high card becomes 1048 at scale 0.5, which leaves 1080 - 1048 = 32 units, or 16
        // at each end.
        Assert.Equal(0.5f, rect.LayoutScale, 3);
        Assert.Equal(1048f, rect.CanvasRect.Height, 1);
        // At half size and still 300 above the centre, the card would span 316 to 1364. It is
        // moved down until its lower edge is at 16 and its upper edge at 1064.
        Assert.Equal(16f, rect.CanvasRect.Y, 1);
        var c = child.GetComponent<UiRect>()!.CanvasRect;
        Assert.Equal(200f, c.Width, 1);
        // The child's offset shrinks as its size does: 40 units above the card's lower edge become
        // 20, and its width of 400 becomes 200.
        Assert.Equal(16f + 20f, c.Y, 1);
    }
}
