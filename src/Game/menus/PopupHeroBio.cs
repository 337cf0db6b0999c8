/*
 * Builds and fills the biography popups. A shared base lays out the sheet and writes one catalogue
 * unit into its labels; the hero version adds three switchable sections on top. SetValues is the
 * entry point: it takes a unit and its index in the list from Entries, and the previous and next
 * buttons step from that index and call SetValues again. The hero override runs the base first,
 * then loads the skill texts and applies the section again, which in turn refreshes the skill
 * selection and the video state.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>
/// What the hero and minion biographies share: the live portrait, the name and class in capitals,
/// the description, health, damage per second, the unit class and rarity, and previous / next over
/// the entries of their screen with wrap-around.
/// </summary>
public abstract class BioPopup : MenuPopup
{
    public RawImage? avatarImage;
    public Text? avatarName, avatarClass, avatarDescription, numberHealth, numberDPS, textTypeClass, rarityText;
    public Image? rarity1;
    public CatalogueUnit? unit;
    /// <summary>
    /// Position of the shown unit in Entries(). Step counts from it, so a caller must pass the
    /// index from that same list, or the arrows lead to the wrong neighbours.
    /// </summary>
    public int entryForBioIndex;

    /// <summary>
    /// Asked again on every step, so the arrows follow the list as it is at that moment. An empty
    /// list turns the arrows off.
    /// </summary>
    protected abstract List<ActorEntry> Entries();

    /// <summary>
    /// Stores the unit before filling the labels; overrides call this first because their own steps
    /// read the stored unit.
    /// </summary>
    public virtual void SetValues(CatalogueUnit unit, int entryForBioIndex)
    {
        this.unit = unit;
        this.entryForBioIndex = entryForBioIndex;
        // May be null, in which case health and damage show as 0 and the class line has only the
        // unit to go by.
        var definition = ContentCatalog.Of(World).Get<UnitDefinition>(unit.template);
        // A hero shows the look chosen for it.
        var portrait = HeroRoster.Find(unit.slug) is { } hero ? HeroSkins.PortraitReference(hero, HeroSkins.Chosen(World, hero)) : unit.slug;
        // The portrait reference is the hero's chosen look, or the plain slug for a unit that is
        // not in the hero roster.
        if (avatarImage is not null) Screens.instance?.icons3D?.Show(avatarImage, portrait);
        if (avatarName is not null) avatarName.text = unit.actorName.ToUpperInvariant();
        if (avatarClass is not null) avatarClass.text = ClassLine(unit, definition).ToUpperInvariant();
        if (avatarDescription is not null) avatarDescription.text = unit.longDescription;
        if (numberHealth is not null) numberHealth.text = MenuText.Plain(definition?.health ?? 0);
        // The estimate divides power by attackFrequency: 25 power at 1.5 gives 16.67, shown
        // rounded as 16.7. A frequency of zero or less gives 0, which avoids the division.
        if (numberDPS is not null) numberDPS.text = MenuText.Plain(Math.Round(EstimatedDps(definition), 1));
        // Shows the display name from the class record, or the raw typeClass when there is no
        // record or no Meta.
        if (textTypeClass is not null) textTypeClass.text = Meta.instance?.GetTypeClassByName(unit.typeClass)?.name ?? unit.typeClass;
        if (rarityText is not null) rarityText.text = RarityLook.Text(unit.rarity);
        // The alpha is forced to 1 so the plate is opaque whatever alpha the rarity colour
        // carries.
        if (rarity1 is not null) rarity1.color = RarityLook.Colour(unit.rarity) with { a = 1f };
    }

    /// <summary>
    /// Hook for the line under the name; the hero popup replaces it with the play class.
    /// </summary>
    protected virtual string ClassLine(CatalogueUnit unit, UnitDefinition? definition) => unit.typeClass;

    /// <summary>Damage per second of a unit's basic attack: its power at its attack rate.</summary>
    public static float EstimatedDps(UnitDefinition? d) => d is null || d.attackFrequency <= 0 ? 0 : d.attackPower / d.attackFrequency;

    public void PressedButtonPrevious() => Step(-1);
    public void PressedButtonNext() => Step(1);

    /// <summary>
    /// Moves by one entry in either direction and shows what it finds there.
    /// </summary>
    private void Step(int by)
    {
        var entries = Entries();
        if (entries.Count == 0) return;
        // The remainder of a negative number is negative in C#, hence the added count. With 5
        // entries, stepping back from 0 gives -1, then 4; stepping on from 4 gives 0, then 5, then
        // 0.
        var i = ((entryForBioIndex + by) % entries.Count + entries.Count) % entries.Count;
        // An entry without a unit leaves the popup and its index as they are.
        if (entries[i].unit is not { } next) return;
        // The call is virtual, so a hero's skills or a minion's greeting follow the step too. It
        // also stores i as the new index.
        SetValues(next, i);
        // Comes after the values are set, so the replayed animation already shows the new unit.
        PopupManually();
    }

    /// <summary>Closes and opens again, which plays the appear animations once more.</summary>
    public void PopupManually()
    {
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>
    /// Virtual so that a popup can refresh the screen it came from before it closes.
    /// </summary>
    public virtual void PressedButtonBack() => Close();

    /// <summary>The common layout of a biography: portrait, name, class, numbers, description and the navigation.</summary>
    protected static Transform BuildCommon(BioPopup bio, Transform panel)
    {
        bio.avatarImage = RectTransform.Create("Portrait", panel, new Vector2(-230, 590), new Vector2(400, 400)).gameObject.AddComponent<RawImage>();
        bio.avatarName = UiKit.Label(panel, "Name", "", 76, new Vector2(210, 700), new Vector2(500, 100), UiKit.Ink);
        bio.avatarClass = UiKit.Label(panel, "Class", "", 44, new Vector2(210, 610), new Vector2(500, 70), UiKit.AccentDark);
        bio.rarity1 = UiKit.Box(panel, "Rarity", new Vector2(210, 520), new Vector2(300, 64), Color.black);
        bio.rarityText = UiKit.Label(bio.rarity1.transform, "Text", "", 40, Vector2.Zero, new Vector2(300, 64), Color.white);
        // The numbers and the description get a container of their own, which is returned. The
        // hero popup can then hide it as one section while the portrait, name, rarity and arrows
        // stay on the panel.
        var stats = UiKit.Fill(panel, "Stats").transform;
        UiKit.Label(stats, "HealthLabel", "Health", 40, new Vector2(-250, 300), new Vector2(300, 60), UiKit.Muted);
        bio.numberHealth = UiKit.Label(stats, "Health", "", 72, new Vector2(-250, 230), new Vector2(300, 90), UiKit.Ink);
        UiKit.Label(stats, "DPSLabel", "Damage / s", 40, new Vector2(0, 300), new Vector2(300, 60), UiKit.Muted);
        bio.numberDPS = UiKit.Label(stats, "DPS", "", 72, new Vector2(0, 230), new Vector2(300, 90), UiKit.Ink);
        UiKit.Label(stats, "TypeLabel", "Class", 40, new Vector2(250, 300), new Vector2(300, 60), UiKit.Muted);
        bio.textTypeClass = UiKit.Label(stats, "TypeClass", "", 56, new Vector2(250, 230), new Vector2(300, 90), UiKit.Ink);
        bio.avatarDescription = UiKit.Label(stats, "Description", "", 44, new Vector2(0, 20), new Vector2(820, 260), UiKit.Ink);
        UiKit.Button(panel, "ButtonPrevious", "<", new Vector2(-360, -700), new Vector2(140, 130), UiKit.Paper, bio.PressedButtonPrevious, 72);
        UiKit.Button(panel, "ButtonNext", ">", new Vector2(360, -700), new Vector2(140, 130), UiKit.Paper, bio.PressedButtonNext, 72);
        UiKit.Button(panel, "ButtonBack", "Back", new Vector2(0, -700), new Vector2(380, 130), UiKit.Accent, bio.PressedButtonBack);
        return stats;
    }

    /// <summary>A biography's sheet and panel.</summary>
    protected static Transform Panel(Transform root)
    {
        var sheet = UiKit.Backdrop(root, "Sheet", new Color(0, 0, 0, 0.45f));
        // Lets the sheet take the taps that miss the panel, so they do not reach what lies behind.
        sheet.raycastTarget = true;
        return UiKit.Box(root, "Panel", new Vector2(0, 80), new Vector2(980, 1700), UiKit.Paper).transform;
    }
}

/// <summary>
/// A hero's biography in three sections (statistics, skills, video) that the navigator cycles
/// through; the popup stays on the section it showed last, also for the next hero.
/// </summary>
public sealed class PopupHeroBio : BioPopup
{
    /// <summary>
    /// Indexed by section number, so the order must match the sections array filled in Build.
    /// </summary>
    public static readonly string[] SectionNames = ["Stats", "Skills", "Video"];
    public Text? navigatorText, skill1Name, skill2Name, skillDescription, videoText;
    public Image? skillBg1, skillBg2;
    public GameObject? iconPlay, iconLocked;
    /// <summary>
    /// One dot for each section, in the same order.
    /// </summary>
    public readonly List<Image> dots = new();
    public GameObject[] sections = [];
    /// <summary>
    /// The skill number counts from 1 (1 active, 2 passive), while the section counts from 0.
    /// SetValues resets neither of them.
    /// </summary>
    public int selectedSkill = 1, section;

    protected override List<ActorEntry> Entries() =>
        Screens.instance?.GetScreen("ScreenHeroes") is CollectionScreen s ? s.entries : [];

    /// <summary>
    /// Prefers the hero definition's play class and falls back to the unit's class when that is
    /// empty or the definition is of another kind.
    /// </summary>
    protected override string ClassLine(CatalogueUnit unit, UnitDefinition? definition) =>
        definition is HeroDefinition h && h.playClass.Length > 0 ? h.playClass : unit.typeClass;

    public override void SetValues(CatalogueUnit unit, int entryForBioIndex)
    {
        // Must run first: SetVideo, reached through SetSection below, reads the unit that the base
        // stores.
        base.SetValues(unit, entryForBioIndex);
        // The hero's two skills: the active one (cast with energy) and the passive one.
        var skills = SkillRoster.For(unit.slug);
        if (skill1Name is not null) skill1Name.text = skills?.active.skillName ?? "";
        if (skill2Name is not null) skill2Name.text = skills?.passive.skillName ?? "";
        // Must be set before SetSection, which reaches SelectSkill and shows one of these texts. A
        // unit without skills gets two empty ones.
        skillTexts = [skills?.active.description ?? "", skills?.passive.description ?? ""];
        SetSection(section);
    }

    /// <summary>
    /// Index 0 is the active skill and 1 the passive one, so skill number i is found at i - 1.
    /// </summary>
    private string[] skillTexts = ["", ""];

    public void SetSection(int i)
    {
        // Wraps around at both ends: with three sections, 3 becomes 0 and -1 becomes 2.
        if (i > sections.Length - 1) i = 0;
        if (i < 0) i = sections.Length - 1;
        section = i;
        // Dims all dots first and then inks the current one, so the previous section need not be
        // known.
        foreach (var d in dots) d.color = new Color(1, 1, 1, 0.2f) * new Color(0.3f, 0.3f, 0.3f, 1);
        for (var s = 0; s < sections.Length; s++) sections[s].SetActive(s == i);
        if (i < dots.Count) dots[i].color = UiKit.Ink;
        // The clamp keeps the lookup inside the names even if the number of sections differs from
        // them.
        if (navigatorText is not null) navigatorText.text = SectionNames[Math.Clamp(i, 0, SectionNames.Length - 1)];
        // The skill and video parts are refreshed even while hidden, so they already match the
        // hero when the player turns to them.
        SelectSkill(selectedSkill);
        SetVideo();
    }

    public void SelectSkill(int i)
    {
        // Other numbers are ignored; they would index past the two skill texts below.
        if (i is not (1 or 2)) return;
        selectedSkill = i;
        if (skill1Name is not null) skill1Name.color = i == 1 ? Color.white : new Color(0.5f, 0.5f, 0.5f, 1);
        if (skill2Name is not null) skill2Name.color = i == 2 ? Color.white : new Color(0.5f, 0.5f, 0.5f, 1);
        if (skillBg1 is not null) skillBg1.color = i == 1 ? UiKit.AccentDark : UiKit.Ink;
        if (skillBg2 is not null) skillBg2.color = i == 2 ? UiKit.AccentDark : UiKit.Ink;
        if (skillDescription is not null) skillDescription.text = skillTexts[i - 1];
    }

    /// <summary>An offered hero's video opens by the link record named like the hero; a hero not offered shows the lock.</summary>
    public void SetVideo()
    {
        // Comparing with true makes a missing unit count as not offered.
        var offered = unit?.available == true;
        // The play button and the lock sit in the same place, so exactly one of them may be
        // active.
        iconPlay?.SetActive(offered);
        iconLocked?.SetActive(!offered);
        if (videoText is not null)
            videoText.text = !offered ? "Not offered yet." : VideoLink() is null ? "No video of this hero yet." : "Watch this hero in action.";
    }

    /// <summary>
    /// The client is checked before the links are asked; without it the hero counts as having no
    /// video.
    /// </summary>
    private Link? VideoLink() => unit is null || World.GetSingleton<Vantor>() is null ? null : VantorLinks.GetLinkByReference(unit.slug);

    public void PressedButtonVideo()
    {
        // Tests the offer again and needs a link record with a non-empty address; otherwise the
        // press does nothing.
        if (unit?.available == true && VideoLink() is { link.Length: > 0 } link) World.Device.OpenURL(link.link);
    }

    public void PressedNavigatorButtonLeft() => SetSection(section - 1);
    public void PressedNavigatorButtonRight() => SetSection(section + 1);
    public void PressedSkill1() => SelectSkill(1);
    public void PressedSkill2() => SelectSkill(2);

    /// <summary>
    /// Refreshes the hero screen first and then closes; if that screen is missing, it only closes.
    /// </summary>
    public override void PressedButtonBack()
    {
        (Screens.instance?.GetScreen("ScreenHeroes") as CollectionScreen)?.RefreshContent();
        Close();
    }

    public static PopupHeroBio Build(Transform root)
    {
        var bio = root.gameObject.AddComponent<PopupHeroBio>();
        var panel = Panel(root);
        var stats = BuildCommon(bio, panel);
        var skills = UiKit.Fill(panel, "Skills").transform;
        bio.skillBg1 = UiKit.Button(skills, "ButtonSkill1", "", new Vector2(-200, 250), new Vector2(360, 120), UiKit.Ink, bio.PressedSkill1).GetComponent<Image>();
        // The button is made with an empty caption, and its text child serves as the skill's name
        // label.
        bio.skill1Name = bio.skillBg1!.GetComponentInChildren<Text>(true);
        bio.skillBg2 = UiKit.Button(skills, "ButtonSkill2", "", new Vector2(200, 250), new Vector2(360, 120), UiKit.Ink, bio.PressedSkill2).GetComponent<Image>();
        bio.skill2Name = bio.skillBg2!.GetComponentInChildren<Text>(true);
        bio.skillDescription = UiKit.Label(skills, "Description", "", 46, new Vector2(0, 30), new Vector2(820, 260), UiKit.Ink);
        var video = UiKit.Fill(panel, "Video").transform;
        var play = UiKit.Button(video, "ButtonVideo", "Play video", new Vector2(0, 250), new Vector2(480, 140), UiKit.Accent, bio.PressedButtonVideo);
        // This is the whole button, so hiding it also takes the press away.
        bio.iconPlay = play.gameObject;
        bio.iconLocked = UiKit.Label(video, "Locked", "Locked", 64, new Vector2(0, 250), new Vector2(480, 140), UiKit.Muted).gameObject;
        bio.videoText = UiKit.Label(video, "Text", "", 44, new Vector2(0, 60), new Vector2(820, 120), UiKit.Ink);
        // The order defines the section numbers and must match SectionNames. No section is chosen
        // here; the first SetValues does that.
        bio.sections = [stats.gameObject, skills.gameObject, video.gameObject];
        UiKit.Button(panel, "ButtonLeft", "<", new Vector2(-330, -330), new Vector2(120, 110), UiKit.Paper, bio.PressedNavigatorButtonLeft, 64);
        UiKit.Button(panel, "ButtonRight", ">", new Vector2(330, -330), new Vector2(120, 110), UiKit.Paper, bio.PressedNavigatorButtonRight, 64);
        bio.navigatorText = UiKit.Label(panel, "Navigator", "Stats", 56, new Vector2(0, -310), new Vector2(400, 80), UiKit.Ink);
        // Places the dots at x = -50, 0 and 50. The count of 3 must follow the number of sections.
        for (var i = 0; i < 3; i++) bio.dots.Add(UiKit.Box(panel, "Dot" + i, new Vector2(-50 + i * 50, -380), new Vector2(28, 28), UiKit.Ink));
        return bio;
    }
}
