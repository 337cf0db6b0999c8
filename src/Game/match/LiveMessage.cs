using Engine;

namespace Arena;

/// <summary>A voice line that goes with a live message.</summary>
public enum MatchVoice { None, PlayerKill, Legendary, Defence }

/// <summary>
/// One line for the heads-up display's live message: the text, whether the two icon backgrounds
/// show, the two icons as pictures (portraits) or as rendered 3D icons by reference ("iconTower"),
/// the two colours, and the voice that plays with it as a flat sound.
/// </summary>
public readonly record struct LiveMessage(
    string text,
    bool icon1Bg = false, bool icon2Bg = false,
    Template? icon1 = null, Template? icon2 = null,
    string? icon1Raw = null, string? icon2Raw = null,
    MatchVoice voice = MatchVoice.None)
{
    public const string IconTower = "iconTower";
    public Color color1 => Color.white;
    public Color color2 => Color.white;
}
