/*
 * Builds the table of synthesised effects as layers of simple waves and filtered noise, and groups
 * some of their names into sets of variants per kind of unit or pickup. Small helpers turn a
 * pitch, a start time and a length into one layer, and the table combines these with layers
 * written out in full. SoundBank renders the whole table on first use, keyed by recipe name, and
 * then makes clips for each world from those samples. The sets hold plain strings, so the compiler
 * doesn't notice when a set and the table disagree.
 */
using static Arena.Wave;

namespace Arena;

/// <summary>
/// Every sound effect of the game, as synthesiser recipes. Templates and screens name their sounds
/// by these names; variants of one kind end in a digit so that a random pick among them sounds alive.
/// </summary>
public static class SoundRecipes
{
    // Equal-tempered note frequencies used by the stingers.
    private const float C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, C6 = 1046.5f, A4 = 440f, B4 = 493.88f, D5 = 587.33f, Ds5 = 622.25f, F4 = 349.23f, Gs4 = 415.3f;

    /// <summary>
    /// Names must be unique by exact case: SoundBank builds a dictionary from this list, so a
    /// duplicate throws there and every later lookup fails too, because the Lazy keeps the
    /// exception. Names also become WAV file names in WriteAll, so they need characters a file name
    /// allows. The second argument runs from 1 to 55 without a repeat. Note splits its length 30/70
    /// into hold and decay after a 0.005 s attack: in "queue" the first note gets 0.027 and 0.063,
    /// 0.095 s in all, so it overlaps the second, which starts at 0.08.
    /// </summary>
    public static readonly IReadOnlyList<SoundRecipe> All =
    [
        // Menus.
        new("click", 1, new Layer(Noise, 1, decay: 0.012f, gain: 0.5f, highPass: 2500), new Layer(Sine, 2000, 1500, decay: 0.04f, gain: 0.6f)),
        new("queue", 2, Note(Triangle, C5, 0, 0.09f), Note(Triangle, G5, 0.08f, 0.16f)),
        new("cancel", 3, Note(Triangle, G5, 0, 0.09f), Note(Triangle, C5, 0.08f, 0.16f)),
        new("popup", 4, new Layer(Sine, 600, 1200, attack: 0.01f, decay: 0.18f, gain: 0.7f), new Layer(Noise, 1, at: 0, decay: 0.08f, gain: 0.15f, lowPass: 3000, highPass: 800)),
        new("purchase", 5, Note(Square, B4 * 2, 0, 0.08f, 0.5f), Note(Square, E5 * 2, 0.07f, 0.35f, 0.5f)),
        new("choose", 6, Note(Sine, E5, 0, 0.12f), Note(Sine, B4 * 2, 0.05f, 0.2f, 0.6f)),
        new("reward", 7, Note(Square, C6, 0, 0.07f, 0.4f), Note(Square, E5 * 2, 0.06f, 0.07f, 0.4f), Note(Square, G5 * 2, 0.12f, 0.3f, 0.4f)),
        new("check", 8, new Layer(Sine, 1320, decay: 0.35f, gain: 0.8f), new Layer(Sine, 2640, decay: 0.2f, gain: 0.3f), new Layer(Sine, 3960, decay: 0.1f, gain: 0.15f)),
        // In-match interface.
        new("shopOpen", 9, new Layer(Noise, 1, 1, attack: 0.03f, decay: 0.15f, gain: 0.4f, lowPass: 2500, highPass: 400), Note(Sine, A4, 0.02f, 0.12f, 0.5f)),
        new("shopClose", 10, new Layer(Noise, 1, 1, attack: 0.01f, decay: 0.12f, gain: 0.4f, lowPass: 1800, highPass: 300), Note(Sine, F4, 0.01f, 0.1f, 0.5f)),
        new("buyMinionSuccess", 11, Note(Square, G5, 0, 0.07f, 0.5f), Note(Square, C6, 0.06f, 0.25f, 0.5f), new Layer(Noise, 1, at: 0, decay: 0.05f, gain: 0.2f, highPass: 4000)),
        new("buyMinionFail", 12, new Layer(Saw, 110, 100, decay: 0.25f, hold: 0.05f, gain: 0.8f, lowPass: 1200)),
        new("heartbeat", 13, new Layer(Sine, 60, 45, decay: 0.12f, gain: 1), new Layer(Sine, 55, 40, at: 0.2f, decay: 0.14f, gain: 0.8f), new Layer(Noise, 1, decay: 0.03f, gain: 0.2f, lowPass: 200)),
        new("countdown", 14, new Layer(Square, 880, decay: 0.12f, hold: 0.03f, gain: 0.6f, lowPass: 5000)),
        new("matchStart1", 15, new Layer(Saw, 220, 440, attack: 0.05f, hold: 0.1f, decay: 0.4f, gain: 0.6f, lowPass: 2000), new Layer(Noise, 1, attack: 0.2f, decay: 0.4f, gain: 0.25f, lowPass: 1500, highPass: 200)),
        new("matchStart2", 16, new Layer(Noise, 1, decay: 0.5f, gain: 0.5f, lowPass: 900), new Layer(Sine, 80, 40, decay: 0.45f, gain: 1)),
        // Announcers: three-note stingers in place of a voice.
        new("playerKillVoice", 17, Note(Saw, A4, 0, 0.1f, 0.5f, 3000), Note(Saw, C5, 0.1f, 0.1f, 0.5f, 3000), Note(Saw, E5, 0.2f, 0.3f, 0.5f, 3000)),
        new("legendaryVoice", 18, Note(Saw, C5, 0, 0.1f, 0.5f, 3500), Note(Saw, G5, 0.1f, 0.1f, 0.5f, 3500), Note(Saw, C6, 0.2f, 0.45f, 0.5f, 3500), new Layer(Sine, C6, at: 0.2f, decay: 0.45f, gain: 0.3f, vibratoHz: 6, vibratoDepth: 0.01f)),
        new("defenceVoice", 19, Note(Square, E5, 0, 0.12f, 0.4f, 2000), Note(Square, E5, 0.16f, 0.12f, 0.4f, 2000), Note(Square, C5, 0.32f, 0.3f, 0.4f, 2000)),
        // End of a match: a major arpeggio for a win, a falling minor one for a loss.
        new("win", 20, Note(Triangle, C5, 0, 0.15f), Note(Triangle, E5, 0.12f, 0.15f), Note(Triangle, G5, 0.24f, 0.15f), Note(Triangle, C6, 0.36f, 0.7f), new Layer(Sine, C5 / 2, at: 0.36f, decay: 0.7f, gain: 0.5f)),
        new("fail", 21, Note(Triangle, G5, 0, 0.18f), Note(Triangle, Ds5, 0.16f, 0.18f), Note(Triangle, C5, 0.32f, 0.18f), Note(Triangle, Gs4 / 2, 0.48f, 0.8f), new Layer(Saw, 65.4f, 60, at: 0.48f, decay: 0.8f, gain: 0.25f, lowPass: 500)),
        // Footsteps and movement.
        new("stepsGrass", 22, Step(0, 1800), Step(0.28f, 1600)),
        new("stepsHideout", 23, Step(0, 3500, 0.8f), Step(0.28f, 3200, 0.8f), new Layer(Noise, 1, attack: 0.1f, hold: 0.2f, decay: 0.2f, gain: 0.15f, highPass: 3000)),
        new("running", 24, Step(0, 1200), Step(0.2f, 1100)),
        new("roll1", 25, Whoosh(0.25f, 900, 2400)),
        new("roll2", 26, Whoosh(0.3f, 800, 2000)),
        // Units.
        new("spawn1", 27, new Layer(Sine, 200, 600, attack: 0.02f, decay: 0.2f, gain: 0.6f), new Layer(Noise, 1, decay: 0.15f, gain: 0.3f, lowPass: 2500, highPass: 500)),
        new("spawn2", 28, new Layer(Sine, 250, 700, attack: 0.02f, decay: 0.22f, gain: 0.6f), new Layer(Noise, 1, decay: 0.15f, gain: 0.3f, lowPass: 2500, highPass: 500)),
        new("die1", 29, new Layer(Saw, 300, 60, decay: 0.45f, gain: 0.6f, lowPass: 1500), new Layer(Noise, 1, decay: 0.3f, gain: 0.4f, lowPass: 800)),
        new("die2", 30, new Layer(Saw, 260, 50, decay: 0.5f, gain: 0.6f, lowPass: 1300), new Layer(Noise, 1, decay: 0.3f, gain: 0.4f, lowPass: 700)),
        // Hits by the material of the body that is hit.
        new("hitFlesh1", 31, Thump(110, 0.12f), new Layer(Noise, 1, decay: 0.08f, gain: 0.5f, lowPass: 1200)),
        new("hitFlesh2", 32, Thump(95, 0.14f), new Layer(Noise, 1, decay: 0.09f, gain: 0.5f, lowPass: 1000)),
        new("hitCloth1", 33, Thump(140, 0.08f, 0.6f), new Layer(Noise, 1, decay: 0.1f, gain: 0.7f, lowPass: 3000, highPass: 600)),
        new("hitArmor1", 34, new Layer(Sine, 1800, decay: 0.3f, gain: 0.4f), new Layer(Sine, 2710, decay: 0.2f, gain: 0.3f), new Layer(Noise, 1, decay: 0.04f, gain: 0.6f, highPass: 2000)),
        new("hitArmor2", 35, new Layer(Sine, 1600, decay: 0.3f, gain: 0.4f), new Layer(Sine, 2450, decay: 0.2f, gain: 0.3f), new Layer(Noise, 1, decay: 0.04f, gain: 0.6f, highPass: 2000)),
        new("hitWood1", 36, new Layer(Triangle, 420, 380, decay: 0.12f, gain: 0.8f), new Layer(Noise, 1, decay: 0.05f, gain: 0.5f, lowPass: 2500, highPass: 300)),
        new("hitDefault1", 37, Thump(160, 0.1f), new Layer(Noise, 1, decay: 0.06f, gain: 0.5f, lowPass: 2000)),
        // Swings and shots.
        new("meleeSwing1", 38, Whoosh(0.18f, 1200, 3500)),
        new("meleeSwing2", 39, Whoosh(0.2f, 1000, 3000)),
        new("rangeSwing1", 40, new Layer(Noise, 1, attack: 0.05f, decay: 0.1f, gain: 0.5f, lowPass: 4000, highPass: 1500), new Layer(Triangle, 300, 600, decay: 0.1f, gain: 0.3f)),
        new("shootArrow1", 41, new Layer(Triangle, 180, 90, decay: 0.08f, gain: 0.8f), new Layer(Noise, 1, at: 0.02f, decay: 0.15f, gain: 0.4f, lowPass: 5000, highPass: 2000)),
        new("shootMagic1", 42, new Layer(Sine, 900, 1800, attack: 0.01f, decay: 0.25f, gain: 0.6f, vibratoHz: 30, vibratoDepth: 0.03f), new Layer(Sine, 1350, 2700, decay: 0.2f, gain: 0.3f)),
        new("shootFire1", 43, new Layer(Noise, 1, attack: 0.02f, decay: 0.35f, gain: 0.8f, lowPass: 1500, highPass: 150), new Layer(Sine, 90, 60, decay: 0.2f, gain: 0.5f)),
        new("shootTower1", 44, new Layer(Square, 330, 110, decay: 0.2f, gain: 0.5f, lowPass: 2500), new Layer(Noise, 1, decay: 0.1f, gain: 0.4f, lowPass: 3000)),
        new("explosion1", 45, new Layer(Noise, 1, decay: 0.7f, gain: 1, lowPass: 700), new Layer(Sine, 70, 35, decay: 0.6f, gain: 0.8f)),
        new("lightning1", 46, new Layer(Noise, 1, decay: 0.5f, gain: 1, highPass: 1200), new Layer(Saw, 60, 40, decay: 0.6f, gain: 0.4f, lowPass: 300)),
        // Skills, buffs and energy.
        new("buffActivate1", 47, new Layer(Sine, 400, 900, attack: 0.05f, decay: 0.35f, gain: 0.6f, vibratoHz: 8, vibratoDepth: 0.02f), new Layer(Sine, 800, 1800, attack: 0.05f, decay: 0.3f, gain: 0.3f)),
        new("skillExecute1", 48, new Layer(Saw, 200, 800, attack: 0.03f, decay: 0.35f, gain: 0.5f, lowPass: 3000), new Layer(Noise, 1, attack: 0.03f, decay: 0.3f, gain: 0.3f, lowPass: 3000, highPass: 800)),
        new("oom", 49, Note(Square, 220, 0, 0.08f, 0.5f, 1500), Note(Square, 196, 0.1f, 0.12f, 0.5f, 1500)),
        // Pickups and falling into the map.
        new("drop1", 50, new Layer(Triangle, 700, 350, decay: 0.1f, gain: 0.7f), new Layer(Triangle, 600, 300, at: 0.12f, decay: 0.08f, gain: 0.4f)),
        new("pickupGold", 51, Note(Square, B4 * 2, 0, 0.05f, 0.45f), Note(Square, E5 * 2, 0.05f, 0.2f, 0.45f)),
        new("pickupHealth", 52, new Layer(Sine, 500, 1000, attack: 0.02f, decay: 0.25f, gain: 0.7f), new Layer(Sine, 750, 1500, attack: 0.02f, decay: 0.2f, gain: 0.3f)),
        new("pickupEnergy", 53, new Layer(Square, 600, 1400, attack: 0.01f, decay: 0.2f, gain: 0.4f, lowPass: 4000)),
        new("fall", 54, new Layer(Sine, 1200, 150, attack: 0.01f, decay: 0.5f, gain: 0.5f), new Layer(Noise, 1, at: 0.45f, decay: 0.3f, gain: 0.7f, lowPass: 600), new Layer(Sine, 60, 40, at: 0.45f, decay: 0.3f, gain: 0.8f)),
        new("levelUp", 55, Note(Triangle, C5, 0, 0.08f), Note(Triangle, E5, 0.07f, 0.08f), Note(Triangle, G5, 0.14f, 0.08f), Note(Triangle, C6, 0.21f, 0.3f)),
    ];

    /// <summary>A plain note: a quick attack and a decay of <paramref name="seconds"/>.</summary>
    private static Layer Note(Wave wave, float hz, float at, float seconds, float gain = 0.7f, float lowPass = 0) =>
        new(wave, hz, at: at, attack: 0.005f, hold: seconds * 0.3f, decay: seconds * 0.7f, gain: gain, lowPass: lowPass);

    /// <summary>A short low-passed noise tick: one footstep.</summary>
    private static Layer Step(float at, float lowPass, float gain = 1) => new(Noise, 1, at: at, attack: 0.002f, decay: 0.05f, gain: gain, lowPass: lowPass, highPass: 80);

    /// <summary>A body blow: a low sine that falls in pitch.</summary>
    private static Layer Thump(float hz, float seconds, float gain = 1) => new(Sine, hz, hz * 0.5f, decay: seconds, gain: gain);

    /// <summary>Band-passed noise that swells and fades: a blade or a body moving through air.</summary>
    private static Layer Whoosh(float seconds, float low, float high) => new(Noise, 1, attack: seconds * 0.4f, decay: seconds * 0.6f, gain: 1, lowPass: high, highPass: low);
}

/// <summary>The sounds a kind of unit makes, by the variants of the recipes above.</summary>
public static class SoundSets
{
    /// <summary>
    /// Each string must equal a recipe name exactly, case included. SoundBank.Get answers an
    /// unknown name with null and warns only once per world, so a renamed recipe shows up as a
    /// missing sound rather than an error. Variants differ slightly in pitch and length: hitFlesh1
    /// drops from 110 to 55 Hz over 0.12 s, hitFlesh2 from 95 to 47.5 Hz over 0.14 s. The readonly
    /// keyword fixes the reference only; the arrays are shared by the whole process, so writing to
    /// an element changes that sound for every world.
    /// </summary>
    public static readonly string[] HitFlesh = ["hitFlesh1", "hitFlesh2"], HitCloth = ["hitCloth1"], HitArmor = ["hitArmor1", "hitArmor2"],
        HitWood = ["hitWood1"], HitDefault = ["hitDefault1"];
    /// <summary>
    /// Sets differ in length, so a pick must go by the array's own Length: index 1 is valid for
    /// MeleeSwing but throws for RangeSwing. Both melee names come from Whoosh, which spends 40% of
    /// its time swelling and 60% fading; meleeSwing1 lasts 0.18 s, so 0.072 s up and 0.108 s down,
    /// in a band from 1200 to 3500 Hz. The shot recipes, such as shootArrow1, belong to no set here
    /// and have to be named directly.
    /// </summary>
    public static readonly string[] MeleeSwing = ["meleeSwing1", "meleeSwing2"], RangeSwing = ["rangeSwing1"];
    /// <summary>
    /// A new variant takes two edits, a recipe in the table and its name here. With only the
    /// recipe, the sound is rendered but never picked from the set; with only the name, the picks
    /// that land on it get a null clip. Pitch tells the two kinds apart: spawn1 rises from 200 to
    /// 600 Hz, while die1 falls from 300 to 60 Hz, so a further variant should keep its direction.
    /// </summary>
    public static readonly string[] Spawn = ["spawn1", "spawn2"], Die = ["die1", "die2"];
    /// <summary>
    /// One-element arrays give these the same shape as the sets with several variants, so the same
    /// picking code can serve both, and a second variant needs no change of type. The pickup names
    /// carry no digit, unlike drop1, and must be spelled without one. In drop1 the second layer
    /// starts at 0.12 s, after the 0.1 s decay of the first, which makes two separate taps; the
    /// notes of pickupGold overlap by 0.005 s and run together.
    /// </summary>
    public static readonly string[] Drop = ["drop1"], PickupGold = ["pickupGold"], PickupHealth = ["pickupHealth"], PickupEnergy = ["pickupEnergy"];
}
