using LiteNetLib;

namespace Net;

/// <summary>
/// The transport's own log, which otherwise prints a line for every bad datagram it meets,
/// synchronously and from inside the receive path. Here each line is only counted (with the last
/// one kept); the room server reports the count in its summary line. One per process, as the
/// transport's logger is.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    private static readonly TransportLog instance = new();
    private static long count;
    private static string last = "";

    /// <summary>Lines the transport wrote since the process started, and the last of them.</summary>
    public static long Count => Interlocked.Read(ref count);
    public static string Last => Volatile.Read(ref last);

    public static void Install() => NetDebug.Logger = instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref count);
        Volatile.Write(ref last, str);
    }
}
