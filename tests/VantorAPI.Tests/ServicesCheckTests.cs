/*
 * Runs the headless services check against an in-process backend and checks how client settings
 * are read from JSON. One backend serves two check runs, first with settings that match its seed
 * and then with a wrong key and level, so the result is seen both loaded and stopped. The settings
 * tests start no server: they compare parsed or shipped values with literals, the seed file and
 * the backend's default options.
 */
using Engine;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

public class ServicesCheckTests
{
    [Fact]
    public async Task The_headless_check_reports_the_loaded_user_or_the_events_that_stopped_it()
    {
        await using var backend = await TestBackend.StartAsync();
        var quiet = new Log { Sink = null };
        var ok = ServicesCheck.Run(backend.ClientSettings(), new Device(null) { ReachabilityOverride = true }, TimeSpan.FromSeconds(30), quiet);
        Assert.True(ok.loaded);
        Assert.Matches(@"^services loaded in \d+ ms, user \S+$", ok.ToString());
        Assert.NotEmpty(ok.userID);

        // Both values are wrong at once, so the result must gather two events instead of ending at
        // the first. The names are sorted before the comparison, which keeps the test independent
        // of the order in which the answers arrive.
        var wrong = backend.ClientSettings();
        wrong.appKey = "not the key";
        wrong.apiLevel = 99;
        var stopped = ServicesCheck.Run(wrong, new Device(null) { ReachabilityOverride = true }, TimeSpan.FromSeconds(30), quiet);
        Assert.False(stopped.loaded);
        Assert.Equal(["OnWrongApiLevel", "OnWrongAppKey"], stopped.stoppedBy.Order().ToArray());
        Assert.StartsWith("services stopped by ", stopped.ToString());
    }

    [Fact]
    public void Settings_read_the_Vantor_section_of_a_json_file()
    {
        // The text carries a comment line, an unrelated section and a lower-case section name, and
        // the reader has to cope with each of them.
        var s = VantorSettings.FromJson("""
            // the program's settings
            { "Other": {}, "vantor": { "apiLevel": 2.5, "liveVersion": false, "appReference": "arena", "appKey": "k", "secondsInLoadingScreen": 4, "titleId": "t", "liveBaseUrl": "https://backend.example/" } }
            """);
        Assert.Equal((2.5f, false, "arena", "k", 4f, "t", "https://backend.example/"),
            (s.apiLevel, s.liveVersion, s.appReference, s.appKey, s.secondsInLoadingScreen, s.titleId, s.liveBaseUrl));
        var shipped = VantorSettings.Load();
        Assert.NotEmpty(shipped.appReference);
    }

    [Fact]
    public void The_shipped_client_settings_match_the_shipped_backend_seed()
    {
        var shipped = VantorSettings.Load();
        var seed = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(TestBackend.SeedFile()))!;
        Assert.Equal(seed["app"]!["reference"]!.GetValue<string>(), shipped.appReference);
        Assert.Equal(seed["appKey"]!.GetValue<string>(), shipped.appKey);
        Assert.Contains(shipped.apiLevel, seed["apiLevels"]!.AsArray().Select(n => float.Parse(n!.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(new Arena.Backend.BackendOptions().TitleId, shipped.titleId);
    }
}
