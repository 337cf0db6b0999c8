/*
 * Turns match events into screen labels and keeps them over their heroes and speakers. Awake
 * builds the canvas and subscribes; after that the event handlers only create labels or rewrite
 * their texts, while LateUpdate decides where each one sits and whether it shows. Both halves meet
 * in two collections: tags, keyed by hero, and bubbles, a list with a countdown per entry. World
 * positions pass through Project, which gives null when there is no screen point, and then through
 * Place, which hides a label on null.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The heroes' part of the heads-up display, listening to the match events: a name tag and a
/// level tag over every hero (hidden while it is dead or falling), the hide icon of the local hero
/// in grass, speech bubbles and, on the desktop, the keys for a few seconds at the start. Names are
/// plain text. The labels are no smaller than the display's smallest text, so they read in the
/// default window.
/// </summary>
public sealed class HeroHud : Component
{
    public const float KeysHintSeconds = 10f;

    private sealed class Tags
    {
        public Text name = null!, level = null!;
    }

    /// <summary>
    /// One spoken line: left is its remaining time in seconds, counted down by LateUpdate, which
    /// also destroys the label when it drops the entry.
    /// </summary>
    private sealed class Bubble
    {
        public Actor speaker = null!;
        public Text text = null!;
        public float left;
    }

    private readonly Dictionary<Avatar, Tags> tags = new();
    private readonly List<Bubble> bubbles = new();
    private Canvas? canvas;
    private Text? hideIcon, keysHint;
    private MatchEvents? events;
    /// <summary>
    /// Falls only in frames where the hint is on, so waiting for the local hero to appear uses up
    /// none of the ten seconds.
    /// </summary>
    private float hintLeft = KeysHintSeconds;

    public static HeroHud? Of(World world) => world.GetSingleton<HeroHud>();

    /// <summary>The texts of a hero's tags; null before it has them.</summary>
    public (string name, string level, bool shown)? TagsOf(Avatar hero) =>
        tags.TryGetValue(hero, out var t) ? (t.name.text, t.level.text, t.name.gameObject.activeSelf) : null;

    public IEnumerable<string> BubbleTexts => bubbles.Select(b => b.text.text);

    protected override void Awake()
    {
        World.SetSingleton(this);
        // The canvas has to exist before the first call to Label, which parents every text to it.
        canvas = Canvas.Create(World, "HeroHud", sortingOrder: 10);
        canvas.transform.SetParent(transform, worldPositionStays: false);
        hideIcon = Label("HideIcon", HudKit.SmallText, new Vector2(200, 56), new Color(0.6f, 1f, 0.6f));
        hideIcon.text = "hidden";
        keysHint = Label("KeysHint", HudKit.SmallText, new Vector2(1040, 160), new Color(1f, 1f, 0.85f));
        keysHint.horizontalOverflow = HorizontalWrapMode.Wrap;
        keysHint.text = DesktopControls.Help;
        Anchor(keysHint, new Vector2(0.5f, 0f), new Vector2(0, 620));
        foreach (var t in new[] { hideIcon, keysHint }) t.gameObject.SetActive(false);
        events = MatchEvents.Of(World);
        events.HeroCreated += OnHeroCreated;
        events.HeroNamed += Refresh;
        events.LevelChanged += OnLevelChanged;
        events.Speech += OnSpeech;
    }

    protected override void OnDestroy()
    {
        if (events is not null)
        {
            events.HeroCreated -= OnHeroCreated;
            events.HeroNamed -= Refresh;
            events.LevelChanged -= OnLevelChanged;
            events.Speech -= OnSpeech;
        }
        // Cleared only while it still points here, so a successor that has registered itself is
        // kept.
        if (World.GetSingleton<HeroHud>() == this) World.SetSingleton<HeroHud>(null);
    }

    private Text Label(string name, float size, Vector2 box, Color color)
    {
        var rt = RectTransform.Create(name, canvas!.transform, Vector2.Zero, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Names and speech come from outside this class: with rich text off, markup in them is
        // shown as typed characters.
        t.supportRichText = false;
        t.raycastTarget = false;
        t.color = color;
        return t;
    }

    private static void Anchor(Text t, Vector2 anchor, Vector2 position)
    {
        var rt = t.rectTransform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
    }

    private void OnHeroCreated(Avatar hero)
    {
        // A repeated event for the same hero must not build a second pair of labels, as the first
        // would stay on the canvas with nothing moving it.
        if (tags.ContainsKey(hero)) return;
        var t = new Tags
        {
            name = Label("PlayerName", HudKit.SmallText, new Vector2(420, 56), Color.white),
            level = Label("PlayerLevel", HudKit.SmallText, new Vector2(90, 56), new Color(1f, 0.9f, 0.4f)),
        };
        t.level.text = "1";
        // Stored before Refresh, which finds the labels through this dictionary and returns at
        // once for a hero without an entry.
        tags[hero] = t;
        Refresh(hero);
    }

    private void Refresh(Avatar hero)
    {
        if (!tags.TryGetValue(hero, out var t)) return;
        // A hero with an empty player name is labelled with its actor name instead.
        t.name.text = hero.playerName.Length > 0 ? hero.playerName : hero.actorName;
        t.level.text = hero.level.ToString(CultureInfo.InvariantCulture);
    }

    private void OnLevelChanged(Actor actor, int level)
    {
        // The event covers all actors, but only heroes have tags. The number shown is read from
        // hero.level, not from the event's argument.
        if (actor is Avatar hero) Refresh(hero);
    }

    private void OnSpeech(Actor speaker, string text, float seconds)
    {
        var label = Label("SpeechBubble", HudKit.SmallText, new Vector2(640, 64), new Color(1f, 0.95f, 0.7f));
        label.text = text;
        // Bubbles are not keyed by speaker: a second line from the same one adds another bubble,
        // and each runs out on its own time.
        bubbles.Add(new Bubble { speaker = speaker, text = label, left = seconds });
    }

    protected override void LateUpdate()
    {
        var camera = Camera.GetMain(World);
        var gp = Game.Of(World)?.gameplay;
        foreach (var (hero, t) in tags)
        {
            var visible = hero.IsAlive && hero.gameObject.activeInHierarchy && !hero.dead && !hero.falling && hero.at.modelEnabled;
            var namePoint = Project(camera, (hero.playerNamePosition ?? hero.transform).position);
            // The level sits at the left end of the hero's bar.
            var bar = (hero.at.healthBarPosition ?? hero.transform).position;
            // Steps left along the camera's own right axis, by half the bar's width plus 0.5 world
            // units, so the level stays at the bar's end however the camera is turned. Without a
            // camera the identity rotation merely completes the sum, since Project then returns
            // null.
            var levelPoint = Project(camera, bar - Vector3.Transform(Vec.Right, camera?.transform.rotation ?? Quaternion.Identity) * (PlainHealthBar.Width * 0.5f + 0.5f));
            Place(t.name, visible, namePoint);
            Place(t.level, visible, levelPoint);
        }
        var local = gp?.hero;
        if (hideIcon is not null)
            Place(hideIcon, local is { showsHideIcon: true }, local is null ? null : Project(camera, (local.hideIconPosition ?? local.transform).position));
        // Walks backwards because RemoveAt shifts the later entries down, and those have already
        // been handled.
        for (var i = bubbles.Count - 1; i >= 0; i--)
        {
            var b = bubbles[i];
            // Scaled time: a bubble stops running out while the time scale is 0, whereas the keys
            // hint below counts unscaled time and goes on.
            b.left -= Time.deltaTime;
            if (b.left <= 0f || !b.speaker.IsAlive)
            {
                Destroy(b.text.gameObject);
                bubbles.RemoveAt(i);
                continue;
            }
            var anchor = b.speaker.at.targetMarkPosition ?? b.speaker.transform;
            // Twice the speaker's height plus 1.5: without a definition the height counts as 2,
            // which puts the bubble 5.5 units above the anchor.
            var height = (b.speaker.definition?.height ?? 2f) * 2f + 1.5f;
            Place(b.text, true, Project(camera, anchor.position + new Vector3(0, height, 0)));
        }
        if (keysHint is not null)
        {
            var on = World.GetSingleton<DesktopControlsOn>() is not null && hintLeft > 0f && local is not null;
            if (on) hintLeft -= Time.unscaledDeltaTime;
            keysHint.gameObject.SetActive(on);
        }
    }

    private static Vector3? Project(Camera? camera, Vector3 world)
    {
        if (camera is null) return null;
        var s = camera.WorldToScreenPoint(world);
        // A depth of zero or less means the point is not in front of the camera, where its X and Y
        // would put the label in a misleading place.
        return s.Z > 0f ? new Vector3(s.X, s.Y, 0) : null;
    }

    private static void Place(Text t, bool visible, Vector3? point)
    {
        var on = visible && point is not null;
        // Switches the object only on a change, as this runs every frame for each label; a hidden
        // label keeps its last position.
        if (t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
        if (on) t.transform.position = point!.Value;
    }
}
