/*
 * Holds the tutorials as data: their steps in order, with delays, restrictions and texts, and the
 * positions of the introduction's barriers and spawns. Nothing here belongs to a World: each
 * definition carries a factory delegate that TutorialBuilder.Build calls to attach the right
 * component to a new object, so one static definition can be built repeatedly. The builder makes
 * the pages in list order and reads IntroPlaces when it builds Tutorial1.
 */
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// One step of a tutorial as the designer wrote it: its kind, its two delays, the hero's
/// restrictions, whether the casting bar shows, and its instruction (one text, or one per control
/// scheme: touch joystick, buttons, one finger).
/// </summary>
public sealed record StepDefinition(string kind, Func<GameObject, TutorialStep> add)
{
    /// <summary>
    /// Half a second applies wherever a step does not set it. The introduction sets 0 on steps that
    /// carry straight on from a spawn, such as killing the minions that have just come.
    /// </summary>
    public float secondsToGetReady { get; init; } = 0.5f;
    public float secondsAfterCompletion { get; init; } = 0.5f;
    /// <summary>
    /// The restrictions default to false and the builder copies them for each step, so nothing
    /// carries over from the step before: a block that should last has to be repeated on every
    /// step.
    /// </summary>
    public bool blockMovement { get; init; }
    public bool blockDashing { get; init; }
    public bool blockCasting { get; init; }
    public bool blockBasePort { get; init; }
    public bool showCastingBar { get; init; }
    /// <summary>
    /// Position decides which variant a text serves: the builder hands out texts 0, 1 and 2 in that
    /// order and fills a missing one with text 0. An empty list leaves the step without an
    /// instruction.
    /// </summary>
    public string[] instructions { get; init; } = [];

    /// <summary>
    /// The type's name becomes the kind, which the builder also uses as the name of the step's
    /// object. The lambda keeps T, so one list can hold steps of different types.
    /// </summary>
    public static StepDefinition Of<T>() where T : TutorialStep, new() => new(typeof(T).Name, go => go.AddComponent<T>());
}

/// <summary>A tutorial template: its kind and its steps in order.</summary>
public sealed record TutorialDefinition(string name, Func<GameObject, Tutorial> add, IReadOnlyList<StepDefinition> steps);

/// <summary>The introduction's places, from the map's origin along its corridor (team 1 starts at the south end).</summary>
public static class IntroPlaces
{
    /// <summary>
    /// The barriers cut the corridor into sections along Z, with the first wave between 1 and 2,
    /// the second between 2 and 3, and the hero and nexus past 3. Height 1 is half of BarrierSize's
    /// 2.
    /// </summary>
    public static readonly Vector3 Barrier1 = new(0, 1, -36), Barrier2 = new(0, 1, -4), Barrier3 = new(0, 1, 26);
    public static readonly Vector3 BarrierSize = new(18, 2, 1);
    /// <summary>
    /// A triangle with its tip to the south, 14 past Barrier1 (-36 to -22).
    /// </summary>
    public static readonly Vector3 Minion1_1 = new(0, 0, -22), Minion1_2 = new(-3, 0, -20), Minion1_3 = new(3, 0, -20);
    /// <summary>
    /// The same triangle with a fourth minion behind it, again 14 past its barrier (-4 to 10).
    /// </summary>
    public static readonly Vector3 Minion2_1 = new(0, 0, 10), Minion2_2 = new(-3, 0, 12), Minion2_3 = new(3, 0, 12), Minion2_4 = new(0, 0, 14);
    /// <summary>
    /// The hero too stands 14 past its barrier (26 to 40), with the nexus 10 behind it.
    /// </summary>
    public static readonly Vector3 Hero1 = new(0, 0, 40), Nexus = new(0, 0, 50);
}

/// <summary>The three tutorials and the level each belongs to.</summary>
public static class TutorialDefinitions
{
    private const string Keys = " (W A S D)";

    /// <summary>
    /// Abilities open up step by step: casting is blocked until the ultimate step, which also
    /// brings the casting bar, and the base port until the last step. Each spawn step stands
    /// directly before the step that fights what it spawned, so they have to move together.
    /// </summary>
    public static readonly TutorialDefinition Tutorial1 = new("Tutorial1", go => go.AddComponent<Tutorial1>(),
    [
        StepDefinition.Of<TutorialStep_Move>() with
        {
            // Space already rolls: the keys answer from the first second.
            secondsToGetReady = 1f, blockCasting = true, blockBasePort = true,
            instructions = ["Drag anywhere to move" + Keys, "Drag to move, tap to cast" + Keys],
        },
        StepDefinition.Of<TutorialStep_Roll>() with
        {
            blockCasting = true, blockBasePort = true,
            instructions = ["Swipe fast to roll (Space)", "Press ROLL to roll (Space)", "Swipe fast to roll (Space)"],
        },
        StepDefinition.Of<TutorialStep_SpawnMinions1>() with { blockCasting = true, blockBasePort = true, instructions = ["Walk up to the minions to attack"] },
        StepDefinition.Of<TutorialStep_KillMinions1>() with { secondsToGetReady = 0f, blockCasting = true, blockBasePort = true, instructions = ["Stay close: your hero attacks by itself"] },
        StepDefinition.Of<TutorialStep_SpawnMinions2>() with { blockCasting = true, blockBasePort = true, instructions = ["More minions! Go get them"] },
        StepDefinition.Of<TutorialStep_Ultimate>() with
        {
            secondsToGetReady = 0f, blockBasePort = true, showCastingBar = true,
            instructions = ["Press the big button for your ultimate (E)", "Press SKILL for your ultimate (E)", "Tap the screen for your ultimate (E)"],
        },
        StepDefinition.Of<TutorialStep_KillMinions2>() with
        {
            blockBasePort = true, showCastingBar = true,
            instructions = ["Energy full: cast again (E)", "Energy full: press SKILL (E)", "Energy full: tap to cast (E)"],
        },
        StepDefinition.Of<TutorialStep_SpawnNexus>() with { blockBasePort = true, showCastingBar = true, instructions = ["An enemy hero! Attack it"] },
        StepDefinition.Of<TutorialStep_KillNexus1>() with { secondsToGetReady = 0f, instructions = ["Destroy the enemy nexus!"] },
    ]);

    /// <summary>
    /// No step here restricts the hero. The tower and nexus kinds matter to TutorialAutopilot as
    /// well, which switches the hero to computer control on them.
    /// </summary>
    public static readonly TutorialDefinition Tutorial2 = new("Tutorial2", go => go.AddComponent<Tutorial2>(),
    [
        StepDefinition.Of<TutorialStep_AttackMinion>() with { secondsToGetReady = 1f, instructions = ["Walk up to an enemy minion"] },
        StepDefinition.Of<TutorialStep_GetGold>() with { instructions = ["Kill minions for gold"] },
        StepDefinition.Of<TutorialStep_TrainMinion>() with { instructions = ["Your gold trains minions at your castle"] },
        StepDefinition.Of<TutorialStep_GetXP>() with { instructions = ["Fight near enemies to gain experience"] },
        StepDefinition.Of<TutorialStep_KillTower>() with { instructions = ["Destroy the tower! Let your minions go first"] },
        StepDefinition.Of<TutorialStep_KillNexus2>() with { instructions = ["Now the nexus!"] },
    ]);

    public static readonly TutorialDefinition Tutorial3 = new("Tutorial3", go => go.AddComponent<Tutorial3>(),
    [
        StepDefinition.Of<TutorialStep_LevelUp>() with { secondsToGetReady = 1f, instructions = ["Gain experience to reach level 2"] },
        StepDefinition.Of<TutorialStep_InvestPerk>() with { instructions = ["Choose a perk (1 or 2)"] },
        StepDefinition.Of<TutorialStep_KillNexus2>() with { instructions = ["Destroy the enemy nexus!"] },
    ]);

    /// <summary>
    /// Has to stay below the three definitions: static fields are initialised in the order they are
    /// written, and higher up this list would hold nulls.
    /// </summary>
    public static readonly IReadOnlyList<TutorialDefinition> All = [Tutorial1, Tutorial2, Tutorial3];

    /// <summary>
    /// The match is exact, including case: "Tutorial2" is found, while "tutorial2", the built
    /// object's "Tutorial2(Clone)" and null all give null.
    /// </summary>
    public static TutorialDefinition? ByName(string? name) => All.FirstOrDefault(t => t.name == name);
}
