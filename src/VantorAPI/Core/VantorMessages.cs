namespace VantorAPI;

/// <summary>The texts the client's failure events carry, for the screens to show.</summary>
public static class VantorMessages
{
    public const string LoginFailed = "Login failed.";
    public const string EmailAddressTaken = "Email address already taken.";
    public const string AlreadyHaveAccount = "You already have an account.";
    /// <summary>A step failed because the server could not be reached, not because it refused.</summary>
    public const string CannotReachServer = "The server could not be reached. Check the connection and try again.";
    public const string ProfileNotLoaded = "The profile could not be loaded.";
}
