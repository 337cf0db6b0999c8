using Engine;

namespace Arena;

/// <summary>
/// The one registration of the game's content into a world: every kind's definition and template,
/// and every map of the maps folder as a scene that opens as a match of one peer. The desktop
/// program, the headless runs and the tests all start a world with it.
/// </summary>
public static class GameContent
{
    /// <summary>Where the map files travel with the game.</summary>
    public static string MapsFolder => Path.Combine(AppContext.BaseDirectory, "maps");

    /// <summary>Every kind the game ships: effects, projectiles, buffs and perks, then the units that name them.</summary>
    public static IEnumerable<ContentDefinition> Definitions =>
        EffectRoster.All.Concat<ContentDefinition>(ProjectileRoster.All).Concat(BuffRoster.All).Concat(PerkRoster.All).Concat(Roster.All);

    public static ContentCatalog Register(World world)
    {
        var catalog = ContentCatalog.Of(world);
        foreach (var definition in Definitions) catalog.Add(world, definition);
        world.GetSystem<PhysicsSystem>().IgnoreLayerCollision(Projectile.Layer, Projectile.Layer);
        world.Scenes.Register(HeroGallery.SceneName, HeroGallery.Build);
        PPlayer.RegisterTemplate(world);
        MatchTutorials.Of(world);
        world.Scenes.Register(SkillShowcase.SceneName, SkillShowcase.Build);
        foreach (var name in MapNames())
            world.Scenes.Register(name, w => MatchScene.OpenScene(w, MapFile.Load(MatchScene.ResolveMapFile(name))));
        StartScene.Register(world.Scenes);
        return catalog;
    }

    /// <summary>The maps of the maps folder, by name, in order.</summary>
    public static IReadOnlyList<string> MapNames() => Directory.Exists(MapsFolder)
        ? Directory.GetFiles(MapsFolder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
        : [];
}
