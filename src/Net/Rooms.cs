using System.Net;
using System.Security.Cryptography;

namespace Net;

/// <summary>Who receives a remote call, and whether the room keeps it for peers that join later.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every peer: the sender applies it at once, the others through the room.</summary>
    All = 0,
    /// <summary>Every peer but the sender; not kept.</summary>
    Others = 1,
    /// <summary>Every peer including the sender, which applies it through its own delivery; kept.</summary>
    AllBuffered = 2,
    /// <summary>Every peer but the sender; kept.</summary>
    OthersBuffered = 3,
}

/// <summary>Who may send a call to a receiver. Owner and Master together require both.</summary>
[Flags]
public enum RpcSender : byte
{
    Any = 0,
    /// <summary>The owner of the view (the spawner; the master client for scene objects).</summary>
    Owner = 1,
    /// <summary>The room's master client.</summary>
    Master = 2,
}

/// <summary>
/// The rule of a receiver as it travels: bits 0–1 the <see cref="RpcSender"/> flags, bits 2–6 a mask
/// of value positions that must hold the sender's own actor number, bit 7 "latest wins" (the room
/// keeps only the newest buffered call of that method per view).
/// </summary>
public static class SenderRule
{
    public const byte SenderMask = 0b11;
    public const byte ValueMask = 0b0111_1100;
    public const byte LatestWinsBit = 0b1000_0000;

    public static byte Make(RpcSender sender, int senderActorValue, bool latestWins = false)
    {
        var rule = (byte)((byte)sender & SenderMask);
        if (senderActorValue >= 0 && senderActorValue < Wire.MaxCallValues) rule |= (byte)(1 << (2 + senderActorValue));
        if (latestWins) rule |= LatestWinsBit;
        return rule;
    }

    public static RpcSender Sender(byte rule) => (RpcSender)(rule & SenderMask);
    public static bool ValueMustBeSender(byte rule, int index) => (rule & (1 << (2 + index))) != 0;
    public static bool LatestWins(byte rule) => (rule & LatestWinsBit) != 0;
    public static bool IsValid(byte rule) => (rule & ~(SenderMask | ValueMask | LatestWinsBit)) == 0;
}

/// <summary>Return codes of failed joins and creations.</summary>
public static class RoomErrorCode
{
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    public const short GameClosed = 32764;
    public const short GameFull = 32765;
    public const short GameIdAlreadyExists = 32766;
    public const short InvalidOperation = -2;
    public const short ServerFull = 32762;
}

/// <summary>Why a client lost or never got its connection.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The program asked for it.</summary>
    DisconnectByClientLogic,
    /// <summary>The server could not be reached.</summary>
    ConnectFailed,
    Timeout,
    /// <summary>The server closed the connection.</summary>
    DisconnectByServer,
    /// <summary>The server did not accept the join token.</summary>
    InvalidAuthentication,
    /// <summary>Client and server speak different protocol versions.</summary>
    VersionMismatch,
    ServerFull,
    /// <summary>The server refused the connection request for another reason.</summary>
    Rejected,
    NetworkError,
    /// <summary>The server dropped this peer: more waited for it than a peer may hold (it stopped acknowledging).</summary>
    SendQueueFull,
    /// <summary>The server dropped this peer for traffic the protocol does not allow (a message left unfinished).</summary>
    ProtocolViolation,
    /// <summary>The peer's address or account holds as many connections as the server allows.</summary>
    TooManyConnections,
}

internal enum RejectReason : byte
{
    BadRequest = 1,
    VersionMismatch = 2,
    InvalidToken = 3,
    ServerFull = 4,
    /// <summary>Too many connections from the peer's address or account.</summary>
    TooManyConnections = 5,
}

internal static class RejectReasons
{
    /// <summary>What a client reports for the refusal byte the server sent.</summary>
    public static DisconnectCause Cause(this RejectReason reason) => reason switch
    {
        RejectReason.InvalidToken => DisconnectCause.InvalidAuthentication,
        RejectReason.VersionMismatch => DisconnectCause.VersionMismatch,
        RejectReason.ServerFull => DisconnectCause.ServerFull,
        RejectReason.TooManyConnections => DisconnectCause.TooManyConnections,
        _ => DisconnectCause.Rejected,
    };
}

/// <summary>Options of a room made by <see cref="RoomClient.CreateRoom"/>.</summary>
public sealed class RoomOptions
{
    /// <summary>Places in the room; 0 means the server's largest.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Removes a leaving peer's buffered calls and spawned objects.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    /// <summary>How long a peer that drops without leaving keeps its place, to come back with <see cref="RoomClient.RejoinRoom"/> (0: it leaves at once).</summary>
    public int PlayerTtlMs { get; set; }
    /// <summary>Properties a random join can match (int, float, bool, string, Vector3 values).</summary>
    public Dictionary<string, object> CustomProperties { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>A peer in a room as a client sees it.</summary>
public sealed class Player
{
    internal Player(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    internal readonly List<Player> players = new();
    /// <summary>Players that dropped and may come back within the room's time to live.</summary>
    internal readonly List<Player> inactive = new();

    internal Room(string name, int maxPlayers, bool isOpen, bool isVisible, bool cleanup, Dictionary<string, object> properties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CleanupCacheOnLeave = cleanup;
        CustomProperties = properties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool CleanupCacheOnLeave { get; }
    public IReadOnlyDictionary<string, object> CustomProperties { get; }
    /// <summary>Players ordered by actor number.</summary>
    public IReadOnlyList<Player> Players => players;
    public int PlayerCount => players.Count;
    public int MasterClientId { get; internal set; }

    public Player? GetPlayer(int actorNumber) => players.Find(p => p.ActorNumber == actorNumber);
}

/// <summary>Decides whether a peer from beyond loopback may connect with the token it presents.</summary>
public interface IJoinTokenValidator
{
    bool Validate(string token, IPEndPoint remote);

    /// <summary>
    /// The account the token was issued to and until when it is valid; null refuses it. A validator
    /// that knows no accounts answers with the token itself, so its holder counts as one account.
    /// </summary>
    JoinTicket? Check(string token, IPEndPoint remote) =>
        Validate(token, remote) ? new JoinTicket(token, DateTimeOffset.UtcNow + JoinTicket.DefaultLifetime) : null;
}

/// <summary>An accepted join token: whose it is and when it lapses (the server refuses it again until then).</summary>
public readonly record struct JoinTicket(string Account, DateTimeOffset Expires)
{
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromMinutes(10);
}

/// <summary>
/// Admission of connecting peers. A loopback peer that presents this process's own token is
/// always admitted (the embedded server and its own clients); other loopback peers when the server
/// allows them; every other peer only with a token that the validator accepts.
/// </summary>
public static class JoinTokens
{
    /// <summary>A random secret of this process; clients send it only to loopback servers.</summary>
    public static string ProcessToken { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public static bool IsLoopback(IPEndPoint endPoint) => IPAddress.IsLoopback(endPoint.Address) ||
        (endPoint.Address.IsIPv4MappedToIPv6 && IPAddress.IsLoopback(endPoint.Address.MapToIPv4()));

    /// <summary>Whether the peer may connect, and the join ticket when it was admitted by a token (null for loopback peers).</summary>
    public static bool Admit(IPEndPoint remote, string token, bool admitLoopbackPeers, IJoinTokenValidator? validator, out JoinTicket? ticket)
    {
        ticket = null;
        if (IsLoopback(remote))
        {
            if (admitLoopbackPeers) return true;
            if (CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(token),
                    System.Text.Encoding.UTF8.GetBytes(ProcessToken))) return true;
        }
        if (validator is null || token.Length == 0) return false;
        try { ticket = validator.Check(token, remote); }
        catch { ticket = null; }
        return ticket is not null;
    }

    /// <summary>What the server remembers of a used token: a hash, never the token itself.</summary>
    public static string Fingerprint(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
}
