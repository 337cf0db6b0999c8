using System.Globalization;
using VantorAPI;

namespace Arena;

/// <summary>
/// The numbers of the heads-up display and the match screens as the player reads them. Energy is
/// counted in whole charges of ten, health in whole percent, damage in whole points (cut, never
/// rounded up: 12.9 is "12"), and the dead screen counts the seconds still to wait from 1 up.
/// </summary>
public static class HudText
{
    public const int EnergyPerCharge = 10;

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole charges held: energy cut to a whole number, in tens.</summary>
    public static int Charges(float energy) => (int)energy / EnergyPerCharge;

    /// <summary>The casting bar's text: whole charges, "/", the maximum energy ("1/10", "2/20").</summary>
    public static string Casting(float energy, float maxEnergy) => N(Charges(energy)) + "/" + N((int)maxEnergy);

    /// <summary>The filled part of the casting bar's charge layer: the whole charges over the maximum.</summary>
    public static float ChargeFill(float energy, float maxEnergy) =>
        maxEnergy > 0f ? Math.Clamp(Charges(energy) * EnergyPerCharge / maxEnergy, 0f, 1f) : 0f;

    /// <summary>A damage number: "x" for a dodge, else the damage cut to a whole number.</summary>
    public static string Damage(float damage, bool dodge) => dodge ? "x" : N((long)damage);

    /// <summary>A fraction of health, 0 without a maximum.</summary>
    public static float Fraction(float health, float maxHealth) => maxHealth > 0f ? Math.Clamp(health / maxHealth, 0f, 1f) : 0f;

    /// <summary>A nexus's health as the match bar writes it: whole percent, cut ("99%" until it is full).</summary>
    public static string Percent(float health, float maxHealth) => N((int)(Fraction(health, maxHealth) * 100f)) + "%";

    /// <summary>The gold counter: the side's gold and the price of the minion in training.</summary>
    public static string Gold(int gold, int cost) => N(gold) + " / " + N(cost);

    /// <summary>The dead screen's count: the seconds of waiting left, cut, plus one (2.4 s left reads 3).</summary>
    public static int DeadCount(float resurrectCounter) => (int)MathF.Max(0f, resurrectCounter) + 1;

    /// <summary>Match time and the pause's time until a kick, as minutes and seconds.</summary>
    public static string Clock(float seconds) => VantorUtility.FloatAsTimeText(MathF.Max(0f, seconds));
}
