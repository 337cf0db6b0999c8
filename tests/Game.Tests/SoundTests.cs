/*
 * Checks the synthesised clips as raw samples, the sound names that components refer to, and the
 * runtime rules of the positional, flat and step sound players. The clip checks read SoundBank and
 * Synth without building a world. The player checks first build one, either a match with a hero
 * through MatchWithHero or the menu shell through ShellWorld, and call the players inside
 * world.In. They then advance frames by hand, so a source can be inspected between two requests.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>The synthesised clips, the names that use them, and the volume rules of the sound players.</summary>
public class SoundTests : MatchTest
{
    /// <summary>
    /// SoundBank.Names feeds the theory, so a clip added to the bank gets its own case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Clips() => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_and_never_clipped(string name)
    {
        var s = SoundBank.Samples(name)!;
        var peak = s.Max(MathF.Abs);
        // The peak alone would pass a clip with one spike: a single 0.6 among 10,000 zero samples
        // has an rms of 0.006 and fails here.
        var rms = MathF.Sqrt(s.Average(v => v * v));
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
        Assert.InRange(s.Length / (float)Synth.SampleRate, 0.01f, 2f);
        // It fades out rather than stopping on a loud sample (no click at the end).
        Assert.True(MathF.Abs(s[^1]) < 0.05f, $"{name} ends on {s[^1]}");
    }

    [Fact]
    public void Clip_names_are_unique_and_a_written_wav_reads_back_as_16_bit_mono()
    {
        // Two recipes sharing a name would leave fewer distinct names than recipes.
        Assert.Equal(SoundRecipes.All.Count, SoundBank.Names.Distinct().Count());
        var samples = SoundBank.Samples("win")!;
        var wav = Synth.ToWav(samples);
        // In the standard WAV header the 16-bit value at byte 34 is the sample size and the one at
        // byte 22 the channel count.
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        var clip = AudioClip.ReadWav("win", wav)!;
        Assert.Equal(samples.Length, clip.samples);
        // Three decimals leave room for the 16-bit rounding, whose step is about 0.00003.
        Assert.Equal(samples.Max(MathF.Abs), clip.Data.ToArray().Max(MathF.Abs), 3);
    }

    [Fact]
    public void Every_sound_name_the_templates_and_menus_use_resolves()
    {
        var world = ShellWorld.Create();
        var names = new List<(string where, string name)>();
        using (world.Enter())
        {
            foreach (var path in world.Templates.Paths.ToList())
            {
                var go = world.Instantiate(world.Templates.Get(path)!, null);
                // Each name keeps its template path so that a failure tells where to look.
                // SoundFields skips empty strings but passes the entries of a string array on as
                // they stand.
                foreach (var c in go.GetComponentsInChildren<Component>(true)) names.AddRange(SoundFields(c).Select(n => (path, n)));
            }
            names.AddRange(SoundFields(world.GetSingleton<Sounds2D>()!).Select(n => ("Sounds2D", n)));
        }
        // Assert.All passes on an empty list, so these three known names prove that the reflection
        // search really found fields.
        Assert.Contains(names, n => n.where == "Sounds2D" && n.name == "click");
        Assert.Contains(names, n => n.where == Roster.Fighter.path && n.name == "hitFlesh1");
        Assert.Contains(names, n => n.name == "pickupGold");
        Assert.All(names, n => Assert.True(SoundBank.Has(n.name), $"{n.where} names the sound \"{n.name}\", which does not exist"));
    }

    /// <summary>The values of a component's text and text-list fields whose names speak of sound.</summary>
    private static IEnumerable<string> SoundFields(object c) =>
        c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.Name.Contains("sound", StringComparison.OrdinalIgnoreCase))
            .SelectMany(f => f.GetValue(c) switch
            {
                string s when s.Length > 0 => [s],
                string[] list => list,
                _ => Array.Empty<string>(),
            });

    /// <summary>
    /// Stores the spawned hero as the local hero, the point from which loudness is measured. The
    /// cast fails if the match registered another kind of sound player.
    /// </summary>
    private (World world, Sounds sounds) MatchWithHero(Vector3 heroAt)
    {
        var (world, gameplay) = Load(Harness.Map(MapGoal.None));
        gameplay.hero = Harness.SpawnHero(world, 1, heroAt);
        // The match controller has its positional sound player as a child.
        var sounds = (Sounds)world.GetSingleton<ISoundPlayer>()!;
        Assert.Same(Game.Of(world)!.transform, sounds.transform.parent);
        return (world, sounds);
    }

    /// <summary>
    /// The rows fit volume * (1 - distance / 100), held at zero from 100 on: 30 away at volume 0.5
    /// gives 0.5 * 0.7 = 0.35.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.5f, 0.35f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(100f, 1f, 0f)]
    [InlineData(120f, 0.5f, 0f)]
    public void Loudness_falls_with_the_distance_from_the_local_hero(float distance, float volume, float expected)
    {
        var (world, sounds) = MatchWithHero(new Vector3(0, 0, 0));
        Assert.Equal(expected, world.In(() => sounds.GetVolumeIn3DSpace(new Vector3(distance, 0, 0), volume)), 3);
    }

    [Fact]
    public void A_reused_source_starts_at_its_new_loudness_and_the_hero_own_sounds_are_louder()
    {
        var (world, sounds) = MatchWithHero(Vector3.Zero);
        var hero = Game.Of(world)!.gameplay.hero!;
        world.In(() =>
        {
            Assert.Equal(1f, sounds.GetVolumeAdjustedByActor(hero));
            Assert.Equal(0.5f, sounds.GetVolumeAdjustedByActor(null));
            sounds.Play3DSound("hitFlesh1", new Vector3(0, 0, 1), 1f, 1f);
        });
        // Half a second lets the clip end and its source switch off, which is what makes it free
        // for the second request.
        Harness.Run(world, 0.5f);
        // (The hero's fall into the map has its own sound.)
        var source = Assert.Single(sounds.sounds, s => s.name == "hitFlesh1");
        Assert.False(source.gameObject.activeSelf);
        world.In(() => sounds.Play3DSound("hitFlesh1", new Vector3(90, 0, 0), 1f, 1f));
        // Set before the start, not a frame later: a far hit never plays a frame at full volume.
        Assert.Equal(0.1f, source.source.volume, 3);
        Assert.Single(sounds.sounds, s => s.name == "hitFlesh1");
    }

    [Fact]
    public void Five_requests_of_one_clip_in_a_frame_start_four_copies()
    {
        var (world, sounds) = MatchWithHero(Vector3.Zero);
        world.In(() =>
        {
            // No frame passes between the requests, so the fifth is dropped. The click after it
            // still starts, which shows that the limit counts per clip.
            for (var i = 0; i < 5; i++) sounds.Play3DSound("explosion1", Vector3.Zero, 1f, 1f);
            sounds.Play3DSound("click", Vector3.Zero, 1f, 1f);
        });
        Assert.Equal(4, sounds.sounds.Count(s => s.gameObject.activeSelf && s.name == "explosion1"));
        Assert.Single(sounds.sounds, s => s.gameObject.activeSelf && s.name == "click");
    }

    [Fact]
    public void A_flat_sound_frees_its_source_in_real_time_also_while_the_game_is_paused()
    {
        var world = ShellWorld.Create();
        var menu = world.GetSingleton<Sounds2D>()!;
        world.Time.timeScale = 0;
        world.In(() => menu.PlayClickSound());
        // Game time stands still here, so the source can become free only by real time. The second
        // click must then reuse it and leave one source in the list.
        world.Run(10);
        world.In(() => menu.PlayClickSound());
        Assert.Single(menu.sounds);
        Assert.True(menu.sounds[0].gameObject.activeSelf);
        world.In(() => menu.Play2DSound((string?)null, 1f));
        world.In(() => menu.Play2DSound("no such sound", 1f));
        Assert.Single(menu.sounds);
    }

    [Fact]
    public void A_step_sound_loops_until_muted()
    {
        var world = ShellWorld.Create();
        var steps = world.In(() => new GameObject("Unit", world).AddComponent<StepSounds>());
        world.In(() => steps.Play("running", 0.7f, 1.2f));
        Assert.Equal(0.9f * 1.2f, steps.source.pitch, 4);
        // Pitch changes the playing time: at 1.08 the clip lasts its length divided by 1.08.
        var length = SoundBank.Of(world).Get("running")!.length / steps.source.pitch;
        var restarts = 0;
        var was = false;
        for (var i = 0; i < (int)(length * 3.5f * 60); i++)
        {
            world.Step(1f / 60);
            // Counts changes from stopped to playing, the first start included. Three and a half
            // playing times must therefore show at least three.
            if (steps.source.isPlaying && !was) restarts++;
            was = steps.source.isPlaying;
        }
        Assert.True(restarts >= 3, $"restarted {restarts} times");
        world.In(steps.Mute);
        world.Run(60);
        Assert.False(steps.source.isPlaying);
    }
}
