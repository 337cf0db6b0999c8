/*
 * Records events and runs with the backend and reads events back. The static class is a thin front
 * that forwards to the ObjAnalytics of the current Vantor root; that object builds a form for each
 * write and a query for each read, and passes them to its base class. Answers come back as raw
 * text through callbacks. KPI is a component that uses one of these reads to fill a label with a
 * count.
 */
using Engine;

namespace VantorAPI;

/// <summary>Fire-and-forget event and run records, and the reads of events.</summary>
public static class VantorAnalytics
{
    /// <summary>
    /// Looked up on each call and not cached, so calls follow whichever root is current.
    /// </summary>
    private static ObjAnalytics Obj => Vantor.instance.analytics;

    /// <summary>
    /// Both callbacks are null, so a caller learns nothing of the outcome; use
    /// ObjAnalytics.AuthNewEvent directly when it matters. The bool arguments are strings, and an
    /// omitted one is sent as an empty field.
    /// </summary>
    public static void NewEvent(int amount, string string1, string string2 = "", string string3 = "", string string4 = "", string string5 = "",
        string bool1 = "", string bool2 = "", string bool3 = "", string bool4 = "", string bool5 = "") =>
        Obj.AuthNewEvent(amount, string1, string2, string3, string4, string5, bool1, bool2, bool3, bool4, bool5, null, null);

    public static void NewRun(string ending, float totalSeconds, string string1, string string2, string string3,
        string trackingVariable1, string trackingVariable2, string trackingVariable3) =>
        Obj.AuthNewRun(ending, totalSeconds, string1, string2, string3, trackingVariable1, trackingVariable2, trackingVariable3, null, null);

    public static void LoadEventsByUserID(string parameter, string userID, Action<string> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadEventsByUserID(parameter, userID, onSuccess, onFailure);

    /// <summary>
    /// The parameter is compared with the field that NewEvent fills from string1, so an event sent
    /// as NewEvent(1, "door") is found by LoadEvents("door", …).
    /// </summary>
    public static void LoadEvents(string parameter, Action<string> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadEvents(parameter, onSuccess, onFailure);

    public static void LoadEvents2Parameters(string parameter1, string parameter2, Action<string> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadEvents2Parameters(parameter1, parameter2, onSuccess, onFailure);

    /// <summary>Events created after <paramref name="startDate"/>; <paramref name="endDate"/> takes no part in the request.</summary>
    public static void LoadEventsWithinDateRange(string parameter, DateTime startDate, DateTime endDate, Action<string> onSuccess, Action<string>? onFailure) =>
        Obj.WebLoadEventsWithinDateRange(parameter, startDate, endDate, onSuccess, onFailure);
}

/// <summary>Requests of the analytics area.</summary>
public sealed class ObjAnalytics : VantorWebObject
{
    /// <summary>
    /// Handed to the reads below; the two writes do not use it.
    /// </summary>
    private const string ErrorPrefix = "Vantor error: ";

    /// <summary>
    /// The arguments string1 to string5 travel as parameter1 to parameter5, the names the reads
    /// filter on. Ticket and user ID are taken when the form is built, so they are those of the
    /// user at the time of the call.
    /// </summary>
    public void AuthNewEvent(int amount, string string1, string string2, string string3, string string4, string string5,
        string bool1, string bool2, string bool3, string bool4, string bool5, Action<string>? onSuccess, Action<string>? onFailure) =>
        Keep("authnewevent", new WebForm()
            .AddField("amount", amount)
            .AddField("sessionTicket", VantorUser.userSessionTicket)
            .AddField("userID", VantorUser.userID)
            .AddField("appReference", appReference)
            .AddField("parameter1", string1)
            .AddField("parameter2", string2)
            .AddField("parameter3", string3)
            .AddField("parameter4", string4)
            .AddField("parameter5", string5)
            .AddField("bool1", bool1)
            .AddField("bool2", bool2)
            .AddField("bool3", bool3)
            .AddField("bool4", bool4)
            .AddField("bool5", bool5), onSuccess, onFailure);

    /// <summary>
    /// The field names are uneven: the first tracking variable goes out as "logTrackingVariable",
    /// the other two as "trackingVariable2" and "trackingVariable3". They are part of the request,
    /// so do not tidy them on this side alone.
    /// </summary>
    public void AuthNewRun(string ending, float totalSeconds, string string1, string string2, string string3,
        string trackingVariable1, string trackingVariable2, string trackingVariable3, Action<string>? onSuccess, Action<string>? onFailure) =>
        Keep("authnewrun", TicketUserApp()
            .AddField("ending", ending)
            .AddField("parameter1", string1)
            .AddField("parameter2", string2)
            .AddField("parameter3", string3)
            .AddField("totalSeconds", totalSeconds)
            .AddField("logTrackingVariable", trackingVariable1)
            .AddField("trackingVariable2", trackingVariable2)
            .AddField("trackingVariable3", trackingVariable3), onSuccess, onFailure);

    /// <summary>
    /// The user is the one the caller names, which need not be the signed-in one.
    /// </summary>
    public void WebLoadEventsByUserID(string parameter, string userID, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("event", new DataQuery
        {
            constraints = new ConstraintList().EqualTo("userID", userID).EqualTo("appReference", appReference).EqualTo("parameter1", parameter),
        }, StandardTimeout, onSuccess, onFailure, ErrorPrefix);

    /// <summary>
    /// There is no constraint on the user, so events of all users of this application match.
    /// </summary>
    public void WebLoadEvents(string parameter, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("event", new DataQuery { constraints = AppConstraint().EqualTo("parameter1", parameter) }, StandardTimeout, onSuccess, onFailure, ErrorPrefix);

    public void WebLoadEvents2Parameters(string parameter1, string parameter2, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("event", new DataQuery
        {
            constraints = AppConstraint().EqualTo("parameter1", parameter1).EqualTo("parameter2", parameter2),
        }, StandardTimeout, onSuccess, onFailure, ErrorPrefix);

    /// <summary>
    /// GreaterThan leaves out an event created exactly at startDate. As the query has no upper
    /// bound, a caller that needs one must filter the answer itself.
    /// </summary>
    public void WebLoadEventsWithinDateRange(string parameter, DateTime startDate, DateTime endDate, Action<string> onSuccess, Action<string>? onFailure) =>
        Read("event", new DataQuery
        {
            constraints = AppConstraint().GreaterThan("Created Date", VantorUtility.DateAsString(startDate)).EqualTo("parameter1", parameter),
        }, StandardTimeout, onSuccess, onFailure, ErrorPrefix);
}

/// <summary>Shows how many times the user has sent one event: "&lt;n&gt; tracked".</summary>
public sealed class KPI : Component
{
    /// <summary>The event name to count.</summary>
    public string trackEvent = "";
    /// <summary>The label text.</summary>
    public string text = "";

    /// <summary>
    /// Runs each time the component is enabled, so enabling it again refreshes the count.
    /// </summary>
    protected override void OnEnable()
    {
        // Leaves before anything touches Vantor.instance when there is no root; the label then
        // keeps its text.
        if (VantorObj.Exists() is false) return;
        // The label changes only when the answer arrives: a count of 3 shows "3 tracked". With no
        // failure callback, a failed read leaves the old text in place.
        VantorAnalytics.LoadEventsByUserID(trackEvent, VantorUser.userID,
            answer => text = VantorUtility.GetCountOfResponseItem(answer).ToString(System.Globalization.CultureInfo.InvariantCulture) + " tracked", null);
    }
}
