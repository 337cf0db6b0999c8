using System.Numerics;
using Engine;

namespace Arena;

// The choice of animations.
public partial class Actor
{
    /// <summary>Chooses the layer-0 and layer-1 animations (owning peer, while the model is active).</summary>
    public virtual void Animations()
    {
        if (actorModel is null || !actorModel.gameObject.activeInHierarchy) return;
        if (dead) StartAnimation("die", "", 0f, 0f);
        else if (stunned > 0f) StartAnimation("stun", "", 0f, 0f);
        else if (gameplay is { matchFinished: false }) KindAnimations();
        else StartAnimation("idle", "", 0f, 0f);
    }

    /// <summary>The kind's choice while the match runs; buildings play nothing.</summary>
    protected virtual void KindAnimations() { }

    public void StartAnimation(string playLayer0, string playLayer1, float timeLayer1, float timeLayer2)
    {
        if (actorModel is null) return;
        if (actorModel.currentAnimationLayer0 == playLayer0 && actorModel.currentAnimationLayer1 == playLayer1) return;
        actorModel.StartAnimation(playLayer0, playLayer1, timeLayer1, timeLayer2);
    }

    public void RAW_StartAnimation(string playLayer0, string playLayer1) => actorModel?.StartAnimation(playLayer0, playLayer1, 0f, 0f);
}
