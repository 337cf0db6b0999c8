/*
 * Holds the three start-up checks: the application record is loaded, the application key compared
 * and the interface level looked up. Each check sends its request through ObjApp and, on a good
 * answer, sets its own flag in the shared State; otherwise it stops start-up and raises an event
 * that names the reason. The checks do not call one another, so whoever runs start-up must start
 * each and watch the flags.
 */
using Engine;

namespace VantorAPI;

/// <summary>The application checks of start-up.</summary>
public static class VantorApp
{
    /// <summary>
    /// Fetched from the root through StateOf and not kept in static fields, so the flags belong to
    /// a root and not to the process.
    /// </summary>
    internal sealed class State
    {
        public bool loadedApp, checkedAppKey, checkedApiLevel;
        public App? app;
        public List<ApiLevel> apiLevels = new();
        public VantorColor color1, color2;
    }

    private static State S => Vantor.instance.StateOf<State>();

    public static bool loadedApp { get => S.loadedApp; set => S.loadedApp = value; }
    public static bool checkedAppKey { get => S.checkedAppKey; set => S.checkedAppKey = value; }
    public static bool checkedApiLevel { get => S.checkedApiLevel; set => S.checkedApiLevel = value; }
    public static App? app { get => S.app; set => S.app = value; }
    public static List<ApiLevel> apiLevels { get => S.apiLevels; set => S.apiLevels = value; }
    public static VantorColor color1 { get => S.color1; set => S.color1 = value; }
    public static VantorColor color2 { get => S.color2; set => S.color2 = value; }

    /// <summary>The root's <see cref="Vantor.appReference"/>; writing has no effect.</summary>
    public static string appReference
    {
        get => Vantor.instance.appReference;
        set { }
    }

    public static void LoadApp()
    {
        // Captured before the request, so a late answer is written to the state of the root that
        // asked.
        var s = S;
        Vantor.instance.app.LoadApp(record =>
        {
            s.app = record;
            s.color1 = VantorUtility.GetColorFromString(record.color1);
            s.color2 = VantorUtility.GetColorFromString(record.color2);
            // Set last, so code that sees this flag finds the record and both colours already
            // filled in.
            s.loadedApp = true;
        }, _ => Stop(VantorEvents.CallGameNotActive));
    }

    public static void CheckAppKey()
    {
        var v = Vantor.instance;
        var s = S;
        v.app.CheckAppKey(key =>
        {
            // The comparison is exact and case-sensitive: "Key1" does not match "key1".
            if (string.Equals(key, v.appKey, StringComparison.Ordinal)) s.checkedAppKey = true;
            else Stop(VantorEvents.CallWrongAppKey);
        }, _ => Stop(VantorEvents.CallWrongAppKey));
    }

    public static void CheckApiLevel()
    {
        var v = Vantor.instance;
        var s = S;
        v.app.WebLoadApiLevels(levels =>
        {
            // Stored before the search, so the list can be read even when no level matches. An
            // empty list falls through to Stop.
            s.apiLevels = levels;
            foreach (var l in levels)
            {
                if (l.level == v.apiLevel)
                {
                    s.checkedApiLevel = true;
                    return;
                }
            }
            Stop(VantorEvents.CallWrongApiLevel);
        }, _ => Stop(VantorEvents.CallWrongApiLevel));
    }

    /// <summary>The server's answer stops start-up: the event says why. (Transport failures never get
    /// here: the checks are tried until the server answers.)</summary>
    private static void Stop(Action raise)
    {
        // Start-up is stopped before the event is raised, so its handlers already find it halted.
        Vantor.instance.StopStartup();
        raise();
    }

    /// <summary>Opaque black when <see cref="color1"/> lies nearer to white than to black, else opaque white.</summary>
    public static VantorColor GetBlackOrWhiteCloserToAppColor1()
    {
        // Compares squared distances, which order the same way as true ones and need no root.
        // Light grey (0.8, 0.8, 0.8) gives 1.92 to black and 0.12 to white, so the result is
        // black. Mid grey at 0.5 ties at 0.75 and gives white. Channels are taken to run from 0 to
        // 1, and alpha is ignored.
        var c = color1;
        var toBlack = c.r * c.r + c.g * c.g + c.b * c.b;
        var toWhite = (1 - c.r) * (1 - c.r) + (1 - c.g) * (1 - c.g) + (1 - c.b) * (1 - c.b);
        return toWhite < toBlack ? VantorColor.black : VantorColor.white;
    }
}

/// <summary>Requests of the application record, its key and the interface levels.</summary>
public sealed class ObjApp : VantorWebObject
{
    /// <summary>
    /// The query asks for an activated record, so a deactivated application fails the exactly-one
    /// rule just as an unknown reference does.
    /// </summary>
    public void LoadApp(Action<App> onSuccess, Action<string>? onFailure) =>
        ReadOne("app", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("reference", appReference).EqualTo("activated", "true"),
        }, NoTimeout, "Response is invalid. Probably the returned number of elements is not 1.", onSuccess, onFailure, RetryPolicy.UntilAnswered);

    /// <summary>
    /// A missing body, response or key all end in the same JsonException inside Parse, so onSuccess
    /// is never handed a null key.
    /// </summary>
    public void CheckAppKey(Action<string> onSuccess, Action<string>? onFailure) =>
        Workflow("checkappkey", new WebForm().AddField("appReference", appReference),
            text => Parse(text, t => VantorJson.Deserialize<BubbleWfResponse<ResponseItemAppKey>>(t)?.response?.key
                ?? throw new System.Text.Json.JsonException("the answer has no response.key"), onSuccess, onFailure),
            onFailure, RetryPolicy.UntilAnswered);

    /// <summary>Every interface level the backend accepts.</summary>
    public void LoadApiLevels(Action<List<ApiLevel>> onSuccess, Action<string>? onFailure) =>
        ReadList("apilevel", null, NoTimeout, onSuccess, onFailure, RetryPolicy.UntilAnswered);

    /// <summary>The same read under the name the start-up check uses.</summary>
    public void WebLoadApiLevels(Action<List<ApiLevel>> onSuccess, Action<string>? onFailure) => LoadApiLevels(onSuccess, onFailure);
}
