using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The energy of the ultimate in charges of ten: the loading layer follows the energy, the charge
/// layer only the whole charges, and separators split the bar into as many charges as the hero's
/// level. Energy fills every frame, so the bar reads the hero's energy each frame; the level comes
/// with its event.
/// </summary>
public sealed class CastingBar : Component
{
    public const float Width = 640f, Height = 56f;
    public Image fillCaster = null!, fillLoader = null!;
    public Text number = null!;
    public Transform segments = null!;
    public int previousEnergy = -1;
    private int shownCharges = int.MinValue, shownMax = int.MinValue;
    public Avatar? hero;
    private IHeroEnergy? energy;
    private MatchEvents? events;

    private readonly List<GameObject> separatorObjects = new();

    public int separators => separatorObjects.Count;

    public static CastingBar Build(Transform parent)
    {
        var root = RectTransform.Create("CastingBar", parent, new Vector2(0, 250), new Vector2(Width, Height));
        var bar = HudKit.AddInactive<CastingBar>(root.gameObject);
        bar.fillLoader = HudKit.Fill(root.transform, "Loader", Vector2.Zero, new Vector2(Width, Height), HudKit.EnergyLoading);
        bar.fillCaster = UiKit.Box(bar.fillLoader.transform, "Caster", Vector2.Zero, new Vector2(Width - 8, Height - 8), HudKit.Energy);
        bar.fillCaster.type = ImageType.Filled;
        bar.fillCaster.fillMethod = FillMethod.Horizontal;
        bar.fillCaster.fillAmount = 0f;
        bar.segments = RectTransform.Create("Segments", root.transform, Vector2.Zero, new Vector2(Width, Height)).transform;
        var plate = UiKit.Box(root.transform, "NumberPlate", new Vector2(0, 66), new Vector2(170, 70), HudKit.Shadow);
        bar.number = HudKit.Label(plate.transform, "Number", "0/10", HudKit.Text, Vector2.Zero, new Vector2(170, 70), HudKit.Energy);
        HudKit.Label(UiKit.Box(root.transform, "CaptionPlate", new Vector2(-Width / 2 + 110, 66), new Vector2(220, 70), HudKit.Shadow).transform,
            "Caption", "ULTIMATE", HudKit.SmallText, Vector2.Zero, new Vector2(220, 70), HudKit.Energy);
        bar.gameObject.SetActive(true);
        return bar;
    }

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.LevelChanged += OnLevel;
    }

    protected override void OnDestroy()
    {
        if (events is not null) events.LevelChanged -= OnLevel;
    }

    public void AssignHero(Avatar? hero)
    {
        this.hero = hero;
        energy = hero?.GetComponentInChildren<IHeroEnergy>(true);
        previousEnergy = -1;
        SetLevel(hero?.level ?? 1);
    }

    private void OnLevel(Actor actor, int level)
    {
        if (actor == hero) SetLevel(level);
    }

    public void SetEnergy(float e, float maxEnergy)
    {
        fillLoader.fillAmount = maxEnergy > 0f ? Math.Clamp(e / maxEnergy, 0f, 1f) : 0f;
        // Made again only when the charges or the maximum change: this runs every frame.
        var charges = HudText.Charges(e);
        if (charges != shownCharges || (int)maxEnergy != shownMax)
        {
            shownCharges = charges;
            shownMax = (int)maxEnergy;
            number.text = HudText.Casting(e, maxEnergy);
        }
        var whole = (int)e;
        if (whole / HudText.EnergyPerCharge != previousEnergy / HudText.EnergyPerCharge || previousEnergy < 0)
        {
            previousEnergy = whole;
            fillCaster.fillAmount = HudText.ChargeFill(e, maxEnergy);
        }
    }

    /// <summary>Divides the bar into <paramref name="level"/> equal charges.</summary>
    public void SetLevel(int level)
    {
        foreach (var old in separatorObjects) Destroy(old);
        separatorObjects.Clear();
        level = Math.Clamp(level, 1, 50);
        for (var i = 1; i < level; i++)
            separatorObjects.Add(UiKit.Box(segments, "Separator", new Vector2(Width / level * i - Width / 2, 0), new Vector2(6, Height), HudKit.Shadow).gameObject);
        // The charge layer must be redrawn for the new maximum.
        previousEnergy = -1;
    }

    protected override void LateUpdate()
    {
        if (energy is not null) SetEnergy(energy.energy, energy.maxEnergy);
    }
}
