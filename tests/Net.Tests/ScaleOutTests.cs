/*
 * Starts one backend and two room servers in this process and checks that each server admits a
 * peer on a token the backend vouches for, and that their rooms are separate. InitializeAsync
 * brings up the backend and an HTTP client on its address, Player logs a device in over HTTP and
 * returns a way to fetch join tokens, and BackendTokens lets the room servers ask the backend
 * about them. DisposeAsync takes it all down again.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Arena.Backend;
using Engine;
using Net;
using Xunit;

namespace Net.Tests;

/// <summary>Two room servers behind one backend, all in this process: each admits by the backend's join tokens alone.</summary>
public sealed class ScaleOutTests : IAsyncLifetime
{
    /// <summary>
    /// Filled in by InitializeAsync, which xUnit awaits before the test runs. xUnit creates a new
    /// instance for each test, so no backend is shared between tests.
    /// </summary>
    private BackendHost backend = null!;
    private HttpClient http = null!;
    private string dir = "";

    /// <summary>What a room server beside no backend of its own asks: is this token the backend's, and whose is it.</summary>
    private sealed class BackendTokens(BackendHost host) : IJoinTokenValidator
    {
        public bool Validate(string token, System.Net.IPEndPoint remote) => host.ValidateJoinToken(token) is not null;
        /// <summary>
        /// Null refuses the token. Otherwise the ticket names the account and runs for the default
        /// lifetime from the moment of this check, not from when the token was issued.
        /// </summary>
        public JoinTicket? Check(string token, System.Net.IPEndPoint remote) =>
            host.ValidateJoinToken(token) is { } account ? new JoinTicket(account, DateTimeOffset.UtcNow + JoinTicket.DefaultLifetime) : null;
    }

    public async Task InitializeAsync()
    {
        // The random part keeps this run's data apart from that of other runs, including any left
        // behind.
        dir = Path.Combine(Path.GetTempPath(), "arena-scale-" + Guid.NewGuid().ToString("N")[..12]);
        backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = dir, ConsoleLogLevel = null, PasswordIterations = 1000 });
        // The address is known only once the backend has started. The requests below use paths
        // relative to it.
        http = new HttpClient { BaseAddress = backend.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The backend stops before its data directory is deleted, as it may still have files open
        // there. A directory that cannot be removed because of an IOException is left behind
        // without failing the test.
        http.Dispose();
        await backend.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A device account's session ticket, then a join token for it, as the game asks before connecting.</summary>
    private async Task<(string account, Func<Task<string>> token)> Player(string device)
    {
        var login = await (await http.PostAsJsonAsync("accounts/login/device", new { titleId = "arena", kind = "custom", deviceId = device })).Content.ReadFromJsonAsync<JsonElement>();
        var ticket = login.GetProperty("sessionTicket").GetString()!;
        // Returns a function and not a token, so that each call fetches a new one with the same
        // session ticket. The request is built inside, because an HttpRequestMessage cannot be
        // sent twice.
        return (login.GetProperty("accountId").GetString()!, async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "accounts/jointoken") { Content = JsonContent.Create(new { }) };
            // Set on the request and not on the shared client, which serves both players.
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            var join = await (await http.SendAsync(request)).Content.ReadFromJsonAsync<JsonElement>();
            return join.GetProperty("token").GetString()!;
        });
    }

    [Fact]
    public async Task EachServerAdmitsTheBackendsTokensOnceAndTheServersShareNothingElse()
    {
        var validator = new BackendTokens(backend);
        // These peers all connect from this machine, so with loopback admission left on, a bad
        // token would prove nothing.
        using var east = new TestServer(o => { o.Region = "east"; o.AdmitLoopbackPeers = false; o.TokenValidator = validator; });
        using var west = new TestServer(o => { o.Region = "west"; o.AdmitLoopbackPeers = false; o.TokenValidator = validator; });
        var lib = Content.Templates();
        var (_, annToken) = await Player("device-ann");
        var (_, bobToken) = await Player("device-bob");

        using var ann = new Peer("ann", lib);
        using var bob = new Peer("bob", lib);
        using var eve = new Peer("eve", lib);
        using var again = new Peer("again", lib);
        // Kept in a variable because the same token is presented a second time below. That attempt
        // has to come after ann is connected, when the token has been used.
        var annFirst = await annToken();
        ann.Client.Connect(east.Settings(s => s.JoinToken = annFirst));
        Drive.Until(() => ann.Client.IsConnectedAndReady, "ann's connection", ann);
        Assert.Equal("east", ann.Client.Region);

        var bobFirst = await bobToken();
        bob.Client.Connect(west.Settings(s => s.JoinToken = bobFirst));
        eve.Client.Connect(west.Settings(s => s.JoinToken = bobFirst[..^2] + "00"));   // forged
        again.Client.Connect(east.Settings(s => s.JoinToken = annFirst));             // used once already
        Drive.Until(() => bob.Client.IsConnectedAndReady && eve.Client.State == ClientState.Disconnected && again.Client.State == ClientState.Disconnected,
            "second answers", ann, bob, eve, again);
        Assert.Equal("west", bob.Client.Region);
        // The cause sets a refused token apart from a server that could not be reached.
        Assert.Equal(DisconnectCause.InvalidAuthentication, eve.Client.LastDisconnectCause);
        Assert.Equal(DisconnectCause.InvalidAuthentication, again.Client.LastDisconnectCause);

        // Rooms of the same name on both servers are different rooms.
        ann.Client.CreateRoom("match", new RoomOptions { MaxPlayers = 2 });
        bob.Client.CreateRoom("match", new RoomOptions { MaxPlayers = 2 });
        // Were names shared between the servers, the second creation would fail as a duplicate and
        // bob would not get into a room.
        Drive.Until(() => ann.Client.InRoom && bob.Client.InRoom, "rooms", ann, bob);
        Assert.Equal((1, 1), (east.Server.GetStats().Rooms, west.Server.GetStats().Rooms));
        Assert.Equal(1, ann.Client.CurrentRoom!.PlayerCount);
    }
}
