/*
 * Adds three workflows that each store one new row for the calling account. Register puts a lambda
 * per workflow name into the map; the lambda reads the fields through the WorkflowContext, checks
 * the app reference and hands the row to Store. The fields are read first, so a missing or
 * malformed one refuses the call before AppAsync queries the database.
 */
using Arena.Backend.Storage;

namespace Arena.Backend.Workflows;

/// <summary>Events, runs and cash-outs: stored as sent.</summary>
public static class AnalyticsWorkflows
{
    public static void Register(IDictionary<string, Workflow> map)
    {
        map["authnewevent"] = async w =>
        {
            // The second argument of Flag lets an empty field count as false, but the field must
            // still be present. A whole amount such as "3" passes, "3.5" is refused.
            var e = new Event
            {
                amount = w.Whole("amount"),
                parameter1 = w.Text("parameter1"), parameter2 = w.Text("parameter2"), parameter3 = w.Text("parameter3"),
                parameter4 = w.Text("parameter4"), parameter5 = w.Text("parameter5"),
                bool1 = w.Flag("bool1", true), bool2 = w.Flag("bool2", true), bool3 = w.Flag("bool3", true),
                bool4 = w.Flag("bool4", true), bool5 = w.Flag("bool5", true),
                userID = w.AccountId,
            };
            e.appReference = await w.AppAsync();
            return await Store(w, e);
        };
        map["authnewrun"] = async w =>
        {
            var r = new Run
            {
                ending = w.Text("ending"),
                parameter1 = w.Text("parameter1"), parameter2 = w.Text("parameter2"), parameter3 = w.Text("parameter3"),
                totalSeconds = w.Number("totalSeconds"),
                logTrackingVariable = w.Text("logTrackingVariable"),
                trackingVariable2 = w.Text("trackingVariable2"), trackingVariable3 = w.Text("trackingVariable3"),
                userID = w.AccountId,
            };
            r.appReference = await w.AppAsync();
            return await Store(w, r);
        };
        map["authnewcashout"] = async w =>
        {
            // Unlike an event's flags, an empty "claimed" is refused here; claimedDate is kept as
            // text and not parsed.
            var c = new Cashout
            {
                amount = w.Number("amount"), claimed = w.Flag("claimed"), claimedDate = w.Text("claimedDate"),
                currency = w.Text("currency"), link = w.Text("link"), userID = w.AccountId,
            };
            c.appReference = await w.AppAsync();
            return await Store(w, c);
        };
    }

    private static async Task<Action<System.Text.Json.Utf8JsonWriter>?> Store(WorkflowContext w, Record r)
    {
        // A single insert needs no AtomicAsync, as SaveChangesAsync is atomic by itself.
        w.Db.Add(r);
        await w.Db.SaveChangesAsync(w.Ct);
        return null;
    }
}
