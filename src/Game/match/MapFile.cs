using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Arena;

/// <summary>
/// A map as stored in content/maps/NAME.json. Teams are listed by team number (0, 1, 2); each
/// team places its objects, in order, under its root. Scene view ids are given in declaration
/// order, from 1: the match controller, the teams, then the networked objects (castles,
/// spawners, buildings, minions) team by team in the order the file lists them.
/// </summary>
public sealed class MapFile
{
    /// <summary>The scene name (also the file name).</summary>
    public string name { get; set; } = "";
    public string mapName { get; set; } = "";
    public string vsMode { get; set; } = "1v1";
    public MapMode mapMode { get; set; }
    public MapStart mapStart { get; set; }
    public MapGoal mapGoal { get; set; }
    public MapSize mapSize { get; set; }
    public MinimapSize minimapSize { get; set; }
    public string towersPerTeam { get; set; } = "";
    public string[] fixedHeroesTeam1 { get; set; } = [];
    public string[] fixedHeroesTeam2 { get; set; } = [];
    public CameraBounds camera { get; set; } = new();
    public MapTuning tuning { get; set; } = new();
    public List<MapTeam> teams { get; set; } = new();
    public List<MapBox> hideouts { get; set; } = new();
    public List<MapBox> ground { get; set; } = new();
    public List<MapBox> walls { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a map; a malformed map fails with <see cref="MapFormatException"/>.</summary>
    public static MapFile Parse(string json)
    {
        MapFile? map;
        try { map = JsonSerializer.Deserialize<MapFile>(json, Options); }
        catch (JsonException e) { throw new MapFormatException(Describe(e), e); }
        if (map is null) throw new MapFormatException("map file is empty");
        map.Validate();
        return map;
    }

    public static MapFile Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>The reader's complaint as one line in the map's terms.</summary>
    private static string Describe(JsonException e)
    {
        var line = e.LineNumber is { } l ? $" at line {l + 1}" : "";
        var path = FieldPath(e.Path);
        if (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            var cut = path.LastIndexOf('.');
            var field = cut >= 0 ? path[(cut + 1)..] : path;
            var within = cut >= 0 ? $" in {path[..cut]}" : "";
            return $"unknown field \"{field}\"{within}{line}";
        }
        if (e.Message.Contains("could not be converted", StringComparison.Ordinal) && path.Length > 0)
            return $"field {path} has a value of the wrong kind{line}";
        return $"map file is not valid JSON{line}";
    }

    /// <summary>"$.teams[1].objects" as "teams[1].objects"; "" for the whole file.</summary>
    private static string FieldPath(string? jsonPath) =>
        jsonPath is null || jsonPath == "$" ? "" : jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');

    private void Validate()
    {
        if (string.IsNullOrEmpty(name)) throw new MapFormatException("map has no name");
        Required(mapName, "mapName");
        Required(vsMode, "vsMode");
        Required(towersPerTeam, "towersPerTeam");
        CheckTexts(fixedHeroesTeam1, "fixedHeroesTeam1");
        CheckTexts(fixedHeroesTeam2, "fixedHeroesTeam2");
        Required(camera, "camera");
        Required(tuning, "tuning");
        if (teams is null || teams.Count < 3) throw new MapFormatException("a map needs teams 0, 1 and 2");
        for (var i = 0; i < teams.Count; i++)
        {
            var t = teams[i] ?? throw new MapFormatException($"teams[{i}] is null");
            if (t.team != i) throw new MapFormatException($"teams[{i}] has team number {t.team}; teams are listed by number");
            if (t.color is null || t.color.Length is < 3 or > 4 || t.color.Any(c => !float.IsFinite(c)))
                throw new MapFormatException($"teams[{i}].color must be three or four finite numbers (r, g, b, a)");
            Required(t.objects, $"teams[{i}].objects");
            for (var k = 0; k < t.objects.Count; k++)
            {
                var where = $"teams[{i}].objects[{k}]";
                var o = t.objects[k] ?? throw new MapFormatException($"{where} is null");
                if (o.kind is null || !MapObject.Kinds.Contains(o.kind)) throw new MapFormatException($"{where}: unknown object kind \"{o.kind}\"");
                if (o.kind is MapObject.Building or MapObject.Minion && string.IsNullOrEmpty(o.template))
                    throw new MapFormatException($"{where}: a {o.kind} needs a template");
                CheckVector(o.position, $"{where}.position");
                if (!float.IsFinite(o.rotationY)) throw new MapFormatException($"{where}.rotationY must be a finite number");
                if (o.kind == MapObject.MinionSpawn) CheckSpawner(o, where);
            }
        }
        // Experience levels must grow, or one gain of experience could climb levels without end.
        if (!(tuning.xpNeededForLevel1 > 0f) || !float.IsFinite(tuning.xpNeededForLevel1))
            throw new MapFormatException($"tuning.xpNeededForLevel1 must be a positive number, not {tuning.xpNeededForLevel1}");
        if (!(tuning.multiplyXpNeededPerLevel >= 1f) || !float.IsFinite(tuning.multiplyXpNeededPerLevel))
            throw new MapFormatException($"tuning.multiplyXpNeededPerLevel must be a number of at least 1, not {tuning.multiplyXpNeededPerLevel}");
        CheckBoxes(hideouts, "hideouts");
        CheckBoxes(ground, "ground");
        CheckBoxes(walls, "walls");
        // Experience levels must grow, or one gain of experience could climb levels without end.
        if (!(tuning.xpNeededForLevel1 > 0f) || !float.IsFinite(tuning.xpNeededForLevel1))
            throw new MapFormatException($"tuning.xpNeededForLevel1 must be a positive number, not {tuning.xpNeededForLevel1}");
        if (!(tuning.multiplyXpNeededPerLevel >= 1f) || !float.IsFinite(tuning.multiplyXpNeededPerLevel))
            throw new MapFormatException($"tuning.multiplyXpNeededPerLevel must be a number of at least 1, not {tuning.multiplyXpNeededPerLevel}");
    }

    private static void Required(object? value, string field)
    {
        if (value is null) throw new MapFormatException($"{field} is null");
    }

    private static void CheckTexts(string[]? texts, string field)
    {
        Required(texts, field);
        for (var i = 0; i < texts!.Length; i++)
            if (texts[i] is null) throw new MapFormatException($"{field}[{i}] is null; use \"\" for none");
    }

    private static void CheckBoxes(List<MapBox>? boxes, string field)
    {
        Required(boxes, field);
        for (var i = 0; i < boxes!.Count; i++)
        {
            var b = boxes[i] ?? throw new MapFormatException($"{field}[{i}] is null");
            CheckVector(b.position, $"{field}[{i}].position");
            CheckVector(b.size, $"{field}[{i}].size");
        }
    }

    /// <summary>
    /// Waves leave when the whole match second is a multiple of the frequency, so only a whole
    /// number of at least 2 seconds makes waves that keep coming; a negative gap makes no sense.
    /// </summary>
    private static void CheckSpawner(MapObject o, string where)
    {
        var f = o.spawnFrequency;
        if (!float.IsFinite(f) || f < 2f || f != MathF.Floor(f) || f > 100000f)
            throw new MapFormatException($"{where}.spawnFrequency must be a whole number of seconds, at least 2, not {f}");
        if (!float.IsFinite(o.spawnGap) || o.spawnGap < 0f) throw new MapFormatException($"{where}.spawnGap cannot be negative or missing, not {o.spawnGap}");
        if (o.troop is null || o.troop.Any(string.IsNullOrEmpty)) throw new MapFormatException($"{where}.troop: every entry needs a template");
    }

    private static void CheckVector(float[]? v, string field)
    {
        if (v is null || v.Length != 3 || v.Any(f => !float.IsFinite(f))) throw new MapFormatException($"{field} must be three finite numbers");
    }

    internal static Vector3 V(float[] v) => new(v[0], v[1], v[2]);
}

/// <summary>Limits of the camera, in world x (left, right) and z (bottom, top).</summary>
public sealed class CameraBounds
{
    public float left { get; set; } = -20f;
    public float right { get; init; } = 20f;
    public float bottom { get; set; } = -40f;
    public float top { get; init; } = 40f;
}

/// <summary>The match world's shared tuning, as the map scene sets it.</summary>
public sealed record MapTuning
{
    public float xpRadius { get; init; } = 30f;
    public float xpNeededForLevel1 { get; init; } = 30f;
    public float xpForHeroKill { get; init; } = 40f;
    public float multiplyXpNeededPerLevel { get; init; } = 1.3f;
    public float multiplyAttackPowerPerLevel { get; init; } = 1.08f;
    public float multiplyHealthPerLevel { get; init; } = 1.08f;
    public float delayBetweenDrops { get; init; } = 0.12f;
}

public sealed class MapTeam
{
    public int team { get; set; }
    /// <summary>Team colour as r, g, b, a in [0, 1].</summary>
    public float[] color { get; set; } = [1, 1, 1, 1];
    public List<MapObject> objects { get; set; } = new();
}

/// <summary>One object placed under a team's root.</summary>
public sealed class MapObject
{
    public const string HeroSpawn = "heroSpawn", BossSpawn = "bossSpawn", Castle = "castle", MinionSpawn = "minionSpawn",
        PathPoint = "pathPoint", Building = "building", Minion = "minion";
    public static readonly HashSet<string> Kinds = [HeroSpawn, BossSpawn, Castle, MinionSpawn, PathPoint, Building, Minion];

    public string kind { get; set; } = "";
    /// <summary>Template path of a building or minion ("Buildings/BuildingTower2").</summary>
    public string? template { get; set; }
    public float[] position { get; set; } = [0, 0, 0];
    /// <summary>Turn about the vertical axis, in degrees.</summary>
    public float rotationY { get; set; }
    /// <summary>A spawner's seconds between two minions of a wave.</summary>
    public float spawnGap { get; set; } = 0.8f;
    /// <summary>A spawner's seconds between waves: a whole number, at least 2.</summary>
    public float spawnFrequency { get; set; } = 30f;
    /// <summary>A spawner's troop at the start: minion template paths, in order.</summary>
    public string[] troop { get; set; } = [];
}

/// <summary>An axis-aligned box: ground blocks, walls and hideouts.</summary>
public sealed class MapBox
{
    public float[] position { get; set; } = [0, 0, 0];
    public float[] size { get; set; } = [1, 1, 1];
}
