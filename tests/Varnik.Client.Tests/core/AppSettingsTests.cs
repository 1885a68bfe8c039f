using Varnik.Client.Core;

namespace Varnik.Client.Tests.Core;

public class AppSettingsTests
{
    /// <summary>
    /// The "other" edition leaves out the broker user, the broker password and embeddedService.
    /// Neither edition names a broker port, so the 8800 expected further down cannot come from this
    /// JSON. Changing a value here can break a test that expects an edition's value to show
    /// through.
    /// </summary>
    const string Editions = """
        { "default": "local", "editions": [
          { "name": "local", "apiBase": "http://127.0.0.1:5080/", "system": "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e",
            "applicationKey": "Mobile_varnik", "brokerHost": "127.0.0.1", "brokerUser": "u", "brokerPassword": "p", "embeddedService": true },
          { "name": "other", "apiBase": "https://cloud.example/", "system": "00000000000000000000000000000001",
            "applicationKey": "Mobile_other", "brokerHost": "mq.example" } ] }
        """;

    /// <summary>
    /// A null env stands for no variables given. The last argument is the base under which the data
    /// directory is formed when no option or variable names one.
    /// </summary>
    static AppSettings Parse(string[] args, Dictionary<string, string?>? env = null) =>
        AppSettings.Parse(Editions, args, env, "/tmp/varnik-settings-test");

    [Fact]
    public void The_default_edition_applies_and_the_command_line_overrides_the_environment()
    {
        // Both spellings of an option are used, "--name value" and "--name=value". The port is
        // given twice and the option's 8900 must beat the variable's 8801, while the system id is
        // only in the environment and so must survive over the edition's own.
        var s = Parse(new[] { "--broker-port", "8900", "--api-base=http://127.0.0.1:6000/" },
            new() { ["VARNIK_BROKER_PORT"] = "8801", ["VARNIK_SYSTEM"] = "ffffffffffffffffffffffffffffffff" });
        Assert.Empty(s.Errors);
        Assert.Equal("local", s.Edition.Name);
        Assert.Equal(8900, s.Edition.BrokerPort);
        Assert.Equal("ffffffffffffffffffffffffffffffff", s.Edition.SystemId);
        Assert.Equal("http://127.0.0.1:6000/", s.Edition.ApiBase);
        // The default data directory is the base, then Varnik, then the edition name, so two
        // editions do not share one.
        Assert.Equal(Path.Combine("/tmp/varnik-settings-test", "Varnik", "local"), s.DataDir);
    }

    [Fact]
    public void Another_edition_and_the_developer_options()
    {
        // The edition brings Mobile_other, and --application-key must still replace it with
        // Mobile_cli. --no-embedded-service takes no value: if it swallowed the next argument,
        // --application-key would be lost and Mobile_cli would turn up as a stray argument.
        var s = Parse(new[] { "--edition", "other", "--data-dir", "/tmp/x", "--language", "zh-TW", "--ui-driver", "127.0.0.1:7700",
            "--notification-extra", "device=abc", "--window", "720x1280", "--no-embedded-service",
            "--application-key", "Mobile_cli", "--demo-account", "cli-demo", "--demo-password", "cli-demo-pw" });
        Assert.Empty(s.Errors);
        Assert.Equal(("Mobile_cli", "cli-demo", "cli-demo-pw"), (s.Edition.ApplicationKey, s.Edition.DemoAccount, s.Edition.DemoPassword));
        Assert.Equal("mq.example", s.Edition.BrokerHost);
        Assert.Equal("/tmp/x", s.DataDir);
        Assert.Equal("zh-TW", s.Language);
        Assert.Equal(7700, s.UiDriver!.Port);
        Assert.Equal("abc", s.NotificationExtras["device"]);
        Assert.Equal((720, 1280), (s.WindowWidth, s.WindowHeight));
        Assert.False(s.Edition.EmbeddedService);
    }

    public static TheoryData<string, string, Func<AppSettings, object?>, object> EnvironmentCases() => new()
    {
        // variable, value, what it sets, the value expected there
        { "VARNIK_EDITION", "other", s => s.Edition.ApplicationKey, "Mobile_other" },
        { "VARNIK_API_BASE", "https://env.example/api/", s => s.Edition.ApiBase, "https://env.example/api/" },
        { "VARNIK_SYSTEM", "abcdefabcdefabcdefabcdefabcdefab", s => s.Edition.SystemId, "abcdefabcdefabcdefabcdefabcdefab" },
        { "VARNIK_BROKER_HOST", "mq.env.example", s => s.Edition.BrokerHost, "mq.env.example" },
        { "VARNIK_BROKER_PORT", "18883", s => s.Edition.BrokerPort, 18883 },
        { "VARNIK_BROKER_USER", "env-user", s => s.Edition.BrokerUser, "env-user" },
        { "VARNIK_BROKER_PASSWORD", "env-pass", s => s.Edition.BrokerPassword, "env-pass" },
        { "VARNIK_BROKER_CA", "/tmp/env-root.pem", s => s.Edition.BrokerCa, "/tmp/env-root.pem" },
        { "VARNIK_PUSH_GATEWAY", "http://127.0.0.1:7001/push/", s => s.Edition.PushGateway, "http://127.0.0.1:7001/push/" },
        { "VARNIK_DATA_DIR", "/tmp/varnik-env-data", s => s.DataDir, "/tmp/varnik-env-data" },
        { "VARNIK_LANGUAGE", "en", s => s.Language, "en" },
        { "VARNIK_APPLICATION_KEY", "Mobile_env", s => s.Edition.ApplicationKey, "Mobile_env" },
        { "VARNIK_DEMO_ACCOUNT", "env-demo", s => s.Edition.DemoAccount, "env-demo" },
        { "VARNIK_DEMO_PASSWORD", "env-demo-pw", s => s.Edition.DemoPassword, "env-demo-pw" },
        { "VARNIK_LANGUAGE_SHEET_URL", "https://sheets.example/export?format=csv", s => s.Edition.LanguageSheetUrl, "https://sheets.example/export?format=csv" },
        { "VARNIK_REVIEW_DISPLAY_NAME", "Visitor", s => s.Edition.ReviewDisplayName, "Visitor" },
        { "VARNIK_LANGUAGE_FORM_LOCAL", "true", s => s.Edition.LanguageFormLocal, true },
        { "VARNIK_RENDER_THREADS", "0", s => s.RenderThreads, 0 },
    };

    [Fact]
    public void The_language_and_review_settings_come_from_the_edition_and_reach_the_request_layer()
    {
        // This test needs its own JSON, because the shared one sets none of the three values it
        // follows.
        const string withSettings = """
            { "default": "local", "editions": [
              { "name": "local", "apiBase": "http://127.0.0.1:5080/", "system": "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e",
                "applicationKey": "Mobile_varnik", "brokerHost": "127.0.0.1", "reviewDisplayName": "Guest",
                "languageSheetUrl": "https://sheets.example/a", "languageFormLocal": true } ] }
            """;
        // With no arguments and a null environment, the three values can come only from the JSON.
        // From carries them over partly under other names: LanguageSheetUrl is read back as
        // LocalizationSheetCsvUrl, and HttpTimeout as HttpTimeoutSeconds.
        var fromFile = Varnik.Client.Api.WebRequestSettings.From(AppSettings.Parse(withSettings, Array.Empty<string>(), null, "/tmp"));
        Assert.Equal(("Guest", "https://sheets.example/a", true),
            (fromFile.ReviewDisplayName, fromFile.LocalizationSheetCsvUrl, fromFile.LanguageFormLocal));

        // --language-form-local needs a word after it, unlike the bare --no-embedded-service. The
        // fraction 12.5 has an exact float form, so comparing it for equality below is sound.
        var s = Parse(new[] { "--review-display-name", "Visitor", "--language-sheet-url", "https://sheets.example/b", "--language-form-local", "false",
            "--http-timeout", "12.5" });
        Assert.Empty(s.Errors);
        var fromLine = Varnik.Client.Api.WebRequestSettings.From(s);
        Assert.Equal(("Visitor", "https://sheets.example/b", false, 12.5f),
            (fromLine.ReviewDisplayName, fromLine.LocalizationSheetCsvUrl, fromLine.LanguageFormLocal, fromLine.HttpTimeoutSeconds));
        // Without the option the timeout is 30 seconds. A 0 does not switch it off but is refused
        // as an error, as a row further down shows.
        Assert.Equal(30f, Parse(Array.Empty<string>()).HttpTimeout);
    }

    [Theory, MemberData(nameof(EnvironmentCases))]
    public void Each_environment_variable_overrides_its_value(string variable, string value, Func<AppSettings, object?> read, object expected)
    {
        // The variable is set alone and without arguments, so nothing of higher precedence can
        // hide it, and a failure points at that one variable.
        var s = Parse(Array.Empty<string>(), new() { [variable] = value });
        Assert.Empty(s.Errors);
        Assert.Equal(expected, read(s));
    }

    /// <summary>
    /// Zero is a valid wait here, while --push-switch-wait and --http-timeout both refuse it. The
    /// three options therefore cannot share one range check.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("2.5", 2.5f)]
    [InlineData("30", 30f)]
    public void The_push_token_wait_takes_seconds(string value, float expected)
    {
        var s = Parse(new[] { "--push-token-wait", value });
        Assert.Empty(s.Errors);
        Assert.Equal(expected, s.PushTokenWait);
    }

    [Theory]
    [InlineData(new[] { "--edition", "nope" }, "Unknown edition \"nope\"")]
    [InlineData(new[] { "--broker-port", "70000" }, "--broker-port must be a port number")]
    [InlineData(new[] { "--broker-port" }, "Option --broker-port needs a value")]
    [InlineData(new[] { "--ui-driver", "0.0.0.0:7700" }, "--ui-driver takes a loopback address")]
    [InlineData(new[] { "--ui-driver", "192.168.1.5:7700" }, "--ui-driver takes a loopback address")]
    [InlineData(new[] { "--system", "xyz" }, "32 hexadecimal digits")]
    [InlineData(new[] { "--api-base", "ftp://host/" }, "not an http or https address")]
    [InlineData(new[] { "--broker-host", "" }, "The broker host is empty")]
    [InlineData(new[] { "--broker-auth", "token" }, "The broker login is \"shared\" or \"session\", not \"token\"")]
    [InlineData(new[] { "--frobnicate", "1" }, "Unknown option --frobnicate")]
    [InlineData(new[] { "stray" }, "Unexpected argument \"stray\"")]
    [InlineData(new[] { "--notification-extra", "novalue" }, "takes key=value")]
    [InlineData(new[] { "--window", "10x10" }, "--window takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--push-token-wait", "-1" }, "--push-token-wait takes seconds, not \"-1\"")]
    [InlineData(new[] { "--push-token-wait", "soon" }, "--push-token-wait takes seconds, not \"soon\"")]
    [InlineData(new[] { "--push-token-wait", "1,5" }, "--push-token-wait takes seconds, not \"1,5\"")]
    [InlineData(new[] { "--push-token-wait", "Infinity" }, "--push-token-wait takes seconds, not \"Infinity\"")]
    [InlineData(new[] { "--push-switch-wait", "0" }, "--push-switch-wait takes seconds above 0, not \"0\"")]
    [InlineData(new[] { "--http-timeout", "0" }, "--http-timeout takes seconds, not \"0\"")]
    [InlineData(new[] { "--http-timeout", "soon" }, "--http-timeout takes seconds, not \"soon\"")]
    [InlineData(new[] { "--language-form-local", "yes" }, "--language-form-local takes true or false")]
    [InlineData(new[] { "--language-sheet-url", "sheet.csv" }, "(--language-sheet-url)")]
    [InlineData(new[] { "--render-threads", "-1" }, "--render-threads takes a whole number from 0 to 64, not \"-1\"")]
    [InlineData(new[] { "--render-threads", "many" }, "--render-threads takes a whole number from 0 to 64, not \"many\"")]
    [InlineData(new[] { "--render-threads", "65" }, "--render-threads takes a whole number from 0 to 64, not \"65\"")]
    public void A_wrong_or_missing_value_gets_a_clear_message(string[] args, string message)
    {
        var s = Parse(args);
        // A fragment is enough, so the rest of a message may be reworded, and further errors may
        // stand beside the expected one.
        Assert.Contains(s.Errors, e => e.Contains(message));
    }

    [Fact]
    public void A_wrong_value_from_the_environment_gets_the_same_message_and_the_default_stays()
    {
        // The message names the option --broker-port although the text came from
        // VARNIK_BROKER_PORT, so both sources must pass through the same check.
        var s = Parse(Array.Empty<string>(), new() { ["VARNIK_BROKER_PORT"] = "lots" });
        Assert.Contains(s.Errors, e => e.Contains("--broker-port must be a port number from 1 to 65535, not \"lots\""));
        Assert.Equal(8800, s.Edition.BrokerPort);
    }

    [Fact]
    public void A_broken_editions_file_is_reported()
    {
        // A JSON syntax error must not escape as an exception. The message says editions.json even
        // though the text was handed in as a string.
        var s = AppSettings.Parse("{ not json", Array.Empty<string>(), null, "/tmp");
        Assert.Contains(s.Errors, e => e.Contains("editions.json cannot be read"));
    }
}
