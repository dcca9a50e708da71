/*
 * Drives the consent dialog through a headless engine, from building its sections to closing it
 * and reading the answers back. Apart from one test that needs an engine without a scene, each
 * test makes a ConsentFixture, shows a dialog, then sends mouse input and frames with Click and
 * Step. Toggles, buttons and the root object are read only after the dialog has been shown.
 * Answers are read back through the consent manager, and where persistence matters through a
 * second fixture over the same store. AssertInside is the shared geometry check for the layout
 * tests.
 */
using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Timing;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Consent;

public class ConsentDialogTests
{
    [Fact]
    public void A_routine_waits_while_the_dialog_is_open_and_resumes_after_it_closes()
    {
        var f = new ConsentFixture();
        var dialog = f.AdsDialog();
        var log = new List<string>();
        // The iterator body advances only when the runner steps it, so the log shows which side of
        // the yield has been reached.
        IEnumerable<Wait> Flow()
        {
            log.Add("shown");
            yield return dialog.ShowAndWait();
            log.Add($"resumed {dialog.GetConsent("Ads")}");
        }
        f.Runner.StartRoutine(Flow());
        // Thirty frames give a routine that ignored the wait ample time to log its second entry.
        f.Step(30);
        Assert.True(dialog.IsOpen);
        Assert.False(dialog.IsClosed);
        Assert.Equal(["shown"], log);

        f.Click(dialog.AcceptButton!);
        // Click steps the host itself, so the dialog is already closed and its root gone here. The
        // frame after these checks gives the routine its chance to resume.
        Assert.True(dialog.IsClosed);
        Assert.False(dialog.Root!.Exists);
        f.Step();
        Assert.Equal(["shown", "resumed Yes"], log);
    }

    [Fact]
    public void A_routine_can_also_yield_on_the_open_flag()
    {
        var f = new ConsentFixture();
        var dialog = f.AdsDialog();
        bool resumed = false;
        IEnumerable<Wait> Flow()
        {
            dialog.Show();
            yield return Wait.While(() => dialog.IsOpen);
            resumed = true;
        }
        f.Runner.StartRoutine(Flow());
        f.Step(5);
        Assert.False(resumed);
        // Submit presses the button without any mouse frames, which leaves the following Step as
        // the one frame in which the routine can see IsOpen turn false.
        dialog.AcceptButton!.Submit();
        f.Step();
        Assert.True(resumed);
    }

    /// <summary>
    /// Each click flips the toggle, so an odd count inverts the initial value: true with 1 click is
    /// kept as No, true with 2 clicks is Yes again.
    /// </summary>
    public static TheoryData<bool, int, ConsentState> Answers => new()
    {
        // initial value, player's clicks on the toggle, the kept answer
        { true, 0, ConsentState.Yes },
        { true, 1, ConsentState.No },
        { true, 2, ConsentState.Yes },
        { false, 0, ConsentState.No },
        { false, 1, ConsentState.Yes },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_toggle_decides_the_kept_answer_which_a_new_engine_over_the_same_store_reads(bool initial, int clicks, ConsentState expected)
    {
        var store = new MemoryPreferenceStore();
        var f = new ConsentFixture(store);
        Assert.Equal(ConsentState.NotGiven, f.Consent.GetConsent("Ads"));
        var dialog = f.AdsDialog(initial);
        dialog.Show();
        Assert.Equal(initial, dialog.Toggles[0].IsOn);
        // Every Click spends separate frames on press and release, so two in a row count as two
        // presses and not one long one.
        for (int i = 0; i < clicks; i++) f.Click(dialog.Toggles[0]);
        Assert.Equal(ConsentState.NotGiven, f.Consent.GetConsent("Ads")); // nothing is kept before saving
        f.Click(dialog.AcceptButton!);
        Assert.Equal(expected, dialog.GetConsent("Ads"));

        // The second fixture has its own engine and shares nothing but the store, so the answer it
        // reads must have been written there.
        var again = new ConsentFixture(store);
        Assert.Equal(expected, again.Consent.GetConsent("Ads"));
        // Reopened, the toggle shows the kept answer rather than the initial value.
        var reopened = again.AdsDialog(initial);
        reopened.Show();
        // For the row true, 1, No the dialog is rebuilt with an initial value of true, yet its
        // toggle must come up off.
        Assert.Equal(expected == ConsentState.Yes, reopened.Toggles[0].IsOn);
    }

    [Fact]
    public void The_answer_survives_a_restart_over_a_file_store()
    {
        // The finally block deletes this directory after both using blocks have disposed their
        // stores; a database file still held open could make the deletion fail on Windows.
        var dir = Directory.CreateTempSubdirectory("turncoat-consent-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.db");
            using (var store = SqlitePreferenceStore.Open(path))
            {
                var f = new ConsentFixture(store);
                var dialog = f.AdsDialog();
                dialog.Show();
                // Turning the toggle off stores No, which differs both from the initial value and
                // from NotGiven, so neither default can pass for a saved answer.
                f.Click(dialog.Toggles[0]);
                f.Click(dialog.AcceptButton!);
            }
            // The first store is disposed before the same path is opened again, so the answer has
            // to come from the file and not from the first store's memory.
            using (var store = SqlitePreferenceStore.Open(path))
            {
                var f = new ConsentFixture(store);
                Assert.Equal(ConsentState.No, f.Consent.GetConsent("Ads"));
                Assert.Equal(ConsentState.NotGiven, f.Consent.GetConsent("Analytics"));
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Each_section_keeps_its_own_answer_under_the_dialogs_keys()
    {
        var f = new ConsentFixture();
        var dialog = new ConsentDialog(f.Engine)
            .AddSection("Ads", "Ads", "", true)
            .AddSection("Crash", "Crash reports", "Send crash reports.", true)
            .AddSection("Mail", "News", "", false);
        dialog.Show();
        // Toggles follow the order in which sections were added, so index 1 is Crash and goes from
        // on to off. Mail is kept as No from its initial value, without a click.
        f.Click(dialog.Toggles[1]);
        f.Click(dialog.AcceptButton!);
        Assert.Equal(ConsentState.Yes, f.Consent.GetConsent("Ads"));
        Assert.Equal(ConsentState.No, f.Consent.GetConsent("Crash"));
        Assert.Equal(ConsentState.No, f.Consent.GetConsent("Mail"));
        // This pins the stored form: the prefix "consent." plus the section key, holding the
        // state's integer value. Changing the prefix or renumbering the enum would lose or alter
        // answers players have already saved.
        Assert.Equal((int)ConsentState.No, f.Engine.Prefs.GetInt("consent.Crash"));
        Assert.Equal((int)ConsentState.Yes, f.Engine.Prefs.GetInt("consent.Ads"));
    }

    [Fact]
    public void A_nonsense_stored_value_reads_as_not_given()
    {
        var f = new ConsentFixture();
        // Writes straight to the preference key, bypassing the dialog, because a dialog would
        // store only a real state.
        f.Engine.Prefs.SetInt("consent.Ads", 7);
        Assert.Equal(ConsentState.NotGiven, f.Consent.GetConsent("Ads"));
    }

    [Fact]
    public void A_dialog_taken_away_by_its_scene_ending_is_closed_without_an_answer()
    {
        var f = new ConsentFixture();
        var dialog = f.AdsDialog();
        dialog.Show();
        f.Step();
        Assert.True(f.Engine.Input.GameplayBlocked);
        f.Host.Load("Other");
        Assert.True(dialog.IsClosed);
        Assert.Equal(ConsentState.NotGiven, f.Consent.GetConsent("Ads"));
        // Checked both directly after the load and one frame later: the block must be lifted with
        // the dialog and must not come back on the next update.
        Assert.False(f.Engine.Input.GameplayBlocked);
        f.Step();
        Assert.False(f.Engine.Input.GameplayBlocked);
    }

    [Fact]
    public void Duplicate_sections_are_refused()
    {
        var f = new ConsentFixture();
        var dialog = new ConsentDialog(f.Engine).AddSection("Ads", "A", "", true);
        // The key alone identifies a section, so a different title and initial value do not make
        // the second "Ads" acceptable. A blank key is refused as well.
        Assert.Throws<ArgumentException>(() => dialog.AddSection("Ads", "B", "", false));
        Assert.Throws<ArgumentException>(() => dialog.AddSection(" ", "B", "", false));
    }

    [Fact]
    public void Showing_needs_an_active_scene()
    {
        // Built directly, without the host that loads the Menu scene for the fixture, so Show has
        // no scene to put its objects in.
        var engine = new GameEngine(new MemoryPreferenceStore());
        Assert.Throws<InvalidOperationException>(() => new ConsentDialog(engine).AddSection("Ads", "A", "", true).Show());
    }

    [Fact]
    public void The_dialog_is_modal_gameplay_input_is_blocked_and_what_lies_below_cannot_be_clicked()
    {
        var f = new ConsentFixture();
        // An ordinary screen with a full-screen button under where the dialog will be.
        var hud = f.Scene.CreateObject("Hud");
        hud.AddComponent<Canvas>();
        var under = f.Scene.CreateObject("Under", hud);
        under.AddComponent<UiImage>();
        var button = under.AddComponent<UiButton>();
        int pressed = 0;
        button.OnClick.Add(() => pressed++);
        // Pressing the button once beforehand proves that it works; otherwise a count that stays
        // the same under the dialog would prove nothing.
        f.Click(button);
        Assert.Equal(1, pressed);

        var dialog = f.AdsDialog();
        dialog.Show();
        f.Step();
        Assert.True(f.Engine.Input.GameplayBlocked);
        Assert.True(f.Scene.GetService<UiSystem>().ModalOpen);
        f.Click(new Vector2(40, 40));      // on the backdrop, over the button below
        f.Click(new Vector2(960, 540));    // on the card
        Assert.Equal(1, pressed);
        Assert.True(dialog.IsOpen);

        f.Click(dialog.AcceptButton!);
        f.Step();
        Assert.False(f.Engine.Input.GameplayBlocked);
        // The second press shows that closing the dialog gives input back to the screen below.
        f.Click(button);
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void The_card_fits_the_screen_and_its_controls_lie_inside_it()
    {
        var f = new ConsentFixture();
        var dialog = f.AdsDialog();
        dialog.Show();
        // Layout happens during a frame, so the rectangles compared below mean nothing until one
        // has been stepped.
        f.Step();
        var card = dialog.Root!.FindChild("Card")!.GetComponent<UiImage>()!;
        var screen = new Rect(0, 0, 1920, 1080);
        AssertInside(screen, card.ScreenRect);
        AssertInside(card.ScreenRect, dialog.AcceptButton!.ScreenRect);
        AssertInside(card.ScreenRect, dialog.Toggles[0].ScreenRect);
        Assert.Equal(3, dialog.LinkButtons.Count);
        foreach (var b in dialog.LinkButtons) AssertInside(card.ScreenRect, b.ScreenRect);
        // The high sort order keeps the dialog above ordinary canvases, which is what lets it
        // cover whatever a scene draws.
        Assert.True(dialog.Root.GetComponent<Canvas>()!.SortOrder > 1000);
    }

    [Fact]
    public void Many_sections_are_paged_and_saving_keeps_those_never_shown_at_their_initial_value()
    {
        var f = new ConsentFixture();
        var dialog = new ConsentDialog(f.Engine);
        string longText = string.Concat(Enumerable.Repeat("A long description that wraps over several lines of the card. ", 4));
        // Even sections start on and odd ones off, so S0 should end as Yes, S1 as No, and S11
        // starts off.
        for (int i = 0; i < 12; i++) dialog.AddSection($"S{i}", $"Section {i}", longText, initialConsent: i % 2 == 0);
        dialog.Show();
        f.Step();
        Assert.True(dialog.PageCount > 1);
        var card = dialog.Root!.FindChild("Card")!.GetComponent<UiImage>()!;
        AssertInside(new Rect(0, 0, 1920, 1080), card.ScreenRect);
        // Toggles holds all twelve sections whatever page is showing; those on other pages exist
        // but cannot be used.
        Assert.True(dialog.Toggles[0].IsInteractable);
        Assert.False(dialog.Toggles[11].IsInteractable);
        Assert.False(dialog.PreviousPageButton!.IsInteractable);

        while (dialog.Page < dialog.PageCount - 1) f.Click(dialog.NextPageButton!);
        Assert.True(dialog.Toggles[11].IsInteractable);
        Assert.False(dialog.Toggles[0].IsInteractable);
        Assert.False(dialog.NextPageButton!.IsInteractable);
        foreach (var t in dialog.Toggles) if (t.IsInteractable) AssertInside(card.ScreenRect, t.ScreenRect);
        f.Click(dialog.Toggles[11]);   // off -> on
        f.Click(dialog.AcceptButton!);

        // S0 to S10 were not clicked, so parity alone predicts their answers, including those on
        // pages merely passed through. S11 would be No by parity but was switched on.
        for (int i = 0; i < 11; i++)
            Assert.Equal(i % 2 == 0 ? ConsentState.Yes : ConsentState.No, f.Consent.GetConsent($"S{i}"));
        Assert.Equal(ConsentState.Yes, f.Consent.GetConsent("S11"));
    }

    [Fact]
    public void A_closed_dialog_can_be_shown_again_and_is_built_afresh()
    {
        var f = new ConsentFixture();
        var dialog = f.AdsDialog();
        dialog.Show();
        var first = dialog.Root;
        dialog.Show(); // already open: nothing new
        Assert.Same(first, dialog.Root);
        // A second Show that built another tree would leave two roots of this name, even if the
        // Root property still returned the first.
        Assert.Single(f.Scene.Roots, r => r.Name == nameof(ConsentDialog));
        f.Click(dialog.Toggles[0]);
        f.Click(dialog.AcceptButton!);
        dialog.Show();
        Assert.True(dialog.IsOpen);
        Assert.NotSame(first, dialog.Root);
        // The fixture's initial value is true, so an off toggle shows that the rebuilt dialog took
        // the No saved a moment ago.
        Assert.False(dialog.Toggles[0].IsOn);
    }

    /// <summary>
    /// An empty rectangle is rejected first, since one lying at a point inside the outer would
    /// otherwise pass. The 0.01 allowance absorbs float rounding: against an outer X of 0, an inner
    /// X of -0.005 passes and -0.02 fails.
    /// </summary>
    internal static void AssertInside(Rect outer, Rect inner)
    {
        Assert.True(inner.Width > 0 && inner.Height > 0, $"{inner} is empty");
        Assert.True(inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f,
            $"{inner} is not inside {outer}");
    }
}
