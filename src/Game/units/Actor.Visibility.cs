/*
 * Tracks the hideouts a unit stands in and hides its model from opponents. Entering or leaving
 * updates inHideouts, then ShowOrHideModel decides afresh. The same list also slows the unit in
 * GetAffectedMovementSpeed.
 */
using System.Numerics;
using Engine;

namespace Arena;

// Hideouts and the visibility of the model.
public partial class Actor
{
    public void EnterHideout(Hideout hideout)
    {
        inHideouts.Add(hideout);
        ShowOrHideModel();
    }

    public void LeaveHideout(Hideout hideout)
    {
        inHideouts.Remove(hideout);
        ShowOrHideModel();
    }

    /// <summary>Hidden exactly when not engaging, in grass and not of the local user's team.</summary>
    public void ShowOrHideModel()
    {
        var gp = gameplay;
        // Without a local hero, the team comes from the network player.
        var localTeam = gp?.hero?.at.team ?? MatchNetwork.LocalPlayerTeam(World);
        var hide = otherChargeTarget is null && inHideouts.Count > 0 && at.team != localTeam;
        EnableModel(!hide);
    }

    /// <summary>
    /// Buff models, shadow and attack target switch along with the body, so none of them betrays a
    /// hidden unit.
    /// </summary>
    public virtual void EnableModel(bool onOff)
    {
        actorModel?.gameObject.SetActive(onOff);
        buffs?.EnableModels(onOff);
        if (blob is Component shadow) shadow.gameObject.SetActive(onOff);
        at.EnableModel(onOff);
    }

    public void LeaveAllHideouts()
    {
        RAW_LeaveAllHideouts();
        ActorRPC.LeaveAllHideouts.Send(pv, RpcTarget.Others);
    }

    public void RAW_LeaveAllHideouts() => inHideouts.Clear();

    public void RPC_LeaveAllHideouts() => RAW_LeaveAllHideouts();
}
