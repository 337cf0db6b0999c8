/*
 * Checks looks that change with the hour or with time: colours, swaying and springing parts,
 * blinking skins. Tests build small objects in a world whose clock is fixed, act on them inside
 * world.In, move time on with Run or Step, and then compare colours, materials or rotations. The
 * two classes at the end check the same looks on a match scene and on the game's own templates.
 * Rotations are often compared by their quaternion dot product, which is 1 for equal rotations and
 * otherwise the cosine of half the angle between them.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>Day and night looks, swaying plants, the hit blink and the small animators.</summary>
public class RenderingExtrasTests
{
    /// <summary>
    /// The clock returns the same moment at every call, so the daytime cannot change while a test
    /// runs, whatever the hour on the machine.
    /// </summary>
    private static World WorldAt(int hour, int minute) => ShellWorld.Create(clock: () => new DateTime(2026, 6, 1, hour, minute, 0));

    /// <summary>
    /// Call it inside world.In. The material is set as the shared one, so several renderers can
    /// hold the same object; reading material later gives a renderer its own copy, which is where a
    /// colour change lands.
    /// </summary>
    private static GameObject WithRenderer(World world, string name, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, world);
        if (parent is not null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box();
        r.sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The rows sit on the borders: 18:59 is still day, 19:00 is already night, and 7:00 is day
    /// again.
    /// </summary>
    [Theory]
    [InlineData(18, 59, Daytimes.Day)]
    [InlineData(19, 0, Daytimes.Night)]
    [InlineData(7, 0, Daytimes.Day)]
    public void The_world_takes_the_look_of_the_local_clock(int hour, int minute, int daytime)
    {
        var world = WorldAt(hour, minute);
        world.In(() =>
        {
            var light = new GameObject("WorldLight", world);
            // Kept inactive while it is put together, so WorldLight wakes only at SetActive(true),
            // when both Lighting children are in place. Their order matters: the first is expected
            // to be lit by day, the second by night.
            light.SetActive(false);
            var lightings = new[] { "Day", "Night" }.Select(n =>
            {
                var l = new GameObject(n, world);
                l.transform.SetParent(light.transform, false);
                return l;
            }).ToList();
            foreach (var l in lightings) l.AddComponent<Lighting>();
            light.AddComponent<WorldLight>();
            light.SetActive(true);
            var grass = WithRenderer(world, "Grass", new Material(Shader.MobileDiffuse));
            var g = grass.AddComponent<Grass3D>();
            var water = WithRenderer(world, "Water", new Material(Shader.MobileDiffuse)).AddComponent<Water>();
            Assert.Equal([daytime == 0, daytime == 1], lightings.Select(l => l.activeSelf));
            Assert.Equal(g.colorsDaytime[daytime], grass.GetComponent<MeshRenderer>()!.material!.color);
            Assert.Equal(water.colorsDaytime[daytime], water.GetComponent<MeshRenderer>()!.material!.color);
        });
    }

    [Fact]
    public void Forcing_a_daytime_reaches_inactive_objects_too()
    {
        // The clock says noon, so forcing night is a real change and not the look the objects
        // already have.
        var world = WorldAt(12, 0);
        world.Run(1);
        world.In(() =>
        {
            var grass = WithRenderer(world, "Grass", new Material(Shader.MobileDiffuse));
            var g = grass.AddComponent<Grass3D>();
            // Switched off before the change, so the grass gets no frames and no activation that
            // could bring its colour up to date later. The new colour must reach it through
            // ForceDaytime itself.
            grass.SetActive(false);
            world.Meta().daytimes.ForceDaytime(Daytimes.Night);
            Assert.Equal(g.colorsDaytime[Daytimes.Night], grass.GetComponent<MeshRenderer>()!.material!.color);
            var opener = world.GetSingleton<Loader>()!.opener!;
            Assert.Equal(opener.cameraDaytimes[Daytimes.Night], opener.camera!.backgroundColor);
        });
    }

    [Fact]
    public void Plants_sway_in_a_wave_that_travels_along_x()
    {
        var world = WorldAt(12, 0);
        var (near, far) = world.In(() =>
        {
            var a = new GameObject("Near", world).AddComponent<Grass3D>();
            var b = new GameObject("Far", world);
            b.transform.position = new Vector3(20, 0, 0);
            return (a, b.AddComponent<Grass3D>());
        });
        world.Run(30);
        // The far plant at x 20 is read first and the near one at x 0 sixty frames later. Equal
        // rotations mean that the wave covers those 20 units in 60 frames, moving towards smaller
        // x.
        var farThen = far.transform.rotation;
        world.Run(60);
        var nearLater = near.transform.rotation;
        // A dot product of 0.99999 allows about half a degree of difference. The check after it
        // rules out two plants that match only because neither has moved.
        Assert.True(Quaternion.Dot(farThen, nearLater) > 0.99999f, $"{farThen} vs {nearLater}");
        Assert.NotEqual(near.startRotation, nearLater);
    }

    [Fact]
    public void A_hit_blink_replaces_a_running_one_and_the_saved_materials_come_back()
    {
        var world = WorldAt(12, 0);
        var skinMaterial = new Material(Shader.MobileDiffuse) { name = "skin" };
        var eyes = new Material(Shader.UnlitColor) { name = "eyes" };
        // The blink component goes on last, when both parts already hang below the root.
        var (blink, body, face) = world.In(() =>
        {
            var root = new GameObject("Skin", world);
            var b = WithRenderer(world, "Body", skinMaterial, root.transform).GetComponent<MeshRenderer>()!;
            var f = WithRenderer(world, "Eyes", eyes, root.transform).GetComponent<MeshRenderer>()!;
            return (root.AddComponent<TextureBlink>(), b, f);
        });
        var white = new Material(Shader.MobileBright) { name = "white" };
        var red = new Material(Shader.MobileBright) { name = "red" };
        var gold = new Material(Shader.MobileBright) { name = "gold" };
        world.In(() => blink.Blink([white, red], 0.15f));
        Assert.Same(white, body.sharedMaterial);
        // The eyes keep their own material throughout; only the body flashes.
        Assert.Same(eyes, face.sharedMaterial);
        Harness.Run(world, 0.1f);
        // This blink starts at 0.1 s, while the first one of 0.15 s still runs. If it saved what
        // the body wears at that moment, white or red would come back at the end and not the skin.
        world.In(() => blink.Blink([gold], 0.05f));
        Assert.Same(gold, body.sharedMaterial);
        Harness.Run(world, 0.2f);
        Assert.Same(skinMaterial, body.sharedMaterial);
        Assert.Same(eyes, face.sharedMaterial);
        Assert.True(body.enabled);
    }

    [Fact]
    public void A_blink_gives_back_the_team_colour_put_on_after_creation()
    {
        var world = WorldAt(12, 0);
        var plain = new Material(Shader.MobileDiffuse) { name = "plain", color = new Color(1f, 1f, 1f) };
        var (blink, body) = world.In(() =>
        {
            var root = new GameObject("Skin", world);
            var b = WithRenderer(world, "Body", plain, root.transform).GetComponent<MeshRenderer>()!;
            return (root.AddComponent<TextureBlink>(), b);
        });
        // The team colour arrives after the skin was made, on the renderer's own copy.
        var blue = new Color(0.2f, 0.4f, 1f);
        // Reading material gives the body its own copy, and from then on sharedMaterial returns
        // that copy. The blink therefore has to save the materials when it starts; those from its
        // creation would bring back the plain one.
        body.material!.color = blue;
        var coloured = body.sharedMaterial;
        // The second round shows that the first one left the saved materials intact.
        for (var i = 0; i < 2; i++)
        {
            world.In(() => blink.Blink([new Material(Shader.MobileBright)], 0.05f));
            Harness.Run(world, 0.2f);
            Assert.Same(coloured, body.sharedMaterial);
            Assert.Equal(blue, body.sharedMaterial!.color);
        }
    }

    [Fact]
    public void A_boss_gets_its_eyes_and_keeps_them_after_a_blink()
    {
        var world = WorldAt(12, 0);
        var bossEyes = new Material(Shader.UnlitColor) { name = "boss eyes" };
        var (blink, face) = world.In(() =>
        {
            var root = new GameObject("Skin", world);
            var f = WithRenderer(world, "Eyes", new Material(Shader.UnlitColor), root.transform).GetComponent<MeshRenderer>()!;
            var tb = root.AddComponent<TextureBlink>();
            tb.textureBossEyes = bossEyes;
            return (tb, f);
        });
        // SetBoss has to change what the blink gives back as well as what the face wears now, or
        // the next flash would end with the ordinary eyes. RAW_Reset is held to the same rule.
        world.In(blink.SetBoss);
        world.In(() => blink.Blink([new Material(Shader.MobileBright)], 0.05f));
        Harness.Run(world, 0.1f);
        Assert.Same(bossEyes, face.sharedMaterial);
        world.In(blink.RAW_Reset);
        Assert.Same(bossEyes, face.sharedMaterial);
    }

    [Fact]
    public void In_a_pause_a_real_time_rotator_keeps_turning_and_a_game_time_one_stands()
    {
        var world = WorldAt(12, 0);
        var (game, real) = world.In(() => (new GameObject("Game", world).AddComponent<Rotate>(), new GameObject("Real", world).AddComponent<RotateWithoutTimeScale>()));
        world.Run(2);
        var (g0, r0) = (game.transform.rotation, real.transform.rotation);
        // With a time scale of 0 frames still run but game time stands, so only a component that
        // reads real time can move. The limit of 0.999 asks for a turn of at least about 5
        // degrees.
        world.Time.timeScale = 0;
        world.Run(30);
        Assert.Equal(g0, game.transform.rotation);
        Assert.True(Quaternion.Dot(r0, real.transform.rotation) < 0.999f, "the real-time rotator stood still");
    }

    [Fact]
    public void An_elastic_child_trails_behind_a_move_and_springs_back()
    {
        var world = WorldAt(12, 0);
        var (root, child) = world.In(() =>
        {
            var r = new GameObject("Plant", world);
            var c = new GameObject("Leaf", world);
            c.transform.SetParent(r.transform, false);
            // The leaf sits one unit above its root, so a sideways move of the root can tilt it.
            c.transform.localPosition = new Vector3(0, 1, 0);
            r.AddComponent<ElasticEffect>();
            return (r, c);
        });
        // One frame at rest comes first, so that the effect has a position to compare the move
        // with.
        world.Run(1);
        root.transform.position += new Vector3(2, 0, 0);
        world.Run(1);
        var bent = child.transform.localRotation;
        // The limit of 0.9999 stands for about 1.6 degrees: the leaf must tilt by more than that
        // one frame after the move and be back within it 120 frames later.
        Assert.True(Quaternion.Dot(bent, Quaternion.Identity) < 0.9999f, "the leaf did not bend");
        world.Run(120);
        Assert.True(Quaternion.Dot(child.transform.localRotation, Quaternion.Identity) > 0.9999f, "the leaf did not spring back");
    }

    [Fact]
    public void A_blink_animator_flashes_its_second_colour_briefly()
    {
        var world = WorldAt(12, 0);
        var blink = world.In(() => WithRenderer(world, "Lamp", new Material(Shader.MobileDiffuse)).AddComponent<Blink>());
        var material = blink.renderer!.material!;
        var frames = new List<bool>();
        // Six hundred steps of a sixtieth make ten seconds. The second colour must show in at
        // least one frame and in fewer than 600 / 10 = 60.
        for (var i = 0; i < 600; i++)
        {
            world.Step(1f / 60);
            frames.Add(material.color == blink.color2);
        }
        Assert.Contains(true, frames);
        Assert.True(frames.Count(f => f) < frames.Count / 10, "the second colour shows more than briefly");
    }
}

/// <summary>The match's own view takes the daytime's light.</summary>
public class MatchDaytimeTests
{
    [Theory]
    [InlineData(12, "Day")]
    [InlineData(23, "Night")]
    public void A_match_view_lights_the_map_for_the_local_daytime(int hour, string lit)
    {
        var world = Harness.NewWorld();
        // Set before AddView, because the view chooses its lighting from the local time as it is
        // built.
        world.Device.LocalNow = () => new DateTime(2026, 3, 1, hour, 0, 0);
        MatchScene.AddView(world, Harness.Map(MapGoal.None));
        var light = world.In(() => world.FindObjectOfType<WorldLight>())!;
        var on = Assert.Single(light.lightings, l => l.gameObject.activeSelf);
        Assert.Equal(lit, on.name);
        Assert.Equal(on.sky, Camera.GetMain(world)!.backgroundColor);
        Assert.Equal(on.ambient, world.GetSystem<RenderSettings>().ambientLight);
        // The lighting that is switched off must not leave its light in the render world, or the
        // map would be lit twice.
        Assert.Single(world.GetSystem<RenderWorld>().Lights);
    }
}

/// <summary>The blink as the match's units and pickups carry it.</summary>
public class UnitBlinkTests
{
    [Fact]
    public void Every_unit_skin_and_pickup_blinks_its_own_parts_and_the_match_has_its_blink_looks()
    {
        var world = Harness.NewWorld();
        var drawn = 0;
        using (world.Enter())
        {
            // Units and pickups blink; shots and effects do not.
            foreach (var definition in ContentCatalog.Of(world).All.Where(d => d is UnitDefinition or DropDefinition))
            {
                var go = world.Instantiate(world.Templates.Get(definition.path)!, null);
                // The argument true includes inactive children, so parts that start hidden are
                // found and compared too.
                var blink = go.GetComponentInChildren<TextureBlink>(true);
                Assert.True(blink is not null, $"{definition.path} has no blink");
                // Everything it draws (the hero of the tests has no body yet: nothing).
                Assert.Equal(blink!.GetComponentsInChildren<Renderer>(true), blink.renderers);
                drawn += blink.renderers.Count;
                if (go.GetComponentInChildren<ActorSkin>(true) is { } skin) Assert.Same(blink, skin.tb);
            }
        }
        // Guards the loop above: comparing empty lists would pass for every template, so at least
        // one must really draw something.
        Assert.True(drawn > 0);
        // Opened without a view, so the blink materials have to come from the match itself.
        MatchScene.Open(world, Harness.Map(MapGoal.None), withView: false);
        var gameplay = Game.Of(world)!.gameplay;
        Assert.NotEmpty(gameplay.texturesBlinkHit);
        Assert.NotEmpty(gameplay.texturesBlinkGetHit);
        Assert.NotEmpty(gameplay.texturesBlinkInvincible);
    }
}
