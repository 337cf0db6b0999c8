namespace VantorAPI;

/// <summary>
/// How often a request is tried when it fails for a transport reason (<see cref="WebRequest.isTransportFailure"/>).
/// A real answer of the server, success or refusal, is never repeated. The pauses between tries grow
/// from the client's <see cref="VantorSettings.retryDelaySeconds"/> to its <see cref="VantorSettings.retryMaxDelaySeconds"/>.
/// </summary>
public readonly record struct RetryPolicy(int attempts)
{
    /// <summary>One try (an interactive call: the player sees the failure and may try again).</summary>
    public static readonly RetryPolicy Once = new(1);
    /// <summary>A few tries, then the failure callback: reads, profile steps, kept writes.</summary>
    public static readonly RetryPolicy Bounded = new(3);
    /// <summary>Tried until the server answers: the start-up checks and the device login.</summary>
    public static readonly RetryPolicy UntilAnswered = new(0);

    public bool AllowsAnother(int triesMade) => attempts <= 0 || triesMade < attempts;
}
