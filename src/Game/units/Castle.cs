using Engine;

namespace Arena;

/// <summary>
/// A team's castle: its deck of three minion slots turns the team's gold into stronger and more
/// numerous minions, automatically on the castle owner's peer and by explicit training from any
/// member of the team. Every peer holds the same deck, levels and gold: the deck travels as one
/// call, and each automatic development is sent as its own call with the gold it cost.
/// </summary>
public sealed class Castle : Component, IAgreedState
{
    public const int DeckSize = 3;
    /// <summary>The most one development can cost; a call claiming more is refused.</summary>
    public const int MaxPrice = 1_000_000;

    public int team;
    public NetworkView? pv;
    public readonly List<MinionInDeck> minionsInDeck = new();
    public int minionInDevelopment;
    public int vsModeMultiplier = 1;
    private bool developing;

    private Gameplay? gameplay => Game.Of(World)?.gameplay;
    private Team? own => gameplay?.GetTeam(team);
    public bool isMine => pv is null || pv.isMine;

    protected override void Awake()
    {
        pv = GetComponent<NetworkView>();
        (GetComponent<CastleRPC>() ?? gameObject.AddComponent<CastleRPC>()).castle = this;
    }

    /// <summary>The deck, its levels and the cursor: every peer holds the same.</summary>
    public void DeclareState(AgreedState state)
    {
        state.Field("deck", string.Join(",", minionsInDeck.Select(s => $"{s.minion.slug}:{s.minionLevel}")));
        state.Field("minionInDevelopment", minionInDevelopment);
    }

    /// <summary>The room-size factor on prices, from the map every peer loaded (not from each peer's own search).</summary>
    public static int VsModeMultiplier(string? vsMode) => vsMode switch { "1v1" => 1, "2v2" => 2, "3v3" => 3, _ => 1 };

    public int Price(int slot) => slot >= 0 && slot < minionsInDeck.Count ? minionsInDeck[slot].effectiveGoldCost : int.MaxValue;

    /// <summary>Built by the map build on every peer; the castle's owner deals a computer deck for everyone.</summary>
    public void SetDeck(int team)
    {
        this.team = team;
        vsModeMultiplier = VsModeMultiplier(Map.Of(World)?.vsMode);
        if (isMine) SetAIDeck();
    }

    /// <summary>Three random available minions, sent to every peer.</summary>
    public void SetAIDeck() => SetPlayerDeck(DrawComputerDeck(Random));

    /// <summary>A computer player's deck: three of the available minions drawn from <paramref name="random"/>, repeats allowed.</summary>
    public static string[] DrawComputerDeck(WorldRandom random)
    {
        var available = Roster.AvailableMinions;
        var slugs = new string[DeckSize];
        for (var i = 0; i < DeckSize; i++) slugs[i] = available[random.Range(0, available.Count)].slug;
        return slugs;
    }

    /// <summary>
    /// The lead player's choice (or the computer's), here and on every peer, late joiners included.
    /// Only the castle's owner deals: another peer asks it to. Were each peer to apply its own choice
    /// and send it, the owner's computer deck and a player's deck could cross in flight and leave
    /// the two peers each holding the other's, with prices and gold drifting apart from then on.
    /// </summary>
    public void SetPlayerDeck(IReadOnlyList<string> slugs)
    {
        var text = string.Join(",", slugs);
        if (!isMine)
        {
            CastleRPC.RequestDeck.Send(pv, RpcTarget.Others, text);
            return;
        }
        if (!RAW_SetDeck(text)) return;
        CastleRPC.SetDeck.Send(pv, RpcTarget.OthersBuffered, text);
    }

    /// <summary>A player's deck asked of the owner: dealt for everyone when it comes from a member of the castle's team (or the master).</summary>
    public void RPC_RequestDeck(int sender, string slugs)
    {
        if (!isMine || !MayTrain(sender)) return;
        SetPlayerDeck(slugs.Split(','));
    }

    /// <summary>
    /// Builds the deck from three minion slugs; refused for anything but three known minions, and
    /// once a slot has been developed (a deck dealt late must not undo what was bought).
    /// </summary>
    public bool RAW_SetDeck(string slugs)
    {
        if (minionsInDeck.Any(s => s.minionLevel > 0) || slugs.Length > 200) return false;
        var parts = slugs.Split(',');
        if (parts.Length != DeckSize) return false;
        var minions = new List<MinionDefinition>();
        foreach (var slug in parts)
        {
            var m = Roster.Minions.FirstOrDefault(d => d.slug == slug);
            if (m is null) return false;
            minions.Add(m);
        }
        minionsInDeck.Clear();
        for (var i = 0; i < DeckSize; i++) minionsInDeck.Add(new MinionInDeck(minions[i], i, vsModeMultiplier));
        minionInDevelopment = 0;
        MatchEvents.Of(World).RaiseDeckChanged(this);
        return true;
    }

    public bool CanPurchaseMinion(int slot) => own is { } t && slot >= 0 && slot < minionsInDeck.Count && t.gold >= Price(slot);

    public int GetLevelOfMinionInSlot(int slot) => slot >= 0 && slot < minionsInDeck.Count ? minionsInDeck[slot].minionLevel : 0;

    /// <summary>
    /// After every change of gold, on the castle owner's peer once play has begun: as many times as
    /// the gold pays the price of the slot under the cursor, that price is paid and the next slot in
    /// turn is developed (so k payments develop k consecutive slots once each).
    /// </summary>
    public void DevelopMinions()
    {
        if (developing || !isMine || gameplay is not { matchStarted: true } || own is not { } t || minionsInDeck.Count == 0) return;
        var price = Price(minionInDevelopment);
        if (price <= 0 || t.gold < price) return;
        developing = true;
        try
        {
            var payments = t.gold / price;
            var slot = minionInDevelopment;
            for (var i = 0; i < payments; i++)
            {
                RAW_DevelopMinion(slot, price);
                CastleRPC.DevelopMinion.Send(pv, RpcTarget.OthersBuffered, slot, price);
                slot = (slot + 1) % minionsInDeck.Count;
            }
        }
        finally
        {
            developing = false;
        }
    }

    public void RAW_DevelopMinion(int slot, int paid)
    {
        if (slot < 0 || slot >= minionsInDeck.Count) return;
        own?.RAW_GetGold(-paid);
        Train(slot);
        minionInDevelopment = (slot + 1) % minionsInDeck.Count;
    }

    /// <summary>
    /// Explicit training of a slot (the caller checked <see cref="CanPurchaseMinion"/>). The
    /// purchase goes out before any automatic development it lets the owner make, so every peer
    /// applies them in the same order at the same prices.
    /// </summary>
    public void InvestInMinion(int slot)
    {
        if (!RAW_InvestInMinion(slot)) return;
        CastleRPC.InvestInMinion.Send(pv, RpcTarget.OthersBuffered, slot);
        DevelopMinions();
    }

    /// <summary>Training that another peer decided: applied, then what it lets the owner develop.</summary>
    public void RPC_InvestInMinion(int slot)
    {
        if (RAW_InvestInMinion(slot)) DevelopMinions();
    }

    /// <summary>Whether that peer may train this castle: a member of its team (one of whose heroes it steers) or the master (computer heroes).</summary>
    public bool MayTrain(int actorNr)
    {
        if (actorNr == MatchNetwork.Session(World).Client.MasterActorNr) return true;
        foreach (var h in own?.heroes?.heroes ?? [])
            if (h.pv is { } view && view.ownerActorNr == actorNr) return true;
        return false;
    }

    /// <summary>Pays the slot's price, then develops it; the cursor of automatic development stays. False for a slot outside the deck.</summary>
    public bool RAW_InvestInMinion(int slot)
    {
        if (slot < 0 || slot >= minionsInDeck.Count || own is not { } t) return false;
        var wasDeveloping = developing;
        developing = true;
        try { t.RAW_GetGold(-minionsInDeck[slot].effectiveGoldCost); }
        finally { developing = wasDeveloping; }
        Train(slot);
        return true;
    }

    private void Train(int slot)
    {
        var entry = minionsInDeck[slot];
        entry.Develop();
        own?.minionSpawn?.AddMinionToTroop(entry.minion, slot);
        MatchEvents.Of(World).RaiseMinionTrained(this, slot);
    }
}
