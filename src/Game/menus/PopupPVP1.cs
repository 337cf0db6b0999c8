namespace Arena;

/// <summary>Versus is still locked: it opens after the first two PvE levels are won.</summary>
public sealed class PopupPVP1 : SoundPopup
{
    public const string Heading = "Versus is locked", Body = "Win the first two levels of the adventure to fight other players.";
}
