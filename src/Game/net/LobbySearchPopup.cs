using Engine;

namespace Arena;

/// <summary>
/// The logic of the search popup, the lobby's face in the menus: the time searched, a connection
/// line that alternates every three seconds, "Found game!" once a room is found, and the cancel
/// that is no longer offered from then on. The menus draw its texts.
/// </summary>
public sealed class PopupSearchGame
{
    public const string FoundText = "Found game!", SearchingText = "Searching for game...", ConnectingText = "Connecting to server...";
    public const float SwitchSeconds = 3f;

    private readonly Lobby lobby;
    public float queueTimer;
    public bool foundOpponent;
    public float switchConnectedText;
    public bool switchConnectedState;
    public bool cancelClickable;
    public MapMode mode;
    public string connectedText = "";

    /// <summary>Opens the popup for the lobby's search.</summary>
    public PopupSearchGame(Lobby lobby)
    {
        this.lobby = lobby;
        lobby.popup = this;
        queueTimer = 0f;
        foundOpponent = false;
        cancelClickable = true;
        UpdateConnectedText();
    }

    /// <summary>The timer's colour follows the mode (PvP or PvE).</summary>
    public void SetValues(MapMode mapMode) => mode = mapMode;

    public string queueTimerText => TimeText(queueTimer);

    /// <summary>Minutes and seconds, "01:05".</summary>
    public static string TimeText(float seconds)
    {
        var s = (int)MathF.Max(0f, seconds);
        return $"{s / 60:00}:{s % 60:00}";
    }

    public void Update(float dt)
    {
        if (foundOpponent)
        {
            connectedText = FoundText;
            return;
        }
        queueTimer += dt;
        switchConnectedText += dt;
        if (switchConnectedText > SwitchSeconds)
        {
            switchConnectedText = 0f;
            UpdateConnectedText();
        }
    }

    private void UpdateConnectedText()
    {
        switchConnectedState = !switchConnectedState;
        var client = lobby.Client;
        connectedText = switchConnectedState
            ? SearchingText
            : client.IsConnectedAndReady && client.Region is { Length: > 0 } region ? "Connected to: " + region : ConnectingText;
    }

    public void FoundOpponent()
    {
        foundOpponent = true;
        cancelClickable = false;
        connectedText = FoundText;
    }

    /// <summary>The cancel button: the search stops and the popup closes. Not offered once a game was found.</summary>
    public bool PressedButtonCancel()
    {
        if (!cancelClickable) return false;
        lobby.CancelQueue();
        if (lobby.popup == this) lobby.popup = null;
        return true;
    }
}
