/*
 * Covers the terms dialog, the decision whether consent rules apply, and the way a link travels
 * from a button to the operating system. Tests of dialogs and of the consent manager run on
 * ConsentFixture, whose recording opener collects addresses instead of opening them. The region
 * logic and the system opener are also called directly with supplied inputs, so results do not
 * depend on the machine and no process starts. Links are checked at two levels: the manager
 * returns false and logs a warning, while the system opener throws.
 */
using System.Diagnostics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Timing;

namespace Turncoat.Engine.Tests.Consent;

public class TermsOfServiceDialogTests
{
    [Fact]
    public void The_closed_callback_fires_once_when_the_player_accepts()
    {
        var f = new ConsentFixture();
        var dialog = new TermsOfServiceDialog(f.Engine, "https://game.example.net/terms", "https://game.example.net/privacy");
        int closed = 0;
        dialog.Show(() => closed++);
        // Ten idle frames show that the dialog neither closes nor counts as accepted by itself.
        f.Step(10);
        Assert.Equal(0, closed);
        Assert.False(f.Consent.TermsAccepted);
        Assert.True(f.Engine.Input.GameplayBlocked);

        // The button is held in a local so that the same object can be pressed again after the
        // dialog has closed.
        var accept = dialog.AcceptButton!;
        f.Click(accept);
        Assert.Equal(1, closed);
        Assert.True(dialog.IsClosed);
        Assert.True(f.Consent.TermsAccepted);
        // Three late ways of accepting are tried on the closed dialog: submitting the old button,
        // calling Accept directly and clicking where the button was. None may run the callback
        // again.
        accept.Submit();
        dialog.Accept();
        f.Click(accept.ScreenRect.Center);
        Assert.Equal(1, closed);
        Assert.False(f.Engine.Input.GameplayBlocked);
    }

    [Fact]
    public void The_callback_can_open_the_next_thing_and_a_routine_can_wait_on_the_terms_too()
    {
        var f = new ConsentFixture();
        var terms = new TermsOfServiceDialog(f.Engine, "https://game.example.net/terms", "https://game.example.net/privacy");
        var consent = f.AdsDialog();
        // Show of the second dialog is itself the callback, so accepting the terms opens the
        // consent dialog without any code in between.
        terms.Show(consent.Show);
        bool resumed = false;
        IEnumerable<Wait> Flow()
        {
            // Waits on this dialog's own flag, so the routine resumes even though another dialog
            // has opened in its place.
            yield return Wait.Until(() => terms.IsClosed);
            resumed = true;
        }
        f.Runner.StartRoutine(Flow());
        f.Click(terms.AcceptButton!);
        f.Step();
        Assert.True(resumed);
        Assert.True(consent.IsOpen);
        // Gameplay stays blocked because the consent dialog is now open; closing the terms must
        // not lift a block that the next dialog still needs.
        Assert.True(f.Engine.Input.GameplayBlocked);
    }

    [Fact]
    public void Its_two_links_open_the_terms_and_the_privacy_page()
    {
        var f = new ConsentFixture();
        var dialog = new TermsOfServiceDialog(f.Engine, "https://game.example.net/terms", "https://game.example.net/privacy");
        // The callback is optional, and null is accepted.
        dialog.Show(null);
        Assert.Equal(2, dialog.LinkButtons.Count);
        f.Click(dialog.LinkButtons[0]);
        f.Click(dialog.LinkButtons[1]);
        // The order matters: the first button leads to the terms and the second to the privacy
        // page, matching the constructor's arguments.
        Assert.Equal(["https://game.example.net/terms", "https://game.example.net/privacy"], f.Opener.Opened.Select(u => u.AbsoluteUri));
        Assert.True(dialog.IsOpen); // following a link does not answer the dialog
    }

    [Fact]
    public void Ending_the_scene_under_the_terms_dialog_runs_no_callback_and_accepts_nothing()
    {
        var f = new ConsentFixture();
        var dialog = new TermsOfServiceDialog(f.Engine, "https://game.example.net/terms", "https://game.example.net/privacy");
        int closed = 0;
        dialog.Show(() => closed++);
        // Loading another scene takes the dialog away without an answer. The frame after it would
        // expose a callback that was merely delayed.
        f.Host.Load("Other");
        f.Step();
        Assert.True(dialog.IsClosed);
        Assert.Equal(0, closed);
        Assert.False(f.Consent.TermsAccepted);
    }
}

public class ConsentApplicabilityTests
{
    /// <summary>
    /// Always and Never give the same result for US and DE, so they ignore the region. Auto
    /// compares it without regard to case, as "fr" shows, and its set reaches beyond the European
    /// Union to GB, CH, NO and IS, while RU and TR stay outside.
    /// </summary>
    [Theory]
    [InlineData(ConsentApplicability.Always, "US", true)]
    [InlineData(ConsentApplicability.Always, "DE", true)]
    [InlineData(ConsentApplicability.Never, "DE", false)]
    [InlineData(ConsentApplicability.Never, "US", false)]
    [InlineData(ConsentApplicability.Auto, "DE", true)]
    [InlineData(ConsentApplicability.Auto, "fr", true)]
    [InlineData(ConsentApplicability.Auto, "GB", true)]
    [InlineData(ConsentApplicability.Auto, "CH", true)]
    [InlineData(ConsentApplicability.Auto, "NO", true)]
    [InlineData(ConsentApplicability.Auto, "IS", true)]
    [InlineData(ConsentApplicability.Auto, "US", false)]
    [InlineData(ConsentApplicability.Auto, "JP", false)]
    [InlineData(ConsentApplicability.Auto, "RU", false)]
    [InlineData(ConsentApplicability.Auto, "TR", false)]
    [InlineData(ConsentApplicability.Auto, "", false)]
    public void The_setting_and_the_region_decide_whether_the_rules_apply(ConsentApplicability setting, string region, bool applies)
    {
        var f = new ConsentFixture();
        f.Consent.Applicability = setting;
        // Setting Region supplies the answer that Auto would otherwise look up on the system.
        f.Consent.Region = region;
        Assert.Equal(applies, f.Consent.RulesApply());
    }

    /// <summary>
    /// The first source that yields a region decides, and later ones are not consulted. Locale
    /// names may use an underscore or a hyphen and carry a suffix, so "sv_SE@euro" gives SE.
    /// "POSIX" and "en" name no region and fall through to the zone; there ":America/Chicago" in TZ
    /// is read despite its colon and beats the local zone Europe/Paris, giving false.
    /// </summary>
    [Theory]
    // system region, LC_ALL, LC_MESSAGES, LANG, TZ, local zone, applies
    [InlineData("FR", null, null, "en_US.UTF-8", null, "America/New_York", true)]   // the system's region wins
    [InlineData("US", null, null, "de_DE.UTF-8", null, "Europe/Berlin", false)]
    [InlineData(null, null, null, "de_DE.UTF-8", null, null, true)]
    [InlineData(null, null, null, "en_US.UTF-8", null, "Europe/Berlin", false)]     // a region in the locale beats the zone
    [InlineData(null, "sv_SE@euro", null, "en_US.UTF-8", null, null, true)]          // LC_ALL first
    [InlineData(null, null, "pt-BR", "pt_PT.UTF-8", null, null, false)]             // then LC_MESSAGES
    [InlineData(null, null, null, "fr-CH", null, null, true)]
    [InlineData(null, null, null, "C.UTF-8", "Europe/Paris", null, true)]            // no region: TZ decides
    [InlineData(null, null, null, "POSIX", ":America/Chicago", "Europe/Paris", false)]
    [InlineData(null, null, null, null, null, "Europe/London", true)]
    [InlineData(null, null, null, "en", null, "Asia/Tokyo", false)]
    [InlineData("IV", null, null, null, null, "Europe/Moscow", false)]               // the invariant region tells nothing
    [InlineData(null, null, null, null, null, null, true)]                            // nothing known: ask
    [InlineData(null, null, null, null, null, "UTC", true)]
    public void Auto_reads_the_system_region_then_the_locale_then_the_time_zone(
        string? system, string? lcAll, string? lcMessages, string? lang, string? tz, string? zone, bool applies)
    {
        // The lookup reads this dictionary instead of the real environment, so the variables of
        // the machine running the test cannot change the outcome.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["TZ"] = tz };
        Assert.Equal(applies, ConsentRegions.Applies(system, name => env.GetValueOrDefault(name), zone));
    }

    [Fact]
    public void Auto_without_an_injected_region_asks_this_system_and_gives_its_answer()
    {
        var f = new ConsentFixture();
        f.Consent.Applicability = ConsentApplicability.Auto;
        f.Consent.Region = null;
        // The result depends on the machine, so no fixed value can be expected; the test only
        // requires the manager to agree with the system lookup.
        Assert.Equal(ConsentRegions.AppliesOnThisSystem(), f.Consent.RulesApply());
    }
}

public class ConsentLinkTests
{
    /// <summary>
    /// Comparison is on the normalized address. In the last row the outer spaces are trimmed,
    /// scheme and host become lower case, and the space in the path becomes %20; the path's own
    /// case is left alone.
    /// </summary>
    [Theory]
    [InlineData("https://ads.example.com/privacy", "https://ads.example.com/privacy")]
    [InlineData("http://game.example.net/privacy?lang=en&x=1", "http://game.example.net/privacy?lang=en&x=1")]
    [InlineData("  HTTPS://Example.COM/a b  ", "https://example.com/a%20b")]
    public void Web_addresses_go_to_the_opener(string link, string expected)
    {
        var f = new ConsentFixture();
        Assert.True(f.Consent.OpenLink(link));
        var opened = Assert.Single(f.Opener.Opened);
        Assert.Equal(expected, opened.AbsoluteUri);
        Assert.False(f.Engine.Log.Contains(LogLevel.Warning, "refused"));
    }

    /// <summary>
    /// The rows cover other schemes, relative addresses, missing hosts, malformed text, embedded
    /// line breaks and quotes, and null. On Unix, Uri parses "/privacy" as an absolute file
    /// address, so testing for an absolute address would not be enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///C:/Windows/System32/calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/privacy")]
    [InlineData("privacy.html")]
    [InlineData("//example.com/privacy")]
    [InlineData("http://")]
    [InlineData("https://")]
    [InlineData("ht!tp://example.com")]
    [InlineData("https://exa mple.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("\"https://example.com\" ; touch /tmp/x")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Anything_else_is_refused_logged_and_never_opened(string? link)
    {
        var f = new ConsentFixture();
        // The fixture has ThrowOnErrors on, so this also shows that a refused link is reported by
        // the return value and the log, not by an exception.
        Assert.False(f.Consent.OpenLink(link));
        Assert.Empty(f.Opener.Opened);
        Assert.True(f.Engine.Log.Contains(LogLevel.Warning, "refused to open the link"));
    }

    [Fact]
    public void A_link_button_with_a_bad_address_is_refused_when_clicked()
    {
        var f = new ConsentFixture();
        // A bad address is accepted while the dialog is being built and refused only on the click,
        // so one wrong link does not stop the dialog or the links beside it from working.
        var dialog = new ConsentDialog(f.Engine).AddSection("Ads", "Ads", "", true)
            .AddPrivacyPolicyLink("Sneaky", "file:///etc/passwd")
            .AddPrivacyPolicyLink("Fine", "https://game.example.net/privacy");
        dialog.Show();
        f.Click(dialog.LinkButtons[0]);
        Assert.Empty(f.Opener.Opened);
        Assert.True(f.Engine.Log.Contains(LogLevel.Warning, "file:///etc/passwd"));
        f.Click(dialog.LinkButtons[1]);
        Assert.Equal("https://game.example.net/privacy", Assert.Single(f.Opener.Opened).AbsoluteUri);
        Assert.True(dialog.IsOpen);
    }

    [Theory]
    [InlineData(DesktopPlatform.Linux, "xdg-open")]
    [InlineData(DesktopPlatform.MacOS, "open")]
    public void On_linux_and_macos_the_opener_gets_the_address_as_its_one_argument_without_a_shell(DesktopPlatform platform, string program)
    {
        var started = new List<ProcessStartInfo>();
        // The list's Add stands where a process would be started, so the start information can be
        // inspected without launching anything.
        var opener = new SystemLinkOpener(started.Add, platform);
        // The ampersand and the $(id) would have a meaning in a shell. They must arrive unchanged
        // as a single argument, with no shell to interpret them.
        opener.Open(new Uri("https://example.com/privacy?a=1&b=$(id)"));
        var info = Assert.Single(started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(["https://example.com/privacy?a=1&b=$(id)"], info.ArgumentList);
        // Process.Start rejects start information that fills both Arguments and ArgumentList, so
        // the string form has to stay empty.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void On_windows_the_address_itself_is_shell_executed()
    {
        var started = new List<ProcessStartInfo>();
        new SystemLinkOpener(started.Add, DesktopPlatform.Windows).Open(new Uri("https://example.com/privacy"));
        var info = Assert.Single(started);
        Assert.Equal("https://example.com/privacy", info.FileName);
        // A web address is not an executable, so it can serve as the file name only when the
        // Windows shell resolves it to its registered handler.
        Assert.True(info.UseShellExecute);
        Assert.Empty(info.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void The_system_opener_itself_refuses_other_schemes(string link)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new SystemLinkOpener(started.Add, DesktopPlatform.Linux);
        // Both links parse as valid Uri values, and a parsing failure would be a
        // UriFormatException, so the ArgumentException comes from Open. The empty list shows that
        // the check runs before anything is started.
        Assert.Throws<ArgumentException>(() => opener.Open(new Uri(link)));
        Assert.Empty(started);
    }

    [Fact]
    public void An_opener_that_fails_is_logged_when_the_engine_does_not_throw()
    {
        var f = new ConsentFixture();
        // The fixture turns this on; it must be off for the opener's exception to end as a logged
        // warning and a false result.
        f.Engine.ThrowOnErrors = false;
        // The start action always throws, and the platform is fixed so that the test takes the
        // same path on every machine.
        f.Consent.LinkOpener = new SystemLinkOpener(_ => throw new InvalidOperationException("no browser"), DesktopPlatform.Linux);
        Assert.False(f.Consent.OpenLink("https://example.com"));
        Assert.True(f.Engine.Log.Contains(LogLevel.Warning, "no browser"));
    }
}
