using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The short announcement under the top bars: kills, fallen towers, "Defend your nexus!", with up
/// to two icons and the voice that goes with it. Each announcement shows for
/// <see cref="popupDuration"/> seconds of match time, a later one restarting the time.
/// </summary>
public sealed class LiveMessageDisplay : Component
{
    public Text message = null!;
    public Image bg1 = null!, bg2 = null!;
    public Text icon1Raw = null!, icon2Raw = null!;
    public float popupDuration = 5f;
    public float messageTime;
    private MatchEvents? events;

    public static LiveMessageDisplay Build(Transform parent)
    {
        var root = RectTransform.Create("LiveMessage", parent, new Vector2(0, -340), new Vector2(1000, 110));
        var display = HudKit.AddInactive<LiveMessageDisplay>(root.gameObject);
        UiKit.Box(root.transform, "Plate", Vector2.Zero, new Vector2(1000, 110), new Color(0f, 0f, 0f, 0.6f));
        display.message = HudKit.Label(root.transform, "Message", "", HudKit.Text, Vector2.Zero, new Vector2(700, 100));
        display.bg1 = UiKit.Box(root.transform, "Icon1", new Vector2(-430, 0), new Vector2(90, 90), UiKit.Sky);
        display.bg2 = UiKit.Box(root.transform, "Icon2", new Vector2(430, 0), new Vector2(90, 90), UiKit.Accent);
        display.icon1Raw = HudKit.Label(display.bg1.transform, "Raw", "", HudKit.Text, Vector2.Zero, new Vector2(90, 90), UiKit.Ink);
        display.icon2Raw = HudKit.Label(display.bg2.transform, "Raw", "", HudKit.Text, Vector2.Zero, new Vector2(90, 90), UiKit.Ink);
        display.gameObject.SetActive(true);
        return display;
    }

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.Announced += OnAnnounced;
    }

    protected override void OnDestroy()
    {
        if (events is not null) events.Announced -= OnAnnounced;
    }

    private void OnAnnounced(LiveMessage m)
    {
        ShowMessage(m);
        var voice = m.voice switch
        {
            MatchVoice.PlayerKill => "playerKillVoice",
            MatchVoice.Legendary => "legendaryVoice",
            MatchVoice.Defence => "defenceVoice",
            _ => null,
        };
        if (voice is not null) HudKit.Play(World, voice);
    }

    public void ShowMessage(in LiveMessage m)
    {
        messageTime = Time.time;
        gameObject.SetActive(true);
        message.text = m.text;
        bg1.gameObject.Show(m.icon1Bg);
        bg2.gameObject.Show(m.icon2Bg);
        bg1.color = m.color1 * UiKit.Sky;
        bg2.color = m.color2 * UiKit.Accent;
        // A rendered icon by reference wins over a picture.
        icon1Raw.text = IconText(m.icon1Raw, m.icon1);
        icon2Raw.text = IconText(m.icon2Raw, m.icon2);
    }

    /// <summary>What stands for an icon in the plain look: a tower's mark, or the unit's initial.</summary>
    private static string IconText(string? raw, Template? picture) =>
        raw == LiveMessage.IconTower ? "T" : Initial(picture?.Name.Split('/')[^1].Replace("Hero", "") ?? "");

    private static string Initial(string name) => name.Length > 0 ? name[..1] : "";

    public bool showing => gameObject.activeSelf;

    protected override void Update()
    {
        if (Time.time - messageTime > popupDuration) gameObject.SetActive(false);
    }
}
