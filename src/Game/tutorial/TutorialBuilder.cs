/*
 * Turns a TutorialDefinition into objects in a World. Build makes a root and a canvas under it,
 * fills the canvas with the progress bar, focus ring, swipe hint and one inactive object per step,
 * and adds the Tutorial component to the root last, when its children stand. The swipe hint comes
 * before the steps because the move step keeps a reference to it. The introduction also gets
 * barriers and spawn places as named children of the root, and Wire later finds them by those
 * names to fill Tutorial1's fields.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// Makes a tutorial of the match scene from its definition: its canvas with the progress bar,
/// the focus ring and the swipe hint, one object per step with its instructions, and for the
/// introduction its barriers and places. The tutorial stands at the map's origin.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>
    /// Made on the first Build and kept in static fields, so a later tutorial, even in another
    /// World, draws with the same two sprites instead of making the circles again.
    /// </summary>
    private static Sprite? ringSprite, diskSprite;

    public static Tutorial Build(World world, TutorialDefinition definition)
    {
        var root = new GameObject(definition.name + "(Clone)", world);
        var canvas = Canvas.Create(world, "TutorialCanvas", sortingOrder: 25);
        canvas.transform.SetParent(root.transform, worldPositionStays: false);
        ringSprite ??= Sprite.Create(TouchControls.Circle(128, 0.85f));
        diskSprite ??= Sprite.Create(TouchControls.Circle(64, 0f));
        BuildBar(canvas.transform);
        BuildFocus(canvas.transform);
        var gesture = BuildGesture(canvas.transform);
        foreach (var step in definition.steps) BuildStep(canvas.transform, step, gesture);
        // Records compare by value: the name, the add delegate and the steps list's reference must
        // all match, so a variant made with another list gets no barriers or places. This runs
        // before definition.add, so that Wire can find the places as soon as the Tutorial1
        // component exists.
        if (definition == TutorialDefinitions.Tutorial1) BuildIntroPlaces(root.transform);
        var tutorial = definition.add(root);
        return tutorial;
    }

    private static void BuildBar(Transform canvas)
    {
        var barRt = RectTransform.Create("IntroBar", canvas, new Vector2(0, -150), new Vector2(900, 120));
        barRt.At(0.5f, 1f);
        UiKit.Box(barRt.transform, "Line", Vector2.Zero, new Vector2(760, 12), new Color(1, 1, 1, 0.6f));
        var places = new GameObject[3];
        var checks = new IntroBarCheck[3];
        for (var i = 0; i < 3; i++)
        {
            // Gives -380, 0 and 380: the two ends and the middle of the 760 wide line, which is
            // centred on 0. If the line's width changes, these must follow, and so must the
            // label's -380, which puts it under the first place.
            var x = -380 + i * 380;
            var place = UiKit.Box(barRt.transform, "Pos" + (i + 1), new Vector2(x, 0), new Vector2(56, 56), new Color(0.1f, 0.12f, 0.2f, 0.9f));
            place.sprite = diskSprite;
            places[i] = place.gameObject;
            var check = UiKit.Box(place.transform, "Check" + (i + 1), Vector2.Zero, new Vector2(40, 40), UiKit.Accent);
            check.sprite = diskSprite;
            check.gameObject.SetActive(false);
            checks[i] = check.gameObject.AddComponent<IntroBarCheck>();
        }
        var label = UiKit.Label(barRt.transform, "Label", "", 44, new Vector2(-380, -60), new Vector2(360, 60), UiKit.Paper);
        var bar = barRt.gameObject.AddComponent<IntroBar>();
        bar.posObj1 = places[0];
        bar.posObj2 = places[1];
        bar.posObj3 = places[2];
        bar.checkObj1 = checks[0];
        bar.checkObj2 = checks[1];
        bar.checkObj3 = checks[2];
        bar.textObj = label.gameObject;
        bar.text = label;
    }

    private static void BuildFocus(Transform canvas)
    {
        // 20 pixels at scale 1: 600 closed on an instruction, 6000 (off the page) open.
        var ring = UiKit.Box(canvas, "Focus", Vector2.Zero, new Vector2(20, 20), new Color(1f, 0.85f, 0.35f, 0.9f));
        ring.sprite = ringSprite;
        var focus = ring.gameObject.AddComponent<Focus>();
        // Without this the ring would begin at its default scale, a 20 pixel mark in the middle of
        // the page, instead of open.
        ring.transform.localScale = focus.outSize;
    }

    private static GestureAnimation BuildGesture(Transform canvas)
    {
        var rt = RectTransform.Create("GestureAnimation", canvas, new Vector2(0, -700), new Vector2(400, 700));
        // Empty marks for the two ends of the swipe, 500 apart. The strip and the hand both start
        // at the lower mark's height, -250, so the three values belong together.
        var lower = RectTransform.Create("Lower", rt.transform, new Vector2(0, -250), new Vector2(10, 10)).gameObject;
        var upper = RectTransform.Create("Upper", rt.transform, new Vector2(0, 250), new Vector2(10, 10)).gameObject;
        var swipe = UiKit.Box(rt.transform, "Swipe", new Vector2(0, -250), new Vector2(30, 260), new Color(1, 1, 1, 0.35f));
        var hand = UiKit.Box(rt.transform, "Hand", new Vector2(0, -250), new Vector2(110, 110), new Color(1, 1, 1, 0.9f));
        hand.sprite = diskSprite;
        // The parts are set before the animation wakes, so its first reset finds them.
        rt.gameObject.SetActive(false);
        var gesture = rt.gameObject.AddComponent<GestureAnimation>();
        gesture.hand = hand.gameObject;
        gesture.swipe = swipe.gameObject;
        gesture.upper = upper;
        gesture.lower = lower;
        return gesture;
    }

    /// <summary>
    /// Builds one step's page: its texts become TutorialInstruction objects, the definition's
    /// factory adds the step component, the settings common to all kinds are copied over, and the
    /// switch hands out what only certain kinds need. A kind without a case gets the common
    /// settings alone.
    /// </summary>
    private static void BuildStep(Transform canvas, StepDefinition definition, GestureAnimation gesture)
    {
        var rt = UiKit.Fill(canvas, definition.kind);
        var go = rt.gameObject;
        var instructions = new List<TutorialInstruction>();
        for (var i = 0; i < definition.instructions.Length; i++)
        {
            var text = UiKit.Label(rt.transform, "Instruction" + (i + 1), definition.instructions[i], 54, new Vector2(0, 500), new Vector2(1000, 200), UiKit.Paper);
            // The texts of a step all lie at the same point, so only the first starts visible; two
            // active ones would be drawn over each other.
            text.gameObject.SetActive(i == 0);
            instructions.Add(text.gameObject.AddComponent<TutorialInstruction>());
        }
        var step = definition.add(go);
        step.secondsToGetReady = definition.secondsToGetReady;
        step.secondsAfterCompletion = definition.secondsAfterCompletion;
        step.blockAvatarMovement = definition.blockMovement;
        step.blockAvatarDashing = definition.blockDashing;
        step.blockAvatarCasting = definition.blockCasting;
        step.blockBasePort = definition.blockBasePort;
        step.showCastingBar = definition.showCastingBar;
        step.instruction = instructions.FirstOrDefault();
        // Gives null past the end instead of throwing, so the cases below can fall back to the
        // first text. A step with one text thus gives all its variants the same object, the move
        // step with two gets texts 0 and 1, and a step with none gets null throughout.
        TutorialInstruction? At(int i) => i < instructions.Count ? instructions[i] : null;
        switch (step)
        {
            case TutorialStep_Move move:
                move.instruction1 = At(0);
                move.instruction2 = At(1) ?? At(0);
                move.gesture = gesture;
                break;
            case TutorialStep_Roll roll:
                (roll.instruction1, roll.instruction2, roll.instruction3) = (At(0), At(1) ?? At(0), At(2) ?? At(0));
                break;
            case TutorialStep_Ultimate ultimate:
                (ultimate.instruction1, ultimate.instruction2, ultimate.instruction3) = (At(0), At(1) ?? At(0), At(2) ?? At(0));
                break;
            case TutorialStep_KillMinions2 kill:
                (kill.instruction1, kill.instruction2, kill.instruction3) = (At(0), At(1) ?? At(0), At(2) ?? At(0));
                break;
            // The templates are chosen here and not in the definition, so a different mix of
            // minions for one of the two spawn steps is a change to its case.
            case TutorialStep_SpawnMinions1 spawn:
                (spawn.minionTemplate1, spawn.minionTemplate2) = (Roster.Fighter, Roster.Crawler);
                break;
            case TutorialStep_SpawnMinions2 spawn:
                (spawn.minionTemplate1, spawn.minionTemplate2) = (Roster.Fighter, Roster.Crawler);
                break;
            case TutorialStep_Ring ring:
                // A child of the step's page, so it shows and hides together with the step.
                var mark = UiKit.Box(rt.transform, "Ring", Vector2.Zero, new Vector2(200, 200), UiKit.Accent);
                mark.sprite = ringSprite;
                ring.ring = mark.gameObject;
                break;
        }
        // Steps are built hidden: the introduction alone makes nine pages whose texts share one
        // point, and left active they would all show their first text at once.
        go.SetActive(false);
    }

    private static void BuildIntroPlaces(Transform root)
    {
        // The position is local to the root, so it equals the map position only while the root
        // stays unmoved and unturned at the origin.
        GameObject Place(string name, Vector3 position)
        {
            var go = new GameObject(name, root.gameObject.World);
            go.transform.SetParent(root, false);
            go.transform.localPosition = position;
            return go;
        }
        // A place that also gets a collider and a visible slab. Neither is given a size of its
        // own; the extent comes from the object's scale. Inactive from the start, it has to be
        // activated before it can bar the way.
        GameObject Barrier(string name, Vector3 position)
        {
            var go = Place(name, position);
            go.transform.localScale = IntroPlaces.BarrierSize;
            go.AddComponent<BoxCollider>();
            Looks.Slab(go, new Color(0.85f, 0.3f, 0.25f, 0.8f));
            go.SetActive(false);
            return go;
        }
        // These names are the only link to Wire, which looks up the same strings: a rename on one
        // side still compiles but leaves that field null.
        Barrier("Barrier1", IntroPlaces.Barrier1);
        Barrier("Barrier2", IntroPlaces.Barrier2);
        Barrier("Barrier3", IntroPlaces.Barrier3);
        Place("Minion1_1Spawn", IntroPlaces.Minion1_1);
        Place("Minion1_2Spawn", IntroPlaces.Minion1_2);
        Place("Minion1_3Spawn", IntroPlaces.Minion1_3);
        Place("Minion2_1Spawn", IntroPlaces.Minion2_1);
        Place("Minion2_2Spawn", IntroPlaces.Minion2_2);
        Place("Minion2_3Spawn", IntroPlaces.Minion2_3);
        Place("Minion2_4Spawn", IntroPlaces.Minion2_4);
        // The hero and the nexus are turned half way round the vertical axis, while the minion
        // places keep the root's rotation.
        Place("Hero1Spawn", IntroPlaces.Hero1).transform.localRotation = Engine.Rotation.Euler(0, 180, 0);
        Place("NexusSpawn", IntroPlaces.Nexus).transform.localRotation = Engine.Rotation.Euler(0, 180, 0);
    }

    /// <summary>The introduction's designer fields, from the places made above (read once the tutorial exists).</summary>
    internal static void Wire(Tutorial1 t)
    {
        // Needs the places under the same object as t, which holds because Build adds the
        // component to their root. A name that is not found gives null, and the barriers' null
        // check passes it on, so a missing place shows up as an empty field and not as an
        // exception here.
        Transform? P(string name) => t.transform.Find(name);
        t.barrier1 = P("Barrier1")?.gameObject;
        t.barrier2 = P("Barrier2")?.gameObject;
        t.barrier3 = P("Barrier3")?.gameObject;
        t.minion1_1Spawn = P("Minion1_1Spawn");
        t.minion1_2Spawn = P("Minion1_2Spawn");
        t.minion1_3Spawn = P("Minion1_3Spawn");
        t.minion2_1Spawn = P("Minion2_1Spawn");
        t.minion2_2Spawn = P("Minion2_2Spawn");
        t.minion2_3Spawn = P("Minion2_3Spawn");
        t.minion2_4Spawn = P("Minion2_4Spawn");
        t.hero1Spawn = P("Hero1Spawn");
        t.nexusSpawn = P("NexusSpawn");
    }
}
