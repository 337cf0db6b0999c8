using System.Globalization;
using System.Text;

namespace Arena;

/// <summary>
/// The lane economy of one peer as text, for the headless runs and the tests: per team its gold,
/// its castle's slot levels, cursor and troop length, and its living minions and buildings.
/// </summary>
public static class LaneReport
{
    public static List<string> Lines(Gameplay gp)
    {
        var lines = new List<string>();
        for (var t = 1; t < gp.teams.Length; t++)
        {
            var team = gp.teams[t];
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"team {t}: gold {team.gold}");
            if (team.castle is { } castle)
            {
                sb.Append(", slots ");
                sb.Append(string.Join(" ", castle.minionsInDeck.Select(s => $"{s.minion.actorName}:{s.minionLevel}")));
                sb.Append(CultureInfo.InvariantCulture, $", next {castle.minionInDevelopment}");
            }
            if (team.minionSpawn is { } spawn) sb.Append(CultureInfo.InvariantCulture, $", troop {spawn.minionsTroop.Count}");
            var living = team.minions?.minions.Count(m => m.IsAlive && m.gameObject.activeInHierarchy && !m.dead) ?? 0;
            var buildings = team.buildings?.buildings.Count(b => b.IsAlive && !b.dead) ?? 0;
            sb.Append(CultureInfo.InvariantCulture, $", minions {living}, buildings {buildings}");
            lines.Add(sb.ToString());
        }
        return lines;
    }
}
