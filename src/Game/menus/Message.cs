using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The message line: a box with one text, closed by a tap unless it is unclickable.</summary>
public sealed class Message : Component
{
    public Text? text;
    public bool unclickable;

    protected override void Awake() => text = GetComponentInChildren<Text>(true);

    public void Show(string message, bool unclickable)
    {
        this.unclickable = unclickable;
        text ??= GetComponentInChildren<Text>(true);
        if (text is not null) text.text = message;
        gameObject.SetActive(true);
    }

    public void Pressed()
    {
        if (!unclickable) gameObject.SetActive(false);
    }
}

/// <summary>The menus' loading indicator.</summary>
public sealed class Loading : Component
{
    public void Show(bool onOff) => gameObject.SetActive(onOff);
}
