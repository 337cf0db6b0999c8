using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Which state of the display a developer asked to look at (the desktop's --hud-show).</summary>
public sealed record HudShowcaseRequest(string state)
{
    public static readonly string[] States = ["play", "shop", "perks", "paused", "dead", "victory", "rewards"];
}

/// <summary>
/// A developer's look at the display: once the match has played for a few seconds it puts the
/// display into one state through the same calls and events the match uses (a hit's number, an
/// announcement, a perk point, a pause by another player, a death, a won finish, the rewards).
/// A pause by another needs that player's record; here its time until a kick is set directly.
/// </summary>
public sealed class HudShowcase : Component
{
    public const float AfterSeconds = 3f;
    public string state = "play";
    private float waited, nextNumber;
    private bool done;

    protected override void Update()
    {
        // Hits go on landing while one looks: a number every 0.6 s.
        if (done && state == "play" && Game.Of(World)?.gameplay.hero is { } h && (nextNumber -= Time.unscaledDeltaTime) <= 0f)
        {
            nextNumber = 0.6f;
            GameUI.Of(World)!.damagePopups.GetDamagePopupFromPool(World.CosmeticRandom.Range(20f, 60f), false, h.transform.position + new Vector3(4, 0, 6));
            if (!GameUI.Of(World)!.liveMessage.showing) MatchEvents.Of(World).RaiseAnnounced(new LiveMessage("Tower collapsed!", icon1Bg: true, icon1Raw: LiveMessage.IconTower));
        }
        // The fall's protection may still hold the hero: the blow comes again until it lands.
        if (done && state == "dead" && Game.Of(World)?.gameplay.hero is { dead: false } alive) alive.Die(alive.transform.position, alive.at.health, 0, 0);
        if (done) return;
        waited += Time.unscaledDeltaTime;
        if (waited < AfterSeconds || Game.Of(World)?.gameplay is not { hero: { } hero } gp) return;
        done = true;
        var events = MatchEvents.Of(World);
        var ui = GameUI.Of(World)!;
        var pages = MatchScreenPages.Of(World)!;
        switch (state)
        {
            case "play":
                ui.damagePopups.GetDamagePopupFromPool(37.6f, false, hero.transform.position + new Vector3(4, 0, 6));
                events.RaiseAnnounced(new LiveMessage("Tower collapsed!", icon1Bg: true, icon1Raw: LiveMessage.IconTower));
                events.RaisePerkPointGranted(hero);
                break;
            case "shop":
                // A match opened on its own has no deck chosen in the menus: the fighters'.
                if (gp.GetTeam(hero.at.team)?.castle is { minionsInDeck.Count: 0 } castle) castle.SetPlayerDeck([Roster.Fighter.slug, Roster.Shooter.slug, Roster.Fighter.slug]);
                gp.GetTeam(hero.at.team)?.RAW_GetGold(45);
                ui.shopDisplay.PressedButtonOpen();
                break;
            case "perks":
                events.RaisePerkPointGranted(hero);
                events.RaisePerkPointGranted(hero);
                ui.perkDisplay.slots.Last().Pressed();
                break;
            case "paused":
                Time.timeScale = 0f;
                gp.matchPaused = true;
                pages.screenPaused.ShowPause(2, "Bob", PauseForm.ByOther);
                pages.GoToScreen(MatchScreens.Paused);
                pages.screenPaused.tabPausedByOther.shownTimeUntilKick = 42.5f;
                break;
            case "dead":
                hero.Die(hero.transform.position, hero.at.health, 0, 0);
                break;
            case "victory":
                Game.Of(World)!.FinishMatch(hero.at.team, true, false);
                break;
            case "rewards":
                var screens = Screens.instance ?? MenuLayout.Build(World);
                var rewards = (ScreenRewards)screens.GetScreen("ScreenRewards")!;
                rewards.SetValues(Lobby.ReasonGameQuit.WinPVE, 2, 10, 1);
                foreach (var p in pages.pages) p.gameObject.SetActive(false);
                screens.GoToScreen("ScreenRewards", "", "");
                break;
        }
    }
}
