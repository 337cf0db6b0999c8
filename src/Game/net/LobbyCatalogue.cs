using Engine;

namespace Arena;

/// <summary>A map the lobby can choose: its scene name, mode and room size.</summary>
public sealed record LobbyMap(string name, MapMode mode, string vsMode);

/// <summary>
/// What the lobby asks the catalogue: maps by name and by mode and size, a computer player's hero
/// and name, and the user's own hero. The menus' catalogue fills it; until then the maps folder
/// and the hero roster do.
/// </summary>
public interface ILobbyCatalogue
{
    LobbyMap? GetMapByName(string name);
    LobbyMap? GetRandomMap(MapMode mode, string vsMode, WorldRandom random);
    string GetRandomAIHero(WorldRandom random);
    string GetRandomBotName(bool pvp, WorldRandom random);
    string selectedHero { get; }
    /// <summary>The name of the current world's boss (boss levels).</summary>
    string bossName { get; }
}

/// <summary>The catalogue of the game's own files: the maps folder and the hero roster.</summary>
public sealed class FileLobbyCatalogue : ILobbyCatalogue
{
    private readonly Dictionary<string, LobbyMap> maps = new(StringComparer.Ordinal);

    public FileLobbyCatalogue(IEnumerable<LobbyMap>? maps = null)
    {
        foreach (var m in maps ?? FromMapsFolder()) this.maps[m.name] = m;
    }

    public string selectedHero { get; set; } = HeroRoster.All[0].slug;
    public string bossName { get; set; } = "Iron";

    /// <summary>Every map file of the maps folder, with its mode and size.</summary>
    public static IEnumerable<LobbyMap> FromMapsFolder()
    {
        foreach (var name in GameContent.MapNames())
        {
            MapFile file;
            try { file = MapFile.Load(MatchScene.ResolveMapFile(name)); }
            catch (Exception e) when (e is IOException or MapFormatException or InvalidDataException) { continue; }
            yield return new LobbyMap(file.name, file.mapMode, file.vsMode);
        }
    }

    public LobbyMap? GetMapByName(string name) => maps.GetValueOrDefault(name);

    public LobbyMap? GetRandomMap(MapMode mode, string vsMode, WorldRandom random)
    {
        var fitting = maps.Values.Where(m => m.mode == mode && m.vsMode == vsMode).OrderBy(m => m.name, StringComparer.Ordinal).ToList();
        return random.Pick(fitting);
    }

    public string GetRandomAIHero(WorldRandom random) => random.Pick(HeroRoster.All)!.slug;

    public string GetRandomBotName(bool pvp, WorldRandom random) => pvp ? BotNames.FromList(random) : BotNames.Generated(random);
}
