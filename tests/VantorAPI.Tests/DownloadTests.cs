/*
 * Exercises image, music and ad downloads, and a request time-out, over real HTTP on loopback. A
 * test usually puts bytes into a FileHost, points a ClientHarness at its base address and makes
 * its calls inside In, so that the world is current. Callbacks write to captured locals, and
 * RunUntil steps frames until those are set. The host's Hits and the client's loadedImages then
 * tell a download from a cache hit. The host is declared before the harness, so the harness is
 * disposed first, while its server still runs.
 */
using Engine;
using VantorAPI;
using Xunit;

namespace VantorAPI.Tests;

public class DownloadTests
{
    /// <summary>
    /// Bytes that the client accepts as an image. The tests compare them whole, and the ad test
    /// appends one more byte to tell two pictures apart.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    [Fact]
    public void An_image_is_downloaded_once_per_address_and_then_served_from_the_cache()
    {
        using var host = new FileHost();
        var url = host.Put("ad/1x1.png", Png);
        using var h = new ClientHarness(ClientCoreTests.Settings(host.BaseUrl), internet: false);
        VantorSprite? first = null, second = null;
        h.In(() => VantorUI.LoadImage(url, s => first = s, e => Assert.Fail(e)));
        Assert.True(h.RunUntil(() => first is not null));
        // No frame runs between this call and the next assertion, so a cached image must reach its
        // callback before LoadImage returns; otherwise second would still be null.
        h.In(() => VantorUI.LoadImage(url, s => second = s, e => Assert.Fail(e)));
        Assert.Same(first, second);
        // The host counts each request it receives, so a count of 1 after two loads shows that the
        // second never left the client.
        Assert.Equal(1, host.Hits["ad/1x1.png"]);
        Assert.Equal(Png, first!.data);
        Assert.Equal(100f, first.pixelsPerUnit);
        Assert.Single(h.Root.ui.loadedImages);
    }

    [Fact]
    public void Music_uses_the_music_cache_and_a_missing_file_reaches_only_onFailure()
    {
        using var host = new FileHost();
        var url = host.Put("theme.mp3", [0xFF, 0xFB, 0x90, 0x64]);
        using var h = new ClientHarness(ClientCoreTests.Settings(host.BaseUrl), internet: false);
        VantorAudioClip? clip = null;
        string? error = null;
        var successes = 0;
        h.In(() =>
        {
            VantorSound.LoadMusic(url, c => clip = c, e => Assert.Fail(e));
            // Nothing was put under this path, so the host answers 404. The success counter must
            // stay at zero while the error is filled.
            VantorSound.LoadMusic(host.BaseUrl + "missing.mp3", _ => successes++, e => error = e);
        });
        Assert.True(h.RunUntil(() => clip is not null && error is not null));
        Assert.Same(clip, h.In(() => VantorSound.GetLoadedMusic(url)));
        Assert.Null(h.In(() => VantorSound.GetLoadedMusic(host.BaseUrl + "missing.mp3")));
        Assert.Equal(0, successes);
        Assert.Equal("HTTP/1.1 404 Not Found", error);
        // The failure is logged as a warning with exactly the text the callback got, so a change
        // to one has to be made to the other.
        Assert.Contains(h.Lines, l => l.level == LogLevel.Warning && l.text == error);
    }

    /// <summary>A captive portal answers every address with its own page: that is no image, reaches onFailure
    /// and is not cached, so the picture is fetched again once the network lets it through.</summary>
    [Fact]
    public void A_page_in_place_of_an_image_or_music_is_a_failure_and_is_not_cached()
    {
        using var host = new FileHost();
        var image = host.Put("ad/5x2.png", System.Text.Encoding.UTF8.GetBytes("<html><body>Sign in to the hotel network</body></html>"));
        var music = host.Put("theme.mp3", System.Text.Encoding.UTF8.GetBytes("<html>portal</html>"));
        using var h = new ClientHarness(ClientCoreTests.Settings(host.BaseUrl), internet: false);
        var outcomes = new List<string>();
        h.In(() =>
        {
            // The host sends both pages with status 200, so only a look at the content can turn
            // these answers into failures.
            VantorUI.LoadImage(image, _ => outcomes.Add("image"), e => outcomes.Add("image failed: " + e));
            VantorSound.LoadMusic(music, _ => outcomes.Add("music"), e => outcomes.Add("music failed: " + e));
        });
        Assert.True(h.RunUntil(() => outcomes.Count == 2));
        // The two downloads may finish in either order, so the outcomes are sorted before they are
        // compared; "image failed" sorts ahead of "music failed".
        Assert.Equal(["image failed: " + MediaCheck.NotAnImage, "music failed: " + MediaCheck.NotMusic], outcomes.Order().ToArray());
        Assert.Empty(h.Root.ui.loadedImages);
        Assert.Null(h.In(() => VantorSound.GetLoadedMusic(music)));

        // Put replaces the bytes under the same address. The hit count of 2 below shows that the
        // second load went back to the host instead of reusing the rejected page.
        host.Put("ad/5x2.png", Png);
        VantorSprite? sprite = null;
        h.In(() => VantorUI.LoadImage(image, s => sprite = s, e => Assert.Fail(e)));
        Assert.True(h.RunUntil(() => sprite is not null));
        Assert.Equal(2, host.Hits["ad/5x2.png"]);
        Assert.Single(h.Root.ui.loadedImages);
    }

    [Fact]
    public void An_empty_address_calls_neither_callback_and_sends_nothing()
    {
        using var h = new ClientHarness(ClientCoreTests.Settings(ClientCoreTests.ClosedPortUrl()), internet: false);
        var calls = 0;
        h.In(() =>
        {
            VantorUI.LoadImage("", _ => calls++, _ => calls++);
            VantorUI.LoadImage(null, _ => calls++, _ => calls++);
            VantorSound.LoadMusic("", _ => calls++, _ => calls++);
        });
        // Frames have to run here, because a callback or request that came late would otherwise go
        // unnoticed.
        h.RunFor(0.1);
        Assert.Equal(0, calls);
        Assert.Equal(0, h.Root.web.Sent);
    }

    [Fact]
    public void A_request_past_its_time_out_is_a_connection_error_reported_in_a_later_frame()
    {
        using var host = new FileHost();
        // The host counts the request but leaves it open without an answer, so only the client's
        // own time-out can end it.
        host.Silent["slow"] = true;
        using var h = new ClientHarness(ClientCoreTests.Settings(host.BaseUrl), internet: false);
        var request = WebRequest.Get(host.BaseUrl + "slow");
        // In seconds, well inside the 10 seconds of real time that RunUntil allows below.
        request.timeout = 1;
        // Taken before sending, and the comparison at the end is strict: a completion raised
        // inside SendWebRequest would carry this same frame number and fail the test.
        var frameAtSend = h.World.Time.frameCount;
        var reportedFrame = -1;
        request.completed += _ => reportedFrame = h.World.Time.frameCount;
        request.SendWebRequest(h.Root.web, h.World);
        Assert.True(h.RunUntil(() => request.isDone, 10));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.True(reportedFrame > frameAtSend);
    }

    [Fact]
    public void An_ad_shows_the_tournament_image_then_the_map_image_and_keeps_the_last_one()
    {
        using var host = new FileHost();
        // The last byte marks the picture: 1 for the tournament, 2 for the map. The assertions
        // read it through data[^1].
        var tournamentAd = host.Put("t2x1.png", [.. Png, 1]);
        var mapAd = host.Put("m2x1.png", [.. Png, 2]);
        using var h = new ClientHarness(ClientCoreTests.Settings(host.BaseUrl), internet: false);
        Ad ad = null!;
        h.In(() =>
        {
            ad = new GameObject("billboard", h.World).AddComponent<Ad>();
            ad.adFormat = AdFormat._2x1;
            // The 1x1 address is no usable address, so the test passes only if the ad picks the
            // field that matches its 2x1 format.
            VantorMaps.SetCurrentMap(new Map { hostAd_1x1 = "x", hostAd_2x1 = mapAd });
            // Map and leaderboard are both set before the first frame runs, so a last byte of 1
            // shows that the tournament image takes precedence.
            VantorLeaderboards.SetCurrentLeaderboard(new Leaderboard { hostAd_2x1 = tournamentAd });
        });
        Assert.True(h.RunUntil(() => ad.texture is not null));
        Assert.Equal(1, ad.texture!.data[^1]);
        h.In(() => VantorLeaderboards.SetCurrentLeaderboard(null));
        Assert.True(h.RunUntil(() => ad.texture.data[^1] == 2));
        Assert.Equal(mapAd, ad.previousImage);
        // With neither source left, the ad must hold on to the map picture; the frames that follow
        // give it the chance to drop it.
        h.In(() => VantorMaps.SetCurrentMap(null));
        h.RunFor(0.1);
        Assert.Equal(mapAd, ad.image);
        Assert.Equal(2, ad.texture.data[^1]);
    }
}
