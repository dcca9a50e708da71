/*
 * Drives policy texts and links as a player meets them: a text is parsed and registered on a
 * headless engine, opened through the consent manager or a dialog's link button, then worked with
 * simulated mouse, wheel and keys. Addresses starting with "turncoat:" lead to the text panel; web
 * addresses go to the link opener, and the address panel appears when that opener fails. Simulated
 * input is read when a frame is stepped, so assertions about it come after a Step or Click. The
 * parsing tests need no engine, and the last class starts a real program.
 */
using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Input;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Consent;

/// <summary>Keeps what was put on the clipboard.</summary>
internal sealed class RecordingClipboard : IClipboard
{
    public List<string> Texts { get; } = [];
    public void SetText(string text) => Texts.Add(text);
}

public class PolicyPanelTests
{
    /// <summary>
    /// Several tests depend on this exact order and wording: the sentence broken over two lines,
    /// the two list items, and "House ads" as the last heading with a single paragraph after it.
    /// </summary>
    private const string Privacy = """
        # Privacy Policy

        ## In short

        The game collects nothing.
        It keeps its save on your computer.

        ## What is kept

        - your progress;
        - your settings.

        ## House ads

        The ads are the game's own.
        """;

    /// <summary>
    /// Registers the text under the name "privacy", which is what "turncoat:privacy" looks up. With
    /// zero extra paragraphs the text fits the panel without scrolling.
    /// </summary>
    private static ConsentFixture WithTexts(int paragraphs = 0)
    {
        var f = new ConsentFixture();
        var text = Privacy;
        // The parts go after "House ads", so there is enough text below that heading for it to
        // reach the panel's top row.
        for (int i = 0; i < paragraphs; i++) text += $"\n\n## Part {i}\n\nParagraph number {i} of a long text that runs well past one screen of the panel.";
        PolicyTexts.Of(f.Engine).Add(PolicyText.Parse("privacy", text, "Privacy"));
        return f;
    }

    /// <summary>
    /// Adds a single link, so LinkButtons[0] is the one that opens the given address. The dialog is
    /// shown but not laid out yet; the fixture's Click steps a frame first for that.
    /// </summary>
    private static ConsentDialog DialogLinkingTo(ConsentFixture f, string url)
    {
        var dialog = new ConsentDialog(f.Engine).AddSection("Ads", "Ads", "", true).AddPrivacyPolicyLink("Privacy Policy", url);
        dialog.Show();
        return dialog;
    }

    [Fact]
    public void The_game_s_own_link_opens_its_text_in_the_game_and_close_goes_back_to_the_dialog()
    {
        var f = WithTexts();
        var dialog = DialogLinkingTo(f, "turncoat:privacy");
        f.Click(dialog.LinkButtons[0]);

        var panel = f.Consent.TextPanel;
        Assert.NotNull(panel);
        Assert.True(panel.IsOpen);
        Assert.Empty(f.Opener.Opened);
        Assert.Equal("Privacy Policy", panel.Title);
        Assert.Equal(["In short", "The game collects nothing. It keeps its save on your computer.", "What is kept", "\u2022  your progress;", "\u2022  your settings."],
            panel.VisibleLines.Take(5));
        Assert.Equal(0, panel.MaxOffset); // it fits: nothing to scroll

        // While it is up, the dialog underneath takes no clicks.
        f.Click(dialog.AcceptButton!.ScreenRect.Center);
        // Accept closes the dialog, as the last click of this test proves, so a dialog still open
        // means the click never reached it.
        Assert.True(dialog.IsOpen);

        f.Click(panel.CloseButton!);
        Assert.True(panel.IsClosed);
        Assert.True(dialog.IsOpen);
        // Closing the panel must not release gameplay input while the dialog still waits for an
        // answer.
        Assert.True(f.Engine.Input.GameplayBlocked);
        f.Click(dialog.AcceptButton!);
        Assert.True(dialog.IsClosed);
    }

    [Fact]
    public void A_section_link_opens_the_text_at_that_heading()
    {
        var f = WithTexts(paragraphs: 20);
        Assert.True(f.Consent.OpenLink("turncoat:privacy#house-ads"));
        Assert.Equal("House ads", f.Consent.TextPanel!.VisibleLines.First());
        // An unknown section is not a failure: the link still counts as opened and the text starts
        // at its top.
        Assert.True(f.Consent.OpenLink("turncoat:privacy#no-such-part"));
        Assert.Equal("In short", f.Consent.TextPanel!.VisibleLines.First());
    }

    [Fact]
    public void A_long_text_scrolls_by_wheel_keys_and_drag_and_stays_in_its_bounds()
    {
        var f = WithTexts(paragraphs: 30);
        f.Consent.OpenLink("turncoat:privacy");
        var panel = f.Consent.TextPanel!;
        f.Step();
        // More than one page of scrolling is needed, or the PageDown step below would stop at the
        // end of the text instead of at Rows.
        Assert.True(panel.MaxOffset > PolicyTextPanel.Rows);

        f.Host.Step(i => i.AddWheel(-1f));
        Assert.Equal(PolicyTextPanel.WheelLines, panel.Offset);
        Assert.NotEqual("In short", panel.VisibleLines.First());
        // Two notches up from one notch down would give minus WheelLines, so this checks that the
        // offset stops at zero.
        f.Host.Step(i => i.AddWheel(2f));
        Assert.Equal(0, panel.Offset);

        // Press and release take separate frames, so each call is one distinct key press.
        void Press(Key key)
        {
            f.Host.Step(i => i.SetKey(key, true));
            f.Host.Step(i => i.SetKey(key, false));
        }
        Press(Key.Down);
        Assert.Equal(1, panel.Offset);
        Press(Key.PageDown);
        // A page moves Rows - 1 lines, keeping one line in view: from offset 1 that is 1 + (Rows -
        // 1) = Rows.
        Assert.Equal(PolicyTextPanel.Rows, panel.Offset);
        Press(Key.End);
        Assert.Equal(panel.MaxOffset, panel.Offset);
        Press(Key.Down);
        Assert.Equal(panel.MaxOffset, panel.Offset);
        Press(Key.Home);
        Assert.Equal(0, panel.Offset);
        Press(Key.Up);
        Assert.Equal(0, panel.Offset);

        // Dragging the text up by four lines' height shows four lines further on.
        var area = panel.DragArea!.ScreenRect;
        float row = area.Height / PolicyTextPanel.Rows;
        var from = area.Center;
        f.Host.Step(i => { i.SetMousePosition(from); i.SetMouseButton(MouseButton.Left, true); });
        // The move gets its own frame with the button still held. A smaller y is higher on the
        // screen, so the pointer goes up four rows from offset 0.
        f.Host.Step(i => i.SetMousePosition(from - new Vector2(0, row * 4)));
        f.Host.Step(i => i.SetMouseButton(MouseButton.Left, false));
        Assert.Equal(4, panel.Offset);
        Assert.True(panel.IsOpen);
    }

    [Fact]
    public void Esc_closes_the_text_panel_and_leaves_the_dialog_under_it()
    {
        var f = WithTexts();
        var dialog = DialogLinkingTo(f, "turncoat:privacy");
        f.Click(dialog.LinkButtons[0]);
        f.Host.Step(i => i.SetKey(Key.Escape, true));
        f.Host.Step(i => i.SetKey(Key.Escape, false));
        Assert.True(f.Consent.TextPanel!.IsClosed);
        // One Esc press may close just the topmost panel.
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void A_text_the_game_does_not_have_says_so_in_the_panel()
    {
        var f = new ConsentFixture();
        f.Engine.ThrowOnErrors = false;
        // The result is true even though the text is missing, because a panel did open to say so.
        Assert.True(f.Consent.OpenLink("turncoat:terms"));
        Assert.Contains(f.Consent.TextPanel!.VisibleLines, l => l.Contains("missing", StringComparison.Ordinal));
        Assert.True(f.Engine.Log.Contains(LogLevel.Warning, "terms"));
    }

    [Fact]
    public void A_browser_that_cannot_be_started_shows_the_address_with_copy_and_close()
    {
        var f = new ConsentFixture();
        f.Engine.ThrowOnErrors = false;
        var clipboard = new RecordingClipboard();
        f.Engine.SetService<IClipboard>(clipboard);
        // The delegate stands in for starting a process and throws at once, so the failure
        // surfaces during the click itself.
        f.Consent.LinkOpener = new SystemLinkOpener(_ => throw new InvalidOperationException("no browser"), DesktopPlatform.Linux);
        var dialog = DialogLinkingTo(f, "https://game.example.net/privacy?lang=en");
        f.Click(dialog.LinkButtons[0]);

        var panel = f.Consent.AddressPanel;
        Assert.NotNull(panel);
        Assert.True(panel.IsOpen);
        Assert.Equal("https://game.example.net/privacy?lang=en", panel.Address);
        Assert.Contains(panel.Root!.GetComponentsInChildren<UiText>(), t => t.Text == panel.Address);
        Assert.True(f.Engine.Log.Contains(LogLevel.Warning, "no browser"));
        Assert.Equal("", panel.Status);

        f.Click(panel.CopyButton!);
        Assert.Equal(["https://game.example.net/privacy?lang=en"], clipboard.Texts);
        Assert.StartsWith("Copied", panel.Status, StringComparison.Ordinal);
        Assert.True(panel.IsOpen);

        f.Click(panel.CloseButton!);
        Assert.True(panel.IsClosed);
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void Without_a_clipboard_copy_says_so_and_esc_closes_the_address_panel()
    {
        var f = new ConsentFixture();
        f.Engine.ThrowOnErrors = false;
        f.Consent.LinkOpener = new SystemLinkOpener(_ => throw new InvalidOperationException("no browser"), DesktopPlatform.Linux);
        // Here the opener fails immediately, so the result is false, yet the address panel still
        // opens.
        Assert.False(f.Consent.OpenLink("https://example.com/terms"));
        var panel = f.Consent.AddressPanel!;
        // No IClipboard was set on this engine, unlike in the test above.
        Assert.False(panel.Copy());
        Assert.Contains("clipboard", panel.Status, StringComparison.Ordinal);
        f.Host.Step(i => i.SetKey(Key.Escape, true));
        Assert.True(panel.IsClosed);
    }

    [Fact]
    public void An_opener_that_fails_after_starting_shows_the_address_panel_on_the_main_thread()
    {
        var f = new ConsentFixture();
        // The recording opener accepts the address, so at first the link counts as opened and no
        // panel appears.
        Assert.True(f.Consent.OpenLink("https://example.com/privacy"));
        Assert.Null(f.Consent.AddressPanel);
        var worker = Task.Run(() => f.Consent.ReportLinkFailure(new Uri("https://example.com/privacy"), "xdg-open ended with code 3"));
        // The report must have been made before the next frame, in which the main thread shows the
        // panel.
        worker.Wait();
        f.Step();
        Assert.True(f.Consent.AddressPanel is { IsOpen: true, Address: "https://example.com/privacy" });
        Assert.True(f.Engine.Log.Contains(LogLevel.Warning, "code 3"));
    }

    [Fact]
    public void The_default_opener_reports_its_late_failures_to_the_manager()
    {
        var f = new ConsentFixture();
        // The fixture replaces the opener on its own manager, so a fresh one is needed to see the
        // default.
        var manager = new ConsentManager(f.Engine);
        var opener = Assert.IsType<SystemLinkOpener>(manager.LinkOpener);
        Assert.NotNull(opener.FailedLater);
    }

    /// <summary>
    /// A null name marks an address that must be refused. Outer spaces and letter case are
    /// forgiven, so " TURNCOAT:Terms " gives "terms"; an empty name, an empty section after "#",
    /// path characters and inner spaces are not.
    /// </summary>
    [Theory]
    [InlineData("turncoat:privacy", "privacy", null)]
    [InlineData(" TURNCOAT:Terms ", "terms", null)]
    [InlineData("turncoat:privacy#house-ads", "privacy", "house-ads")]
    [InlineData("turncoat:", null, null)]
    [InlineData("turncoat:privacy#", null, null)]
    [InlineData("turncoat:../etc/passwd", null, null)]
    [InlineData("turncoat:privacy#a b", null, null)]
    [InlineData("https://turncoat.example/privacy", null, null)]
    [InlineData("", null, null)]
    public void The_game_s_own_addresses_are_told_apart(string url, string? name, string? section)
    {
        bool ok = PolicyTexts.TryParseAddress(url, out var n, out var s);
        Assert.Equal(name is not null, ok);
        if (!ok) return;
        Assert.Equal(name, n);
        Assert.Equal(section, s);
    }

    [Fact]
    public void A_text_is_read_into_a_title_headings_paragraphs_and_list_items()
    {
        // Windows line ends must give the same result, with no stray carriage return left in a
        // paragraph.
        var t = PolicyText.Parse("privacy", Privacy.Replace("\n", "\r\n"), "Fallback");
        Assert.Equal("Privacy Policy", t.Title);
        // The flag marks headings. The title is kept out of the list, broken lines are joined with
        // a space, and "- " becomes a bullet with two spaces.
        Assert.Equal(
            [new PolicyParagraph("In short", true), new("The game collects nothing. It keeps its save on your computer.", false),
             new("What is kept", true), new("\u2022  your progress;", false), new("\u2022  your settings.", false),
             new("House ads", true), new("The ads are the game's own.", false)],
            t.Paragraphs);
        // Counting from zero, two headings and three other paragraphs come before "House ads",
        // hence 5. The lookup ignores case.
        Assert.Equal(5, t.FindSection("HOUSE-ADS"));
        Assert.Equal("Fallback", PolicyText.Parse("x", "no title here", "Fallback").Title);
        Assert.Equal("engine-and-libraries", PolicyText.Slug("Engine and libraries"));
        // The comma is dropped and leaves no doubled hyphen.
        Assert.Equal("what-the-game-keeps-and-where", PolicyText.Slug("What the game keeps, and where"));
    }
}

public class SystemLinkOpenerWatchTests
{
    [Fact]
    public void An_opener_program_that_ends_in_failure_is_reported_with_its_address()
    {
        // "false" stands in for an xdg-open that finds no browser (it exits with code 1); Linux and macOS only.
        if (OperatingSystem.IsWindows()) return;
        // The report arrives after Open has started the program, so the test needs something to
        // wait on.
        var told = new TaskCompletionSource<(Uri, string)>();
        var opener = new SystemLinkOpener(platform: DesktopPlatform.Linux) { Program = "false", FailedLater = (a, why) => told.TrySetResult((a, why)) };
        opener.Open(new Uri("https://example.com/privacy"));
        // The time limit turns a lost report into a failed test rather than a hang.
        Assert.True(told.Task.Wait(TimeSpan.FromSeconds(30)), "the failed opener was never reported");
        var (address, reason) = told.Task.Result;
        Assert.Equal("https://example.com/privacy", address.AbsoluteUri);
        Assert.Contains("code 1", reason, StringComparison.Ordinal);
    }
}
