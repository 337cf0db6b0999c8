/*
 * Steers a hero with keys, touches and controller calls and checks what follows: walking, dashing,
 * striking, name tags, camera, pausing and training. Apart from the name-cutting theory, the tests
 * open a HeroRoom on the map from Lane, take the local hero of one peer, set the input and then
 * step the room. With two peers the hero belongs to B and A holds its copy; with one peer all of
 * it happens on A. Input has to be set before the step that should read it, and a held finger is
 * repeated in the loops frame by frame.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>A hero's energy with a set amount.</summary>
internal sealed class FixedEnergy : Component, IHeroEnergy
{
    /// <summary>
    /// Nothing in this class refills the amount, so what a test reads after a dash is what the dash
    /// left.
    /// </summary>
    public float energy { get; set; } = 10f;
    public float maxEnergy { get; set; } = 10f;
}

/// <summary>The local user's hero steered through the input state, on peer B of two (A sees its copy).</summary>
public class HeroControlTests
{
    /// <summary>Team 1's spawn at z −20, team 2's at z 20, open ground between.</summary>
    internal static MapFile Lane(Action<MapFile>? change = null)
    {
        var map = Harness.Map(MapGoal.None, (1, MapObject.HeroSpawn, null, 0, -20), (2, MapObject.HeroSpawn, null, 0, 20));
        // Room for the view to follow the heroes along the lane.
        map.camera = new CameraBounds { left = -40, right = 40, bottom = -150, top = 150 };
        // The caller's change runs last, so it can replace the camera bounds as well as add
        // objects.
        change?.Invoke(map);
        return map;
    }

    /// <summary>
    /// Returns how far the hero moved over the given frames. Pass first only for the walk that
    /// starts the drag; a later call with it would put the finger back at its starting point in the
    /// middle of the movement.
    /// </summary>
    private static Vector3 Walk(HeroRoom room, Avatar hero, bool keys, int frames, bool first)
    {
        var from = hero.transform.position;
        for (var i = 0; i < frames; i++)
        {
            // The key is simply held. The finger needs a starting point: it lands at y −14 and is
            // then held at −10, a drag of 4 units up.
            if (keys) HeroRoom.Keys(room.B, true, KeyCode.W);
            else HeroRoom.Touch(room.B, i == 0 && first ? new Vector2(-6, -14) : new Vector2(-6, -10));
            room.Step();
        }
        return hero.transform.position - from;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Up_on_the_screen_walks_away_from_the_own_base_at_the_top_speed_on_both_peers(int team, bool keys)
    {
        using var room = new HeroRoom(Lane(), desktopKeys: keys);
        var hero = room.LocalHero(room.B, team);
        // The first thirty frames are run and thrown away, so that the start of the movement does
        // not lower the measured speed.
        Walk(room, hero, keys, 30, first: true);
        var settled = Walk(room, hero, keys, 30, first: false);
        // A full stick gives 4 × 0.75 × 0.6 = 1.8 times the speed; the test hero runs at 5.
        var away = team == 1 ? 1f : -1f;
        // Thirty frames are half a second, so the expected 9 units per second show up as 4.5 units
        // of travel, forward in z for team 1 and backward for team 2.
        Assert.Equal(away * 1.8f * hero.maxMovementSpeed, settled.Z / 0.5f, 1);
        Assert.Equal(0f, settled.X, 2);
        // The joystick on the ground points where the hero goes, for either team.
        var knob = Joystick3D.Of(room.B.World)!;
        Assert.True(knob.shown);
        Assert.True(knob.knob!.localPosition.Z * away > 7f);
        // The other peer sees it through the transform and animator syncs, a little behind.
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        Assert.Equal("run", hero.actorModel!.animator!.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("run", copy.actorModel!.animator!.GetCurrentAnimatorStateInfo(0).name);
        Assert.True(hero.GetComponent<StepSounds>()!.source.enabled);
        Assert.False(copy.isPlayerHero);
        // At 9 units per second a gap of 3 is a third of a second of lag. Once the hero stands,
        // the copy has to close in to 0.05.
        Assert.True(Vector3.Distance(copy.transform.position, hero.transform.position) < 3f);
        // Both kinds of input are released, whichever of them this row used.
        HeroRoom.Keys(room.B, false, KeyCode.W);
        HeroRoom.Touch(room.B, Vector2.Zero, down: false);
        room.Step(30);
        Assert.True(Vector3.Distance(copy.transform.position, hero.transform.position) < 0.05f);
        // Standing, the footsteps stop.
        Assert.False(hero.GetComponent<StepSounds>()!.source.enabled);
    }

    [Fact]
    public void A_local_hero_handed_to_the_computer_walks_by_its_agent_alone_and_the_keys_do_not_move_it()
    {
        using var room = new HeroRoom(Lane(), desktopKeys: true);
        // Autoplay is switched on before the hero is made, and the hero then carries both flags:
        // run by the computer, yet still the user's own.
        HeroAutoplay.Set(room.B.World);
        var hero = room.LocalHero(room.B, 1);
        Assert.True(hero.isAI && hero.isPlayerHero);
        // Nothing to push towards on this map: the computer lets it stand, and so must the held key.
        var from = hero.transform.position;
        for (var i = 0; i < 60; i++)
        {
            HeroRoom.Keys(room.B, true, KeyCode.W);
            room.Step();
        }
        // The held key would carry a steered hero several units in these sixty frames, so 0.05
        // leaves room only for the agent settling.
        Assert.True(Vec.FlatDistance(from, hero.transform.position) < 0.05f);
    }

    [Fact]
    public void A_finger_moved_less_than_the_dead_zone_does_not_move_the_hero()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        var from = hero.transform.position;
        HeroRoom.Touch(room.A, new Vector2(-6, -10));
        room.Step();
        // The finger stays half a unit above where it landed for a full second, so a small offset
        // must not build up into movement either.
        for (var i = 0; i < 60; i++)
        {
            HeroRoom.Touch(room.A, new Vector2(-6, -9.5f));
            room.Step();
        }
        Assert.Equal(Vector3.Zero, hero.movementVector);
        // Exact equality is intended: inside the dead zone the hero must not creep at all.
        Assert.Equal(from, hero.transform.position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_roll_button_dashes_along_the_movement_for_either_team_and_both_peers_run_the_dash(int team)
    {
        using var room = new HeroRoom(Lane());
        var hero = room.LocalHero(room.B, team);
        var c = Controller.Of(room.B.World)!;
        // Scheme 1 is the one that shows a roll button.
        c.SetMode(1, 0);
        // Dragging right: team 1 walks +x, team 2 (the map turned) −x.
        var walk = team == 1 ? 1f : -1f;
        for (var i = 0; i < 20; i++)
        {
            HeroRoom.Touch(room.B, i == 0 ? new Vector2(-8, -10) : new Vector2(-4, -10));
            room.Step();
        }
        var before = hero.transform.position;
        // The press comes between two frames while the drag is still held, so the dash takes the
        // direction of the walk.
        c.PressedButtonRoll();
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        int framesB = 0, framesA = 0;
        for (var i = 0; i < 60; i++)
        {
            HeroRoom.Touch(room.B, new Vector2(-4, -10));
            room.Step();
            if (hero.dashing) framesB++;
            if (copy.dashing) framesA++;
        }
        var moved = hero.transform.position - before;
        // The sixty frames hold the dash and some walking after it, so only a lower bound is
        // checked, signed by the team's direction.
        Assert.True(moved.X * walk > 15f, $"moved {moved}");
        // 0.6 s: 36 frames counted in float sums, on the owner and on the copy alike.
        Assert.InRange(framesB, 35, 37);
        Assert.InRange(framesA, 35, 37);
        Assert.Equal(0L, room.RejectedCalls);
    }

    /// <summary>
    /// An energy of −1 adds no energy part and the full 17.5 is covered. With 4 left the dash is
    /// halved to 8.75, and grass cuts the full distance to 14.875.
    /// </summary>
    [Theory]
    // energy left (none: no energy part), in grass, expected distance
    [InlineData(-1f, false, 17.5f)]
    [InlineData(4f, false, 8.75f)]
    [InlineData(-1f, true, 17.5f * 0.85f)]
    public void A_dash_goes_its_distance_at_half_speed_with_too_little_energy_and_slower_in_grass(float energy, bool grass, float distance)
    {
        // The hideout is large enough to hold the spawn and the whole dash, so the slower speed
        // applies from start to end.
        using var room = new HeroRoom(Lane(m => { if (grass) m.hideouts.Add(new MapBox { position = [0, 0, 0], size = [60, 2, 80] }); }), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        FixedEnergy? pool = null;
        if (energy >= 0f)
        {
            pool = hero.gameObject.AddComponent<FixedEnergy>();
            pool.energy = energy;
            hero.energy = pool;
        }
        // Stepping comes before the check because the hero's hideout list is read straight after,
        // and the start position is taken only then.
        room.Step(2);
        Assert.Equal(grass, hero.inHideouts.Count > 0);
        var before = hero.transform.position;
        Controller.Of(room.A.World)!.PressedButtonRoll();
        // The finger goes down without a drag and is lifted a frame later, so there is no walking
        // direction for the dash to follow.
        HeroRoom.Touch(room.A, new Vector2(-6, -10));
        room.Step();
        HeroRoom.Touch(room.A, Vector2.Zero, down: false);
        room.Until(() => !hero.dashing, "the dash ended");
        // Standing, the roll goes straight ahead.
        var moved = hero.transform.position - before;
        // A full dash covers about 0.49 units a frame (17.5 over 36 frames), so the tolerance is
        // little more than one frame of travel.
        Assert.InRange(MathF.Abs(moved.Z - distance), 0f, 0.6f);
        // A dash that cannot be paid in full still takes all that is left: 4 becomes 0.
        if (pool is not null) Assert.Equal(0f, pool.energy);
    }

    [Theory]
    [InlineData(5f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0.001f, true)]
    [InlineData(float.NaN, 0f, 1f, false)]
    [InlineData(float.PositiveInfinity, 0f, 0f, false)]
    public void A_dash_from_the_owner_is_a_unit_vector_on_arrival_and_one_that_is_not_finite_is_dropped(float x, float y, float z, bool dashes)
    {
        using var room = new HeroRoom(Lane());
        var hero = room.LocalHero(room.B, 1);
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        // The message is sent directly to the other peer, past the hero's own dash method, so the
        // checks on arrival are what is tested. Both 5 along x and 0.001 along z must come out
        // with length 1.
        ActorRPC.Dash.Send(hero.pv, Net.RpcTarget.Others, new Vector3(x, y, z));
        room.Step(2);
        Assert.Equal(dashes, copy.dashing);
        if (dashes) Assert.Equal(1f, copy.dashingVector.Length(), 4);
    }

    [Fact]
    public void A_dashing_hero_takes_half_the_damage()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        // No step lies between the dash and the damage, so the hero is surely still dashing when
        // the 40 arrives and loses 20.
        hero.Dash(Vec.Forward);
        hero.at.TakeDamage(Vector3.Zero, 40f, false, 0, 0);
        Assert.Equal(hero.at.maxHealth - 20f, hero.at.health);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Space_standing_dashes_towards_the_ground_under_the_cursor_and_while_walking_along_the_walk(int team)
    {
        using var room = new HeroRoom(Lane(), peers: 1, desktopKeys: true);
        var world = room.A.World;
        var hero = room.LocalHero(room.A, team);
        // The camera gets a second to come to rest; the ground point is then projected to the
        // screen, and a view still moving would shift what lies under the cursor.
        room.Step(60);
        var target = hero.transform.position + new Vector3(10, 0, 0);
        var screen = Camera.GetMain(world)!.WorldToScreenPoint(target);
        // The pointer is moved but not pressed, so it only aims and does not count as a touch.
        world.Input.SetPointer(new Vector2(screen.X, screen.Y), false);
        var before = hero.transform.position;
        HeroRoom.Keys(room.A, true, KeyCode.Space);
        room.Step();
        HeroRoom.Keys(room.A, false, KeyCode.Space);
        room.Until(() => !hero.dashing, "the dash ended");
        var moved = hero.transform.position - before;
        // The target is 10 units away but the hero passes 15: the cursor gives the direction, not
        // the end point. It lies at +x in the world, so the sign is the same for both teams.
        Assert.True(moved.X > 15f && MathF.Abs(moved.Z) < 1f, $"moved {moved}");

        // Walking up the screen and dashing: further the same way (with the energy for a full dash).
        HeroRoom.Keys(room.A, true, KeyCode.W);
        room.Step(20);
        // The first dash spent energy, and a dash without enough of it covers only half the
        // distance, which would miss the 15 units below.
        hero.energy!.energy = hero.energy.maxEnergy;
        before = hero.transform.position;
        HeroRoom.Keys(room.A, true, KeyCode.Space);
        room.Step();
        HeroRoom.Keys(room.A, false, KeyCode.Space);
        room.Until(() => !hero.dashing, "the dash ended");
        moved = hero.transform.position - before;
        Assert.True(moved.Z * (team == 1 ? 1 : -1) > 15f, $"moved {moved}");
    }

    [Theory]
    // scheme, large skill button, small skill button and roll button
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void The_on_screen_buttons_follow_the_scheme_and_the_roll_button_dashes_in_the_frame_it_is_pressed(int scheme, bool large, bool smallAndRoll)
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        Controller.Of(room.A.World)!.SetMode(scheme, 0);
        room.Step(2);
        var controls = TouchControls.Of(room.A.World)!;
        // The small skill button and the roll button appear together, in scheme 1 alone; scheme 0
        // has the large button and scheme 2 has none of them.
        Assert.Equal((large, smallAndRoll, smallAndRoll), (controls.ShowsLargeSkill, controls.ShowsSmallSkill, controls.ShowsRoll));
        Assert.False(controls.ShowsJoystick);
        // The other two schemes end here, as they show no roll button to press.
        if (!smallAndRoll) return;
        // The button's transform position is used directly as the pointer's screen position.
        var at = controls.buttonRoll!.transform.position;
        room.A.World.Input.SetPointer(new Vector2(at.X, at.Y), true);
        room.Step();
        Assert.True(hero.dashing);
        // The press on the button half never steers.
        Assert.Equal(Vector3.Zero, hero.movementVector);
        HeroRoom.Touch(room.A, Vector2.Zero, down: false);
        room.Step();
        // The hero dies after the finger is lifted, and a frame later neither the roll button nor
        // the joystick may remain.
        Kill(hero);
        room.Step();
        Assert.False(controls.ShowsRoll || controls.ShowsJoystick);
    }

    /// <summary>
    /// The damage is far above the health of the heroes killed with it, and the two zero ids mean
    /// that no attacker is credited.
    /// </summary>
    private static void Kill(Actor unit) => unit.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);

    [Fact]
    public void A_hero_next_to_an_enemy_strikes_it_by_its_attack_clip_and_runs_while_striking_when_steered()
    {
        // The crawler stands 1.4 units in front of team 1's spawn, so the hero can strike without
        // being steered.
        using var room = new HeroRoom(Lane(m => m.teams[2].objects.Add(new MapObject { kind = MapObject.Minion, template = Roster.Crawler.path, position = [0, 0, -18.6f] })), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        var minion = room.A.Gameplay!.teams[2].minions!.minions[0];
        var hits = new List<float>();
        // Only blows by this hero on this minion are collected, so other damage in the match
        // cannot change the count.
        MatchEvents.Of(room.A.World).Damaged += h => { if (h.target == minion.at && h.hitter == hero) hits.Add(h.damage); };
        // This is two and a half seconds; with one blow per second between one and three can land,
        // depending on when the first clip starts.
        room.Step(150);
        var model = hero.actorModel!;
        Assert.Equal(("baseMeleeAttack", "meleeAttack"), (model.currentAnimationLayer0, model.currentAnimationLayer1));
        // One blow per attack clip of a second, for the hero's attack power.
        Assert.InRange(hits.Count, 1, 3);
        Assert.All(hits, d => Assert.Equal(hero.attackPower, d));
        // Steered while it has a target: the legs run, the upper body keeps striking.
        for (var i = 0; i < 5; i++)
        {
            HeroRoom.Touch(room.A, i == 0 ? new Vector2(-6, -10) : new Vector2(-3, -10));
            room.Step();
        }
        // Layer 0 switches from the standing attack to running while layer 1 keeps the strike, so
        // steering does not break off the attack.
        Assert.Equal(("run", "meleeAttack"), (model.currentAnimationLayer0, model.currentAnimationLayer1));
    }

    [Fact]
    public void A_ranged_hero_shoots_at_an_enemy_in_its_reach_and_both_peers_see_the_shot()
    {
        // The fighter stands 9 units from the spawn, so the hero's blow has to travel as a
        // projectile.
        using var room = new HeroRoom(Lane(m => m.teams[2].objects.Add(new MapObject { kind = MapObject.Minion, template = Roster.Fighter.path, position = [0, 0, -11f] })));
        var hero = room.LocalHero(room.B, 1, HeroRoster.Velaria);
        var minion = room.B.Gameplay!.teams[2].minions!.minions[0];
        // Both peers must hold a projectile in the same frame, before the test waits for the
        // damage; a shot known only to its owner would fail here.
        room.Until(() => room.A.Gameplay!.projectiles.Count > 0 && room.B.Gameplay!.projectiles.Count > 0, "a shot on both peers", 240);
        Assert.Equal("rangeAttack", hero.actorModel!.currentAnimationLayer1);
        room.Until(() => minion.at.health < minion.at.maxHealth, "the shot landed", 240);
    }

    [Fact]
    public void A_flick_dashes_in_the_frame_it_ends()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        HeroRoom.Touch(room.A, new Vector2(-10, -10));
        room.Step();
        // The finger jumps 6 units within one frame and is lifted in the next. The dash must wait
        // for the lift, so the hero is not dashing while the finger is still down.
        HeroRoom.Touch(room.A, new Vector2(-10, -4));
        room.Step();
        Assert.False(hero.dashing);
        HeroRoom.Touch(room.A, new Vector2(-10, -4), down: false);
        room.Step();
        Assert.True(hero.dashing);
        // Flicked up the screen: the dash vector points back down, the hero goes up.
        Assert.True(hero.dashingVector.Z < -0.99f);
        // The request is used up by the dash it started; left standing, it would ask for another
        // one.
        Assert.False(Controller.Of(room.A.World)!.shouldRoll);
    }

    [Fact]
    public void The_skill_key_reaches_the_hero_once_and_not_while_casting_is_blocked()
    {
        using var room = new HeroRoom(Lane(), peers: 1, desktopKeys: true);
        var hero = room.LocalHero(room.A, 1);
        var asked = 0;
        MatchEvents.Of(room.A.World).SkillRequested += h => asked += h == hero ? 1 : 0;
        HeroRoom.Keys(room.A, true, KeyCode.Q);
        // The key is held for ten frames but asks for the skill once, as holding it is not a new
        // press.
        room.Step(10);
        Assert.Equal(1, asked);
        HeroRoom.Keys(room.A, false, KeyCode.Q);
        hero.castingBlocked = true;
        // The key goes down while casting is blocked and is still held when the block ends. The
        // two frames together add exactly one request, which brings the count from 1 to 2.
        HeroRoom.Keys(room.A, true, KeyCode.E);
        room.Step();
        hero.castingBlocked = false;
        room.Step();
        Assert.Equal(2, asked);
    }

    [Fact]
    public void A_name_is_cut_for_the_tag_and_shown_as_plain_text_on_both_peers_and_only_its_owner_steers_it()
    {
        using var room = new HeroRoom(Lane());
        var hero = room.LocalHero(room.B, 2, name: "FourteenChars!");
        room.Step(2);
        var copy = HeroRoom.CopyOf(room.A, hero)!;
        foreach (var (peer, h) in new[] { (room.A, copy), (room.B, hero) })
        {
            // The name has 14 characters; the first ten and three dots remain, and the owner and
            // the copy must agree on it.
            Assert.Equal("FourteenCh...", h.playerName);
            Assert.Equal("FourteenCh...", HeroHud.Of(peer.World)!.TagsOf(h)!.Value.name);
            Assert.Equal("1", HeroHud.Of(peer.World)!.TagsOf(h)!.Value.level);
            Assert.Equal(2, h.at.team);
        }
        Assert.True(hero.isPlayerHero);
        Assert.False(copy.isPlayerHero);
        // Only the owner's peer registers the hero as its user's hero; the other peer has none.
        Assert.Same(hero, room.B.Gameplay!.hero);
        Assert.Null(room.A.Gameplay!.hero);

        // A long name with markup and a control character travels as at most 32 units of plain text.
        hero.SetName("<color=red>x</color>\u0007" + new string('n', 40));
        room.Step(2);
        // The opening of the markup is exactly ten characters long and appears as typed, so it is
        // treated as text and not as a colour.
        Assert.Equal("<color=red...", copy.playerName);
        Assert.False(HeroHud.Of(room.A.World)!.TagsOf(copy) is null);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, the tenth and eleventh. Cutting after ten would split it,
    /// so that name stops after nine digits. The last row loses its null character and line break
    /// and is then short enough to stay whole.
    /// </summary>
    [Theory]
    [InlineData("Velaria", "Velaria")]
    [InlineData("FourteenChars!", "FourteenCh...")]
    [InlineData("123456789\U0001F600x", "123456789...")]
    [InlineData("a\u0000b\nc", "abc")]
    public void Shown_names_are_plain_and_never_split_a_character(string name, string shown) =>
        Assert.Equal(shown, Avatar.ShownName(Avatar.PlainName(name)));

    [Fact]
    public void A_boss_has_twice_its_health_and_taunts_the_local_hero_once_and_a_tutorial_hero_half()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        var boss = (Avatar)room.A.World.Instantiate(room.A.World.Templates.Get(HeroRoster.Iron.path)!).GetComponent<Avatar>()!;
        boss.SetBoss();
        var twice = 2f * HeroRoster.Iron.health;
        // Default, current and maximum health are all doubled, so the boss starts full.
        Assert.Equal((twice, twice, twice), (boss.at.defaultHealth, boss.at.health, boss.at.maxHealth));
        Assert.Same(boss, room.A.Gameplay!.boss);
        Assert.NotNull(boss.GetComponentInChildren<BossMark>());
        var tutorial = room.A.World.Instantiate(room.A.World.Templates.Get(HeroRoster.Iron.path)!).GetComponent<Avatar>()!;
        tutorial.SetTutorialHero(passiveBehaviour: true);
        Assert.Equal((HeroRoster.Iron.health / 2f, HeroRoster.Iron.health / 2f), (tutorial.at.health, tutorial.at.maxHealth));

        var said = new List<string>();
        // The listener is added before the first targeting, since the taunt is spoken only once
        // and would otherwise be missed.
        MatchEvents.Of(room.A.World).Speech += (_, text, _) => said.Add(text);
        hero.RAW_SetOtherAttackTarget(boss.at);
        // Dropping the target and taking it again is what could repeat the taunt; the list must
        // still hold one line.
        hero.RAW_SetOtherAttackTarget(null);
        hero.RAW_SetOtherAttackTarget(boss.at);
        Assert.Equal(new[] { Avatar.BossTaunt }, said);
        room.Step();
        Assert.Equal(new[] { Avatar.BossTaunt }, HeroHud.Of(room.A.World)!.BubbleTexts);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_camera_stands_behind_the_own_end_and_leads_the_walk(int team)
    {
        using var room = new HeroRoom(Lane(), peers: 1, desktopKeys: true);
        var hero = room.LocalHero(room.A, team);
        var rig = CameraObject.Of(room.A.World)!;
        // Turning the forward vector by the camera's rotation gives its viewing direction, whose z
        // sign tells which end of the lane it faces.
        var looks = Vector3.Transform(Vec.Forward, rig.camera!.transform.rotation);
        // Each side looks along the map away from its own base.
        Assert.True(looks.Z * (team == 1 ? 1 : -1) > 0.5f);
        Assert.Equal(team == 1 ? -rig.offsetZ : rig.offsetZ, rig.offsetVector.Z);
        HeroRoom.Keys(room.A, true, KeyCode.W);
        room.Step(10);
        // The camera aims 30 units ahead of the walking hero, towards the enemy's end, on top of
        // its fixed offset.
        var lead = team == 1 ? 30f : -30f;
        Assert.Equal(hero.transform.position.Z + rig.offsetVector.Z + lead, rig.FollowTarget().Z, 2);
        Assert.Equal(hero.transform.position.X, rig.FollowTarget().X, 2);
        // The hero stays in view as it walks.
        room.Step(120);
        var seen = rig.camera.WorldToViewportPoint(hero.transform.position);
        // Viewport coordinates run from 0 to 1, so the hero has to keep a tenth of the view away
        // from the borders.
        Assert.InRange(seen.Y, 0.1f, 0.9f);
        Assert.InRange(seen.X, 0.1f, 0.9f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_view_stays_inside_the_maps_bounds_and_a_map_smaller_than_the_view_stays_centred(int team)
    {
        using var room = new HeroRoom(Lane(m => m.camera = new CameraBounds { left = -20, right = 20, bottom = -80, top = 30 }), peers: 1);
        var hero = room.LocalHero(room.A, team);
        var rig = CameraObject.Of(room.A.World)!;
        (float bottom, float top) Edges()
        {
            // The camera is placed at once instead of following over several frames, so the edges
            // can be measured without a step.
            rig.ResetToHeroPosition();
            var z = new List<float>();
            foreach (var edge in new[] { 0.5f, room.A.World.Screen.height - 0.5f })
            {
                var ray = rig.camera!.ScreenPointToRay(new Vector2(room.A.World.Screen.width / 2f, edge));
                // Follows the ray down to height 0. From a height of 10 with a downward slope of
                // 0.5, for instance, the factor is 20. The half pixel used above picks the centres
                // of the first and last pixel rows.
                z.Add((ray.origin + ray.direction * (-ray.origin.Y / ray.direction.Y)).Z);
            }
            // The camera is turned for team 2, so the lower edge of the screen may have the higher
            // z; sorting makes the result the same for both teams.
            return (z.Min(), z.Max());
        }
        // At the spawn, near the bottom bound: the ground at the edges of the view lies within the bounds.
        var (low, high) = Edges();
        Assert.InRange(low, -80.01f, 30.01f);
        Assert.InRange(high, -80.01f, 30.01f);
        // Along x the lane of 40 is wider than the view: the view keeps to the hero's side but not past the edge.
        var (_, _, side) = rig.ViewReach();
        Assert.True(side < 20f);
        // The hero stands 1 unit from the right bound at 20, where a centred view would reach past
        // it; the camera has to stop half a view width short of the bound.
        hero.PositionPlayer(new Vector3(19, 0, hero.transform.position.Z), Quaternion.Identity);
        Assert.Equal(20f - side, rig.transform.position.X, 2);
        // A map shorter than the view: the view stays over its middle.
        var map = room.A.World.GetSingleton<Map>()!;
        // The bounds of the live map are pulled in to 8 units along z, less than the view shows,
        // so both edges cannot be kept inside.
        map.boundryBottom!.position = new Vector3(0, 0, -4);
        map.boundryTop!.position = new Vector3(0, 0, 4);
        (low, high) = Edges();
        Assert.True(low < -4f && high > 4f);
        Assert.Equal(0f, (low + high) / 2f, 1);
    }

    [Fact]
    public void Esc_pauses_and_continues_a_match_of_one_and_number_keys_train_what_the_gold_pays_for()
    {
        using var room = new HeroRoom(Lane(m => m.teams[1].objects.Add(new MapObject { kind = MapObject.Castle, position = [6, 0, -25] })), peers: 1, desktopKeys: true);
        var world = room.A.World;
        var hero = room.LocalHero(room.A, 1);
        var gp = room.A.Gameplay!;
        // The user's hero deals its team's deck: the stored choice, or the first available minions.
        var castle = gp.teams[1].castle!;
        Assert.Equal(Roster.AvailableMinions.Take(3).Select(m => m.slug), castle.minionsInDeck.Select(m => m.minion.slug));
        // The key is held for one frame and released for another, so a second call with the same
        // key counts as a new press.
        void Press(KeyCode key)
        {
            HeroRoom.Keys(room.A, true, key);
            room.Step();
            HeroRoom.Keys(room.A, false, key);
            room.Step();
        }
        Press(KeyCode.Escape);
        Assert.True(gp.matchPaused);
        Assert.Equal(0f, world.Time.timeScale);
        Assert.Equal(MatchScreens.Paused, MatchScreens.Resolve(gp));
        Assert.Equal(MatchScreens.Paused, MatchScreenPages.Of(world)!.current);
        Press(KeyCode.Escape);
        Assert.Equal(MatchScreens.Ingame, MatchScreenPages.Of(world)!.current);
        Assert.False(gp.matchPaused);
        Assert.Equal(1f, world.Time.timeScale);

        var price = castle.Price(2);
        // One gold below the price must buy nothing; the exact price then buys one level and
        // leaves 0. The third number key belongs to slot 2, as slots count from zero.
        gp.teams[1].gold = price - 1;
        Press(KeyCode.Alpha3);
        Assert.Equal(0, castle.GetLevelOfMinionInSlot(2));
        gp.teams[1].gold = price;
        Press(KeyCode.Alpha3);
        Assert.Equal(1, castle.GetLevelOfMinionInSlot(2));
        Assert.Equal(0, gp.teams[1].gold);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Developer_keys_work_only_with_dev_and_ctrl_and_never_steer_the_hero(bool dev)
    {
        using var room = new HeroRoom(Lane(), peers: 1, desktopKeys: true);
        room.A.World.GetSingleton<DesktopControlsOn>()!.developerKeys = dev;
        var hero = room.LocalHero(room.A, 1);
        var rig = CameraObject.Of(room.A.World)!;
        var from = hero.transform.position;
        var turned = rig.transform.rotation;
        HeroRoom.Keys(room.A, true, KeyCode.LeftControl, KeyCode.F);
        room.Step();
        HeroRoom.Keys(room.A, false, KeyCode.F);
        // Control stays down from the step before, so E and W arrive as combinations and not as
        // the plain keys for skill and walking.
        HeroRoom.Keys(room.A, true, KeyCode.E, KeyCode.W);
        room.Step(30);
        HeroRoom.Keys(room.A, false, KeyCode.LeftControl, KeyCode.E, KeyCode.W);
        // The position must match exactly with and without developer keys: while control is held,
        // W does not walk in either case.
        Assert.Equal(from, hero.transform.position);
        Assert.Equal(dev, rig.GetComponent<DeveloperCamera>()!.detached);
        Assert.Equal(dev, rig.transform.rotation != turned);
        // The plain key walks as ever.
        HeroRoom.Keys(room.A, true, KeyCode.W);
        room.Step(10);
        Assert.True(hero.transform.position.Z > from.Z + 0.5f);
    }

    [Fact]
    public void A_shake_of_three_lasts_sixty_frames_also_while_time_stands_and_a_missing_spawn_moves_nothing()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        room.LocalHero(room.A, 1);
        var rig = CameraObject.Of(room.A.World)!;
        var rest = rig.camera!.transform.localPosition;
        // Stopping game time shows that the shake counts frames, not scaled seconds.
        room.A.World.Time.timeScale = 0f;
        rig.CameraShake(3f, 10f);
        var frames = 0;
        // The limit of 100 makes a shake that never stops fail the count below instead of hanging
        // the test.
        while (rig.shaking && frames < 100)
        {
            room.Step();
            frames++;
        }
        Assert.Equal(60, frames);
        room.Step();
        // One frame after the shake the camera must be back at its exact resting place, with no
        // offset left over.
        Assert.Equal(rest, rig.camera.transform.localPosition);
        room.A.World.Time.timeScale = 1f;
        var at = rig.transform.position;
        // The lane has a single spawn per team, so index 7 finds none and the camera has to stay
        // where it is.
        rig.SetStartPosition(1, 7);
        Assert.Equal(at, rig.transform.position);
    }

    [Fact]
    public void The_controls_of_a_local_hero_killed_on_another_peer_go_away_with_it()
    {
        using var room = new HeroRoom(Lane());
        var hero = room.LocalHero(room.B, 1);
        for (var i = 0; i < 5; i++)
        {
            HeroRoom.Touch(room.B, i == 0 ? new Vector2(-6, -14) : new Vector2(-6, -10));
            room.Step();
        }
        Assert.True(Joystick3D.Of(room.B.World)!.shown);
        // The fatal damage is dealt to the copy on A, so the death has to travel to the peer that
        // owns the hero.
        HeroRoom.CopyOf(room.A, hero)!.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        for (var i = 0; i < 3; i++)
        {
            // The finger is kept down during and after the death, so the joystick must vanish
            // because the hero died and not because the touch ended.
            HeroRoom.Touch(room.B, new Vector2(-6, -10));
            room.Step();
        }
        Assert.True(hero.dead);
        Assert.False(Joystick3D.Of(room.B.World)!.shown);
        Assert.False(TargetMark.Of(room.B.World)!.shown);
        Assert.Equal(MatchScreens.Dead, MatchScreens.Resolve(room.B.Gameplay));
    }
}
