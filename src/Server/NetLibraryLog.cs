using LiteNetLib;

namespace Arena.Server;

/// <summary>
/// The network library writes its errors to the console with their stack traces. Here each is one
/// line, and a failed bind is left out: the server says that itself ("cannot listen on …").
/// </summary>
internal sealed class NetLibraryLog : INetLogger
{
    public static void Install() => NetDebug.Logger = new NetLibraryLog();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is not (NetLogLevel.Error or NetLogLevel.Warning)) return;
        var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        if (text.Contains("Bind exception", StringComparison.Ordinal)) return;
        var end = text.IndexOfAny(['\r', '\n']);
        Console.Error.WriteLine("network: " + (end < 0 ? text : text[..end]));
    }
}
