/*
 * Builds one shared EffectDefinition for each effect kind, through Make, and gathers them in All,
 * from which GameContent registers them in a world's catalogue. The type argument given to Make is
 * the component type stored in the definition's kind. Static fields are initialised from top to
 * bottom, so the colours must stay above the definitions that use them, and those above All.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>The game's effect kinds and their designer values (see content/combat.md).</summary>
public static class EffectRoster
{
    /// <summary>
    /// The name gives both keys: "EffectFootstep" becomes the path "Effects/EffectFootstep" and the
    /// slug "effectFootstep". It must not be empty, since its first letter is read, and it must be
    /// unique, since the catalogue refuses a different definition at a known path.
    /// </summary>
    private static EffectDefinition Make<T>(string name, Color color, float size = 1f, int pieces = 8, float removeAfterTime = 10f) where T : Component =>
        new() { path = "Effects/" + name, slug = char.ToLowerInvariant(name[0]) + name[1..], kind = typeof(T), color = color, size = size, pieces = pieces, removeAfterTime = removeAfterTime };

    private static readonly Color Blood = new(0.75f, 0.12f, 0.1f);
    private static readonly Color Spark = new(1f, 0.85f, 0.35f);
    private static readonly Color Stone = new(0.6f, 0.58f, 0.55f);
    private static readonly Color Magic = new(0.55f, 0.7f, 1f);

    // Short lives: an effect is over long before its default ten seconds, and a short life keeps the pool small.
    public static readonly EffectDefinition Footstep = Make<EffectFootstep>("EffectFootstep", new Color(0.55f, 0.5f, 0.4f, 0.6f), 0.5f, 4, 1f);
    public static readonly EffectDefinition ShatterCone = Make<EffectShatterCone>("EffectShatterCone", Stone, 1f, 10, 1.5f);
    public static readonly EffectDefinition ShatterRadial = Make<EffectShatterRadial>("EffectShatterRadial", Spark, 1f, 8, 0.5f);
    /// <summary>
    /// The with expression copies the record that Make returned and changes only growth, so the
    /// path, slug and life stay as given.
    /// </summary>
    public static readonly EffectDefinition Scale = Make<EffectScale>("EffectScale", Magic, 1f, 0, 1f) with { growth = new Vector3(8f, 8f, 8f) };
    public static readonly EffectDefinition BurstRadial = Make<EffectBurstRadial>("EffectBurstRadial", Spark, 1f, 0, 0.12f);
    public static readonly EffectDefinition BarbsExplosion = Make<EffectBarbsExplosion>("EffectBarbsExplosion", new Color(0.45f, 0.8f, 0.3f), 1f, 6, 1.5f);
    public static readonly EffectDefinition DeadlyDeathExplision = Make<EffectDeadlyDeathExplision>("EffectDeadlyDeathExplision", new Color(0.6f, 0.2f, 0.8f), 1f, 0, 1f);
    public static readonly EffectDefinition HitSplatter = Make<EffectHitSplatter>("EffectHitSplatter", Blood, 0.6f, 6, 2f);
    public static readonly EffectDefinition DeathSplatter = Make<EffectDeathSplatter>("EffectDeathSplatter", Blood, 1f, 14, 5f);
    public static readonly EffectDefinition Shatter3D = Make<EffectShatter3D>("EffectShatter3D", Stone, 1f, 10, 1.5f);
    public static readonly EffectDefinition Swing = Make<EffectSwing>("EffectSwing", Color.white, 1f, 12, 0.6f);
    public static readonly EffectDefinition CoreDrop = Make<EffectCoreDrop>("EffectCoreDrop", Color.white, 1f, 0, 10f);
    public static readonly EffectDefinition CoreSpark = Make<EffectCoreSpark>("EffectCoreSpark", Spark, 1f, 0, 0.4f);
    public static readonly EffectDefinition SnipeMark = Make<EffectSnipeMark>("EffectSnipeMark", new Color(1f, 0.2f, 0.2f), 1f, 4, 1f);
    public static readonly EffectDefinition SnipeSpeed = Make<EffectSnipeSpeed>("EffectSnipeSpeed", new Color(1f, 1f, 0.85f, 0.7f), 1f, 0, 2f);

    // Made and destroyed each time.
    public static readonly EffectDefinition LevelUp = Make<EffectLevelUp>("EffectLevelUp", new Color(1f, 0.9f, 0.3f), 3f, 0) with { sounds = ["levelUp"] };
    /// <summary>
    /// The name sets the keys, not the field: this kind is found at "Effects/AnimBasePort". It
    /// passes no life, so Make's ten seconds apply.
    /// </summary>
    public static readonly EffectDefinition BasePort = Make<AnimBasePort>("AnimBasePort", new Color(0.5f, 0.85f, 1f), 1f, 0) with { sounds = ["fall"] };

    /// <summary>
    /// A new definition must be listed here too, or GameContent will not register it. Placed above
    /// the fields, this list would capture nulls.
    /// </summary>
    public static readonly IReadOnlyList<EffectDefinition> All =
    [
        Footstep, ShatterCone, ShatterRadial, Scale, BurstRadial, BarbsExplosion, DeadlyDeathExplision, HitSplatter, DeathSplatter,
        Shatter3D, Swing, CoreDrop, CoreSpark, SnipeMark, SnipeSpeed, LevelUp, BasePort,
    ];
}
