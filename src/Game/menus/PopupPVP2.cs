namespace Arena;

/// <summary>Versus has just opened: shown once after level 2 is won for the first time.</summary>
public sealed class PopupPVP2 : SoundPopup
{
    public const string Heading = "Versus is open!", Body = "You beat level 2: matches against other players, one to three a side, are open now.";
}
