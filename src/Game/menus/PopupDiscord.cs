using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>The invitation to the players' chat server; joining keeps the popup open, skipping closes it.</summary>
public sealed class PopupDiscord : SoundPopup
{
    public const string Heading = "Join the community", Body = "Meet other players, share tips and hear about new heroes first.";

    public void PressedButtonDiscord()
    {
        AppAnalytics.NewEvent(World, 1, "clickJoinDiscord", "");
        ButtonDiscord.Open(World);
    }

    public void PressedButtonSkip()
    {
        Close();
        AppAnalytics.NewEvent(World, 1, "clickSkipDiscord", "");
    }
}

/// <summary>A plain button that opens the chat server's invitation.</summary>
public sealed class ButtonDiscord : Component
{
    public void Pressed() => Open(World);

    /// <summary>Opens the app record's invitation address; the device opens only web and mail addresses.</summary>
    public static void Open(World world)
    {
        if (world.GetSingleton<Vantor>() is null) return;
        using var _ = world.Enter();
        var address = VantorApp.app?.contactDiscord;
        if (!string.IsNullOrEmpty(address)) world.Device.OpenURL(address);
    }

    public static readonly Color Plate = new(0.3f, 0.35f, 0.8f);

    public static Button Build(Transform page, Vector2 at)
    {
        var button = UiKit.Button(page, "ButtonDiscord", "Discord", at, new Vector2(300, 110), Plate, () => { }, 44);
        button.GetComponentInChildren<Text>(true)!.color = UiKit.Paper;
        var b = button.gameObject.AddComponent<ButtonDiscord>();
        button.onClick.AddListener(b.Pressed);
        return button;
    }
}
