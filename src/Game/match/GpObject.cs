using Engine;

namespace Arena;

/// <summary>
/// Base of every networked gameplay object (actors, buffs, perks, projectiles): its remote-call
/// id, team membership, level and the replicated team assignment and reset.
/// </summary>
public class GpObject : Component, IAgreedState
{
    public string slug = "";
    /// <summary>The network view's id, read once at creation; -1 before.</summary>
    public int rpcID = -1;
    public TeamElement? te;
    public NetworkView? pv;
    public Collider? collider;
    public IAura[] auras = [];
    public IGpObjectPart? blob;
    public int level = 1;
    public GpObjectModel? gpObjectModel;
    public Template? portraitTemplate;

    public Gameplay? gameplay => Game.Of(World)?.gameplay;

    protected override void Awake()
    {
        level = 1;
        pv = GetComponent<NetworkView>();
        te = GetComponent<TeamElement>();
        blob = GetComponentInChildren<IGpObjectPart>(true);
        auras = GetComponentsInChildren<IAura>(true).ToArray();
        gpObjectModel = GetComponentInChildren<GpObjectModel>(true);
        collider = GetComponent<Collider>();
        blob?.SetOwner(this);
        foreach (var a in auras) a.SetOwner(this);
        rpcID = pv?.viewID ?? -1;
    }

    /// <summary>The team and level every peer must agree on; kinds add their own.</summary>
    public virtual void DeclareState(AgreedState state)
    {
        state.Field("team", te?.team ?? 0);
        state.Field("level", level);
    }

    /// <summary>Assigns the team here and on the other peers (kept for late joiners only by kinds that ask for it).</summary>
    public virtual void SetTeam(int team)
    {
        RAW_SetTeam(team);
        GpObjectRPC.SetTeam.Send(pv, keepTeamForLateJoiners ? RpcTarget.OthersBuffered : RpcTarget.Others, team);
        HideAuraVisualsUnlessLocalTeam(team);
    }

    /// <summary>
    /// The assigning peer's part of a team assignment: an object that is not on the local user's
    /// team shows no aura visuals here. Receivers of the team call leave the visuals alone.
    /// </summary>
    public void HideAuraVisualsUnlessLocalTeam(int team)
    {
        if (team == MatchNetwork.LocalPlayerTeam(World)) return;
        foreach (var a in auras) a.HideVisual();
    }

    public virtual void RPC_SetTeam(int team) => RAW_SetTeam(team);

    /// <summary>
    /// Whether a peer that joins later learns this object's team. Objects spawned during play (a
    /// wave's minions) have no other way to learn it, so without it a late peer would see them
    /// on no side.
    /// </summary>
    protected virtual bool keepTeamForLateJoiners => false;

    public virtual void RAW_SetTeam(int team)
    {
        te?.SetTeam(team);
        gpObjectModel?.SetTeam(team);
    }

    /// <summary>Back to the kind's fresh state here and, kept for late joiners, on the other peers.</summary>
    public virtual void Reset()
    {
        RAW_Reset();
        GpObjectRPC.Reset.Send(pv, RpcTarget.OthersBuffered);
    }

    public void RPC_Reset() => RAW_Reset();

    public virtual void RAW_Reset()
    {
        foreach (var a in auras) a.RAW_Reset();
    }
}
