using Engine;

namespace Arena;

/// <summary>The visual side of a gameplay object: team-coloured renderers, anchors and hit sounds.</summary>
public class GpObjectModel : Component
{
    public MeshRenderer[] teamColorElements = [];
    public MeshRenderer[] teamColorElementsIllumi = [];
    public MeshRenderer[] opponentTeamColorElements = [];
    public MeshRenderer[] opponentTeamColorElementsIllumi = [];
    public Transform? centerPosition, headPosition, nosePosition, tailPosition, muzzlePosition;
    public string[] soundsHitDefault = [], soundsHitFlesh = [], soundsHitCloth = [], soundsHitArmor = [], soundsHitWood = [];

    /// <summary>Colours the model for the team: own colours on the team lists, the opponent's on the others.</summary>
    public void SetTeam(int team)
    {
        var gameplay = Game.Of(World)?.gameplay;
        if (gameplay is null) return;
        var own = gameplay.GetTeam(team);
        var opponent = gameplay.GetOpponentTeam(team);
        if (own is not null)
        {
            foreach (var r in teamColorElements) if (r.material is { } m) m.mainTexture = own.teamTexture;
            foreach (var r in teamColorElementsIllumi) if (r.material is { } m) m.color = own.teamColor;
        }
        if (opponent is not null)
        {
            foreach (var r in opponentTeamColorElements) if (r.material is { } m) m.mainTexture = opponent.teamTexture;
            foreach (var r in opponentTeamColorElementsIllumi) if (r.material is { } m) m.color = opponent.teamColor;
        }
    }

    /// <summary>The hit sounds for a body of the given material.</summary>
    public string[] HitSoundsFor(AttackTarget.MaterialType material) => material switch
    {
        AttackTarget.MaterialType.flesh => soundsHitFlesh,
        AttackTarget.MaterialType.cloth => soundsHitCloth,
        AttackTarget.MaterialType.armor => soundsHitArmor,
        AttackTarget.MaterialType.wood => soundsHitWood,
        _ => soundsHitDefault,
    };
}
