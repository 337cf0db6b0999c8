using Engine;
using VantorAPI;

namespace Arena;

/// <summary>
/// The game's catalogue and the keeper of the user's selections: every hero, minion, map, perk,
/// world look and tutorial level; the heroes and minions the menus offer; the PvE levels of the
/// current world; the hero, three minions and world the user chose (stored on the device at once);
/// and the look-ups the lobby, the match and the menus need. Look-ups that find nothing return
/// null (or the empty text) and never throw.
/// </summary>
public sealed class Meta : Component
{
    public const string SelectedHeroKey = "selectedHero", SelectedWorldKey = "selectedWorld";
    public static readonly string[] SelectedMinionKeys = ["selectedMinion1", "selectedMinion2", "selectedMinion3"];

    public Settings settings = null!;
    public Daytimes daytimes = null!;
    public List<CatalogueUnit> allHeroes = CatalogueData.Heroes();
    public List<CatalogueUnit> allMinions = CatalogueData.Minions();
    public List<ItemEntry> allItems = CatalogueData.Items();
    public List<string> allIcons3D = CatalogueData.Icons3D();
    public List<WorldLook> allWorlds = CatalogueData.Worlds();
    public List<PerkEntry> allPerks = CatalogueData.Perks();
    public List<TypeClass> typeClasses = CatalogueData.TypeClasses();
    public List<MapEntry> allMaps = CatalogueData.Maps();
    public TutorialLevel[] allTutorialLevels = CatalogueData.TutorialLevels();
    public string[] bossNames = CatalogueData.BossNames;
    public int winGemsAtPVEWin = CatalogueData.WinGemsAtPVEWin, winGemsAtBossWin = CatalogueData.WinGemsAtBossWin;

    public readonly List<PlayLevel> allLevels = new();
    public readonly List<CatalogueUnit> availableHeroes = new();
    public readonly List<CatalogueUnit> availableMinions = new();
    public string selectedHero = "", selectedMinion1 = "", selectedMinion2 = "", selectedMinion3 = "";
    /// <summary>0 by the clock; 1 forces day, 2 night.</summary>
    public int debugDaytime;
    /// <summary>0 normal; n ≥ 1 makes every computer player play hero n of <see cref="allHeroes"/>.</summary>
    public int debugAIChamp;

    private IDisposable? listening;

    public static Meta? instance => World.CurrentOrNull?.GetSingleton<Meta>();

    protected override void Awake()
    {
        // A second catalogue made by a later scene gives way to the first.
        if (World.GetSingleton<Meta>() is { } other && other != this && other.IsAlive)
        {
            Destroy(gameObject);
            return;
        }
        World.SetSingleton(this);
        settings = GetComponentInChildren<Settings>(true) ?? gameObject.AddComponent<Settings>();
        daytimes = GetComponentInChildren<Daytimes>(true) ?? gameObject.AddComponent<Daytimes>();
        // A loaded event raised before the catalogue existed is heard too.
        listening = StartupOutcomes.Of(World).Listen((outcome, _) =>
        {
            if (outcome == StartupOutcomes.Loaded) OnVantorLoaded();
        });
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Meta>() != this) return;
        listening?.Dispose();
        World.SetSingleton<Meta>(null);
    }

    public void OnVantorLoaded()
    {
        SetupHeroes();
        SetupMinions();
        SetupWorlds();
        SetupLevels();
    }

    public void SetupHeroes()
    {
        availableHeroes.Clear();
        availableHeroes.AddRange(allHeroes.Where(h => h.available));
        LoadHero();
    }

    public void SetupMinions()
    {
        availableMinions.Clear();
        availableMinions.AddRange(allMinions.Where(m => m.available));
        LoadMinion1();
        LoadMinion2();
        LoadMinion3();
    }

    private Preferences Prefs => World.Preferences;

    /// <summary>The stored hero when the catalogue still has it (available or not), else the first available one.</summary>
    public void LoadHero()
    {
        var slug = Prefs.GetString(SelectedHeroKey);
        if (slug.Length > 0 && GetHeroByReference(slug) is { } hero) SetSelectedHero(hero.slug);
        else SetDefaultHero();
    }

    public void LoadMinion1() => LoadMinion(1);
    public void LoadMinion2() => LoadMinion(2);
    public void LoadMinion3() => LoadMinion(3);

    private void LoadMinion(int slot)
    {
        var slug = Prefs.GetString(SelectedMinionKeys[slot - 1]);
        if (slug.Length > 0 && GetMinionByReference(slug) is not null) SetSelectedMinion(slug, slot);
        else SetDefaultMinion(slot);
    }

    /// <summary>A hero by its slug or by the reference of one of its looks (a profile's equipped item); null for neither.</summary>
    public CatalogueUnit? GetHeroByReference(string? slug) =>
        allHeroes.FirstOrDefault(h => h.slug == slug) ?? (HeroSkins.Find(slug) is { } look ? allHeroes.FirstOrDefault(h => h.slug == look.hero.slug) : null);
    public CatalogueUnit? GetMinionByReference(string? slug) => allMinions.FirstOrDefault(m => m.slug == slug);

    public void SetSelectedHero(string slug)
    {
        selectedHero = slug;
        Prefs.SetString(SelectedHeroKey, slug);
    }

    /// <summary>The first available hero; nothing when the catalogue offers none.</summary>
    public void SetDefaultHero()
    {
        if (availableHeroes.Count > 0) SetSelectedHero(availableHeroes[0].slug);
    }

    /// <summary>Slot 1, 2 or 3; any other slot changes nothing.</summary>
    public void SetSelectedMinion(string slug, int slot)
    {
        switch (slot)
        {
            case 1: selectedMinion1 = slug; break;
            case 2: selectedMinion2 = slug; break;
            case 3: selectedMinion3 = slug; break;
            default: return;
        }
        Prefs.SetString(SelectedMinionKeys[slot - 1], slug);
    }

    /// <summary>Slot N takes available minion N − 1; nothing when there are fewer.</summary>
    public void SetDefaultMinion(int slot)
    {
        if (slot is >= 1 and <= 3 && availableMinions.Count >= slot) SetSelectedMinion(availableMinions[slot - 1].slug, slot);
    }

    public string SelectedMinion(int slot) => slot switch { 1 => selectedMinion1, 2 => selectedMinion2, 3 => selectedMinion3, _ => "" };

    /// <summary>The backend's worlds; none without a client root.</summary>
    private List<VantorAPI.Map> Worlds => World.GetSingleton<Vantor>() is null ? [] : VantorMaps.maps;

    /// <summary>The world the ladder belongs to; none without a client root.</summary>
    public VantorAPI.Map? CurrentWorld => World.GetSingleton<Vantor>() is null ? null : VantorMaps.currentMap;

    public VantorAPI.Map? GetWorldByReference(string? reference) => Worlds.FirstOrDefault(m => m.reference == reference);

    public void SetupWorlds()
    {
        var reference = Prefs.GetString(SelectedWorldKey);
        if (reference.Length > 0 && GetWorldByReference(reference) is { } world) SetSelectedWorld(world);
        else SetDefaultWorld();
    }

    public void SetSelectedWorld(VantorAPI.Map world)
    {
        VantorMaps.currentMap = world;
        Prefs.SetString(SelectedWorldKey, world.reference);
    }

    /// <summary>The first world of the backend; none when the backend has none.</summary>
    public void SetDefaultWorld()
    {
        if (Worlds.Count > 0) SetSelectedWorld(Worlds[0]);
    }

    /// <summary>
    /// The ladder of the current world: levels 1 to maxLevel − 1 are normal, the last is the boss
    /// level, whose boss name is drawn from a generator seeded by the user's id, so a user meets
    /// the same boss at every start. That generator is the catalogue's own: the one the peers share
    /// is left alone. No world gives no levels.
    /// </summary>
    public void SetupLevels()
    {
        allLevels.Clear();
        var world = CurrentWorld;
        if (world is null) return;
        var names = new System.Random(StableHash(VantorUser.userID));
        for (var i = 1; i <= world.maxLevel; i++)
        {
            allLevels.Add(i < world.maxLevel
                ? new PlayLevel(i, PlayLevel.Normal, winGemsAtPVEWin, 0)
                : new PlayLevel(i, PlayLevel.Boss, winGemsAtBossWin, 1, bossNames.Length > 0 ? bossNames[names.Next(bossNames.Length)] : "Boss"));
        }
    }

    /// <summary>FNV-1a over the text's UTF-16 code units: the same value for the same text in every process.</summary>
    public static int StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        return (int)h;
    }

    public MapEntry? GetMapByName(string? name) => allMaps.FirstOrDefault(m => m.name == name);

    /// <summary>A map of that mode and exact size whose goal is not a boss kill, drawn uniformly; null when none fits.</summary>
    public MapEntry? GetRandomMap(MapMode mapMode, string vsMode)
    {
        var candidates = allMaps.Where(m => m.mapMode == mapMode && m.vsMode == vsMode && m.mapGoal != MapGoal.KillBoss).ToList();
        return candidates.Count == 0 ? null : candidates[World.Random.Range(0, candidates.Count)];
    }

    /// <summary>The highest level won in the current world + 1, at least 1 and at most the world's maxLevel.</summary>
    public int GetCurrentLevel()
    {
        var world = CurrentWorld;
        var n = (world is null ? 0 : VantorProfiles.GetHighestLevelSucceededOfMap(world.reference)) + 1;
        return n < 1 ? 1 : Math.Min(n, world?.maxLevel ?? 0);
    }

    /// <summary>The level of that number; null outside the ladder (callers treat it as a normal level with no reward).</summary>
    public PlayLevel? GetPlayLevel(int levelNumber) =>
        levelNumber >= 1 && levelNumber <= allLevels.Count ? allLevels[levelNumber - 1] : null;

    /// <summary>A computer player's hero: "" when none is available; with <see cref="debugAIChamp"/> set, that hero.</summary>
    public string GetRandomAIHero()
    {
        if (availableHeroes.Count == 0) return "";
        if (debugAIChamp != 0)
            return debugAIChamp >= 1 && debugAIChamp <= allHeroes.Count ? allHeroes[debugAIChamp - 1].slug : availableHeroes[0].slug;
        return availableHeroes[World.Random.Range(0, availableHeroes.Count)].slug;
    }

    public TypeClass? GetTypeClassByName(string? name) => typeClasses.FirstOrDefault(t => t.name == name);

    public PerkEntry? GetRandomPerk() => allPerks.Count == 0 ? null : allPerks[World.Random.Range(0, allPerks.Count)];

    /// <summary>The tutorial of the last entry for that level; null when none (level 0 is the introduction map).</summary>
    public string? GetTutorialForMap(int levelNumber) => allTutorialLevels.LastOrDefault(t => t.levelNumber == levelNumber)?.tutorial;
}
