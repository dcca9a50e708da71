using Turncoat.Engine.Consent;

namespace Turncoat.Desktop.Tests;

public class GameSettingsFileTests
{
    [Fact]
    public void The_shipped_file_reads_and_fills_every_setting()
    {
        var s = GameSettingsFile.Load(Path.Combine(GameProcess.RepoRoot, "src", "Turncoat.Desktop", GameSettingsFile.FileName), out var error);
        Assert.Null(error);
        Assert.NotNull(s);
        Assert.True(s.Config.AdsEnabled);
        Assert.Equal(ConsentApplicability.Auto, s.ConsentApplies);
        Assert.Equal("turncoat/quit/house", s.Config.AdUnitId(s.Config.QuitAdPart));
        // The game's own pages are its built-in texts, not placeholder web addresses.
        foreach (var url in new[] { s.Config.AdProviderPrivacyUrl, s.Config.EnginePrivacyUrl, s.Config.GamePrivacyUrl, s.Config.TermsOfServiceUrl })
            Assert.True(PolicyTexts.TryParseAddress(url, out _, out _), url);
        Assert.Equal("turncoat:terms", s.Config.TermsOfServiceUrl);
        Assert.Equal("turncoat:privacy", s.Config.GamePrivacyUrl);
    }

    [Fact]
    public void Every_built_in_address_of_the_shipped_file_opens_a_shipped_text_at_a_heading_it_has()
    {
        var s = GameSettingsFile.Load(Path.Combine(GameProcess.RepoRoot, "src", "Turncoat.Desktop", GameSettingsFile.FileName), out _)!;
        var texts = new PolicyTexts();
        var errors = new StringWriter();
        PolicyTextFiles.Load(texts, Path.Combine(GameProcess.RepoRoot, "src", "Turncoat.Desktop", PolicyTextFiles.Folder), errors);
        Assert.Equal("", errors.ToString());
        Assert.Equal(["privacy", "terms"], texts.Names.Order());
        foreach (var url in new[] { s.Config.AdProviderPrivacyUrl, s.Config.EnginePrivacyUrl, s.Config.GamePrivacyUrl, s.Config.TermsOfServiceUrl })
        {
            Assert.True(PolicyTexts.TryParseAddress(url, out var name, out var section), url);
            Assert.True(texts.TryGet(name, out var text), url);
            Assert.True(text.Paragraphs.Count > 5, url);
            if (section is not null) Assert.True(text.FindSection(section) >= 0, url);
        }
        Assert.True(texts.TryGet("privacy", out var privacy));
        Assert.Equal("Privacy Policy", privacy.Title);
        Assert.True(texts.TryGet("terms", out var terms));
        Assert.Equal("Terms of Service", terms.Title);
    }

    [Fact]
    public void A_missing_text_is_reported_and_the_others_still_load()
    {
        var dir = Directory.CreateTempSubdirectory("turncoat-texts-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "terms.txt"), "# Terms\n\nPlay nicely.");
            var texts = new PolicyTexts();
            var errors = new StringWriter();
            PolicyTextFiles.Load(texts, dir, errors);
            Assert.Contains("privacy.txt", errors.ToString(), StringComparison.Ordinal);
            Assert.Equal(["terms"], texts.Names);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("turncoat:terms")]
    [InlineData("turncoat:privacy#house-ads")]
    [InlineData("https://example.org/privacy")]
    public void A_page_may_be_a_web_address_or_one_of_the_game_s_texts(string url)
    {
        var s = GameSettingsFile.Parse($$"""{ "consent": { "gamePrivacy": "{{url}}" } }""", "test", out var error);
        Assert.Null(error);
        Assert.Equal(url, s!.Config.GamePrivacyUrl);
    }

    [Fact]
    public void Values_in_the_file_replace_the_defaults()
    {
        var s = GameSettingsFile.Parse("""
            { "ads": { "enabled": false, "unitPrefix": "p-", "unitSuffix": "-s", "xp": "bonus" },
              "consent": { "applies": "always", "terms": "https://example.org/terms" } }
            """, "test", out var error);
        Assert.Null(error);
        Assert.NotNull(s);
        Assert.False(s.Config.AdsEnabled);
        Assert.Equal("p-bonus-s", s.Config.AdUnitId(s.Config.XpAdPart));
        Assert.Equal(ConsentApplicability.Always, s.ConsentApplies);
        Assert.Equal("https://example.org/terms", s.Config.TermsOfServiceUrl);
    }

    [Fact]
    public void A_text_setting_takes_any_value_as_its_text_and_an_empty_unknown_section_is_let_be()
    {
        var s = GameSettingsFile.Parse("""
            // comments and trailing commas are allowed
            { "ads": { "unitPrefix": 7, "unitSuffix": null, "quit": true, },
              "consent": { "applies": " Never " },
              "later": {} }
            """, "test", out var error);
        Assert.Null(error);
        Assert.Equal("7True", s!.Config.AdUnitId(s.Config.QuitAdPart));
        Assert.Equal(ConsentApplicability.Never, s.ConsentApplies);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("""{ "ads": 3 }""", "\"ads\" must be an object")]
    [InlineData("""{ "ads": { "enabled": "yes" } }""", "true or false")]
    [InlineData("""{ "consent": { "applies": "sometimes" } }""", "\"auto\", \"always\" or \"never\"")]
    [InlineData("""{ "consent": { "terms": "file:///etc/passwd" } }""", "http or https address")]
    [InlineData("""{ "consent": { "gamePrivacy": "javascript:alert(1)" } }""", "http or https address")]
    [InlineData("""{ "consent": { "terms": "turncoat:../terms" } }""", "turncoat:privacy, turncoat:terms")]
    [InlineData("""{ "ads": { "colour": "red" } }""", "\"ads.colour\" is not a setting")]
    [InlineData("null", "one JSON object")]
    [InlineData("""{ "ads": null }""", "\"ads\" must be an object")]
    [InlineData("""{ "consent": [] }""", "\"consent\" must be an object")]
    [InlineData("""{ "ads": { "enabled": null } }""", "\"ads.enabled\" must be true or false")]
    [InlineData("""{ "ads": { "enabled": 1 } }""", "\"ads.enabled\" must be true or false")]
    [InlineData("""{ "consent": { "Terms": "turncoat:terms" } }""", "\"consent.Terms\" is not a setting")]
    [InlineData("""{ "sound": { "volume": 1 } }""", "\"sound.volume\" is not a setting")]
    [InlineData("""{ "sound": true }""", "\"sound\" must be an object")]
    [InlineData("""{ "consent": { "applies": 3 } }""", "\"auto\", \"always\" or \"never\"")]
    public void A_bad_file_is_refused_with_a_message_naming_the_problem(string json, string expected)
    {
        var s = GameSettingsFile.Parse(json, "test", out var error);
        Assert.Null(s);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_reported_not_thrown()
    {
        var s = GameSettingsFile.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "turncoat.json"), out var error);
        Assert.Null(s);
        Assert.Contains("Cannot read", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_over_1_MB_is_refused_and_one_of_1_MB_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("turncoat-config-").FullName;
        try
        {
            const string json = """{ "ads": { "enabled": false } }""";
            var exact = Path.Combine(dir, "exact.json");
            File.WriteAllText(exact, json + new string(' ', GameSettingsFile.MaxBytes - json.Length));
            Assert.NotNull(GameSettingsFile.Load(exact, out var error));
            Assert.Null(error);

            var over = Path.Combine(dir, "over.json");
            File.WriteAllText(over, json + new string(' ', GameSettingsFile.MaxBytes - json.Length + 1));
            Assert.Null(GameSettingsFile.Load(over, out error));
            Assert.Contains("at most 1048576", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_device_or_a_link_to_one_is_refused_before_it_is_read(string device)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The devices are Linux ones.");
        var dir = Directory.CreateTempSubdirectory("turncoat-config-").FullName;
        try
        {
            var link = Path.Combine(dir, GameSettingsFile.FileName);
            File.CreateSymbolicLink(link, device);
            foreach (var path in new[] { device, link })
            {
                Assert.Null(GameSettingsFile.Load(path, out var error));
                Assert.Contains("not a regular file", error, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("""{ "consent": { "terms": "VALUE" } }""")]
    [InlineData("""{ "ads": { "VALUE": 1 } }""")]
    [InlineData("""{ "VALUE": 1 }""")]
    public void A_long_value_is_quoted_at_most_200_characters_long(string template)
    {
        var value = new string('x', 1_000_000);
        var s = GameSettingsFile.Parse(template.Replace("VALUE", value, StringComparison.Ordinal), "test", out var error);
        Assert.Null(s);
        Assert.NotNull(error);
        Assert.Contains(new string('x', 150), error, StringComparison.Ordinal);
        Assert.DoesNotContain(new string('x', 201), error, StringComparison.Ordinal);
        Assert.Contains(" characters)", error, StringComparison.Ordinal);
        Assert.True(error.Length < 400, $"the message is {error.Length} characters long");
    }
}
