using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A hero: the unit a player steers (on its owner's peer, through the <see cref="Controller"/>) or
/// the hero AI steers. This file: its parts, designer values and state, creation, set-up and the
/// per-frame step. By duty: Avatar.Control.cs (movement, dash, turning, animations),
/// Avatar.Progression.cs (experience, levels, regeneration, death, resurrection and the fall).
/// </summary>
public partial class Avatar : Actor
{
    /// <summary>Longest name a peer may send; a longer one is cut on receipt.</summary>
    public const int MaxNameLength = 32;
    /// <summary>Name tags show this many text units, then "...".</summary>
    public const int ShownNameLength = 10;
    public const string BossTaunt = "I will chunk you in pieces!";

    // Parts found at creation.
    public CharacterController? cc;
    public ICaster? caster;
    public IActorPerks? perks;
    /// <summary>The energy that dashes and skills spend (the caster's).</summary>
    public IHeroEnergy? energy;

    // Designer values (from the kind's definition).
    public float dashingSpeed = 1f;
    public float dashingDuration = 0.6f;
    public float dashEnergyCost = 10f;
    public float touchSensitivity = 1f;
    public float resurrectDuration = 3f;
    public string playClass = "";
    public Transform? playerNamePosition, hideIconPosition;

    // State.
    /// <summary>The remote-call id of the player record the hero belongs to; 0 for none.</summary>
    public int playerRpcID;
    /// <summary>The name as the name tag shows it (plain text, cut to its first ten units).</summary>
    public string playerName = "";
    public float numberOfDeaths;
    public bool movementBlocked = true, dashingBlocked = true, castingBlocked = true;
    public bool basePortBlocked;
    public bool isPlayerHero;
    /// <summary>
    /// The local user's hero, not handed to the computer: only then do the input, the controller's
    /// walk and its knock-back apply. A local hero under autoplay walks by its agent alone (the
    /// controller's moves on top of the agent's held it back among other bodies).
    /// </summary>
    public bool steeredByUser => isPlayerHero && !isAI;
    public float xp;
    public bool isBoss;
    public float resurrectCounter;
    public bool resurrecting;
    public bool hasMadeBossSpeechBubble;
    public Vector3 movementVector;
    public Vector3 dashingVector;
    public bool dashing;
    public bool isAI;
    public Vector3 movementVectorLerped;
    public float dashingCounter;
    public float dashingEnergy;
    public int perksReceived;
    /// <summary>Between a reset and the landing of its fall: invisible, not collidable, blocked.</summary>
    public bool falling;
    private IntervalTimer xpTimer, regenerationTimer;
    public float xpCounter { get => xpTimer.elapsed; set => xpTimer.elapsed = value; }
    public float regenerationCounter { get => regenerationTimer.elapsed; set => regenerationTimer.elapsed = value; }

    private MatchEvents events => MatchEvents.Of(World);

    protected override void Awake()
    {
        base.Awake();
        cc = GetComponent<CharacterController>();
        caster = GetComponentInChildren<ICaster>(true);
        perks = GetComponentInChildren<IActorPerks>(true);
        energy = GetComponentInChildren<IHeroEnergy>(true);
        if (caster is null) Seams.ReportUnfilled<ICaster>(World, "heroes have no passive skills");
        if (perks is null) Seams.ReportUnfilled<IActorPerks>(World, "heroes have no perks: no dodge, speed factor 1");
        if (energy is null) Seams.ReportUnfilled<IHeroEnergy>(World, "heroes have no energy: dashes are paid in full");
        stepSounds ??= GetComponent<StepSounds>();
        playerNamePosition ??= transform.Find("PlayerNamePosition");
        hideIconPosition ??= transform.Find("HideIconPosition");
        gameplay?.heroes.Add(this);
        caster?.SetHero(this);
        events.RaiseHeroCreated(this);
    }

    // ----- hooks of the actor core -----

    public override float IncomingDamageFactor() => dashing ? 0.5f : 1f;

    public override void OnDamaged(int actorHitID, int projectileHitID, bool invincible)
    {
        if (!invincible) caster?.TakeDamage(actorHitID);
    }

    protected override void OnHitDealt(AttackTarget target) => caster?.HitTarget(target);
    public override float? DodgeChance() => perks?.ChanceDodge() ?? 0f;
    protected override float PerkMovementSpeedFactor() => perks?.MovementSpeedAfterAffection() ?? 1f;
    protected override void OnEnterAura(IAura aura) => caster?.EnterAura(aura);
    protected override void OnLeaveAura(IAura aura) => caster?.LeaveAura(aura);

    /// <summary>A hero's side is kept for peers that join or come back later: nothing else tells them.</summary>
    protected override bool keepTeamForLateJoiners => true;

    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        gameplay?.GetTeam(team)?.heroes?.AddHeroToPool(this);
    }

    public override void EnableModel(bool onOff)
    {
        base.EnableModel(onOff);
        perks?.EnableModels(onOff);
    }

    protected override void DieParts(int actorHitID, int projectileHitID) => perks?.Die(actorHitID, projectileHitID);

    /// <summary>A hero is named by its player; one without a player by its actor name.</summary>
    public override string KillName() => playerName.Length > 0 ? playerName : actorName;

    /// <summary>What every peer holds alike of a hero: its player, shown name, experience, deaths and perk points.</summary>
    public override void DeclareState(AgreedState state)
    {
        base.DeclareState(state);
        state.Field("player", playerRpcID);
        state.Field("name", playerName);
        state.Field("skin", activeSkinSlug);
        state.Field("xp", xp);
        state.Field("deaths", numberOfDeaths);
        state.Field("perksReceived", perksReceived);
    }

    // ----- set-up (owner's peer: team, player, name, control, boss, then reset) -----

    public void SetPlayer(int playerOriginID)
    {
        RAW_SetPlayer(playerOriginID);
        ActorRPC.SetPlayer.Send(pv, RpcTarget.OthersBuffered, playerOriginID);
    }

    public void RAW_SetPlayer(int playerOriginID) => playerRpcID = playerOriginID;

    /// <summary>Shows the name here and sends it, at most 32 units of plain text, to the other peers.</summary>
    public void SetName(string name)
    {
        name = PlainName(name);
        RAW_SetPlayerName(name);
        ActorRPC.SetPlayerName.Send(pv, RpcTarget.OthersBuffered, name);
    }

    public void RAW_SetPlayerName(string name)
    {
        playerName = ShownName(PlainName(name));
        events.RaiseHeroNamed(this);
    }

    /// <summary>Shows that look of the hero here and on the other peers; an unknown look shows the Default.</summary>
    public void SetSkin(string slug)
    {
        RAW_SetSkin(slug);
        ActorRPC.SetSkin.Send(pv, RpcTarget.OthersBuffered, activeSkinSlug);
    }

    /// <summary>A look this hero does not have (another build's, a forged one) shows its first, the Default.</summary>
    public void RAW_SetSkin(string? slug)
    {
        if (actorModel is not { skins.Length: > 0 } model) return;
        model.ActivateSkin(model.GetSkinByReference(slug ?? "")?.slug ?? model.skins[0].slug);
    }

    /// <summary>The reference of the shown look; empty without a model.</summary>
    public string activeSkinSlug => actorModel?.activeSkin?.slug ?? "";

    /// <summary>A name as the peers accept it: no control characters, at most 32 units, never a broken pair.</summary>
    public static string PlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var plain = new string(name.Where(c => !char.IsControl(c)).ToArray());
        return Cut(plain, MaxNameLength);
    }

    /// <summary>The name tag's text: a name longer than ten units is cut to ten and "..." follows.</summary>
    public static string ShownName(string name) => name.Length > ShownNameLength ? Cut(name, ShownNameLength) + "..." : name;

    /// <summary>The first <paramref name="units"/> text units, one fewer when the cut would split a surrogate pair.</summary>
    private static string Cut(string s, int units)
    {
        if (s.Length <= units) return s;
        var n = char.IsHighSurrogate(s[units - 1]) ? units - 1 : units;
        return s[..n];
    }

    /// <summary>Makes this the local user's hero (this peer only): the camera, the ring and the display follow it.</summary>
    public void SetAsPlayerHero()
    {
        isPlayerHero = true;
        var gp = gameplay;
        gp?.GetTeam(at.team)?.castle?.SetPlayerDeck(SelectedMinions(World));
        if (gp is not null) gp.hero = this;
        CameraObject.Of(World)?.AssignHero(this);
        caster?.SetPlayerHero();
        events.RaiseLocalHeroAssigned(this);
    }

    /// <summary>The local user's chosen minions (stored selections), the first available ones for a slot without a known choice.</summary>
    public static IReadOnlyList<string> SelectedMinions(World world)
    {
        var slugs = new string[Castle.DeckSize];
        for (var i = 0; i < slugs.Length; i++)
        {
            var chosen = world.Preferences.GetString("selectedMinion" + (i + 1));
            slugs[i] = Roster.AvailableMinions.Any(m => m.slug == chosen) ? chosen : Roster.AvailableMinions[i].slug;
        }
        return slugs;
    }

    /// <summary>Switches computer control on this peer.</summary>
    public void SetAI(bool onOff)
    {
        isAI = onOff;
        if (na is not null) na.enabled = false;
        movementVector = Vector3.Zero;
        // The first look, sent by the owner so that every peer shows (and hashes) the same one.
        if (actorModel is { skins.Length: > 0 } model)
        {
            if (isMine) SetSkin(model.skins[0].slug);
            else model.ActivateSkin(model.skins[0].slug);
        }
    }

    /// <summary>Makes the hero a boss on its owner's peer: the mark over it and twice its health.</summary>
    public void SetBoss()
    {
        isBoss = true;
        BossMark.Attach(this, gameplay?.bossMarkTemplate);
        at.SetDefaultHealth(at.defaultHealth * 2f);
        if (gameplay is { } gp) gp.boss = this;
    }

    /// <summary>Weakens the hero for the tutorials: half its health.</summary>
    public void SetTutorialHero(bool passiveBehaviour)
    {
        at.SetDefaultHealth(at.defaultHealth * 0.5f);
        tutorialPassive = passiveBehaviour;
    }

    /// <summary>The tutorial asked for a hero that does not attack on its own (read by the hero AI).</summary>
    public bool tutorialPassive;

    public override void RAW_SetOtherAttackTarget(AttackTarget? target)
    {
        base.RAW_SetOtherAttackTarget(target);
        if (!isPlayerHero) return;
        var mark = TargetMark.Of(World);
        if (target is null) mark?.Hide();
        else mark?.Show();
        if (target?.actor is Avatar { isBoss: true } boss && !hasMadeBossSpeechBubble)
        {
            hasMadeBossSpeechBubble = true;
            events.RaiseSpeech(boss, BossTaunt, 3f);
        }
    }

    // ----- the frame -----

    protected override void Update()
    {
        base.Update();
        var gp = gameplay;
        if (gp is null || !gp.matchStarted || gp.matchPaused || gp.matchFinished) return;
        if (dead)
        {
            if (isMine) Resurrection();
            return;
        }
        if (steeredByUser)
        {
            Inputs();
            Moving();
            RequestSkill();
        }
        Dashing();
        if (isMine && !dead)
        {
            Regeneration();
            XpFromCombat();
        }
    }

    /// <summary>True while the local user's hero stands hidden in grass with nothing to fight (its icon shows).</summary>
    public bool showsHideIcon => isPlayerHero && !dead && inHideouts.Count > 0 && otherChargeTarget is null && cc is { enabled: true };
}

/// <summary>The energy a hero spends on dashes and skills.</summary>
public interface IHeroEnergy
{
    float energy { get; set; }
    float maxEnergy { get; }
}

/// <summary>The boss's mark: a crown over its head that keeps its world rotation.</summary>
public sealed class BossMark : Component
{
    private Quaternion rotation = Quaternion.Identity;

    public static BossMark Attach(Avatar hero, Template? template)
    {
        var height = hero.definition?.height ?? 2f;
        var go = template is not null
            ? hero.World.Instantiate(template, hero.transform.position, Quaternion.Identity, hero.transform)
            : Default(hero);
        go.transform.localPosition = new Vector3(0, height + 1.6f, 0);
        return go.GetComponent<BossMark>() ?? go.AddComponent<BossMark>();
    }

    private static GameObject Default(Avatar hero)
    {
        var go = new GameObject("BossMark", hero.World);
        go.transform.SetParent(hero.transform, worldPositionStays: false);
        var gold = new Color(1f, 0.8f, 0.15f);
        Looks.Part(go, "Band", Mesh.Cylinder(1.1f, 0.35f), Vector3.Zero, gold);
        for (var i = 0; i < 5; i++)
        {
            var a = i / 5f * MathF.PI * 2f;
            Looks.Part(go, "Spike" + i, Mesh.Cone(0.32f, 0.55f), new Vector3(MathF.Cos(a) * 0.45f, 0.42f, MathF.Sin(a) * 0.45f), gold);
        }
        return go;
    }

    protected override void LateUpdate() => transform.rotation = rotation;
}
