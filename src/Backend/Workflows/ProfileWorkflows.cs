/*
 * Hands out an app's key and creates, edits and links player profiles, including coins, levels and
 * purchases. Register maps the names to handlers; the simple ones pass a small edit to
 * ChangeProfileAsync, which loads the caller's profile for update, applies the edit and commits,
 * and Done turns that into an empty answer. Purchase and LinkProfile need a result or several rows
 * and so run AtomicAsync themselves. Two static tables translate the variable identifiers of a
 * call into Profile properties.
 */
using System.Reflection;
using Arena.Backend.Accounts;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Microsoft.EntityFrameworkCore;

namespace Arena.Backend.Workflows;

/// <summary>The key check and the profile workflows.</summary>
public static class ProfileWorkflows
{
    /// <summary>
    /// Maps an identifier to its property, for example "a" to var_a and "10" to var_10. These keys
    /// are the full list a call can reach, and case counts: "A" is unknown.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> NumberVariables = Variables(typeof(double),
        ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "a", "b", "c", "d", "e", "f", "g", "h", "i", "j"]);
    private static readonly Dictionary<string, PropertyInfo> FlagVariables = Variables(typeof(bool),
        ["x1", "x2", "x3", "x4", "x5", "x6", "x7", "x8", "x9", "x10"]);

    /// <summary>
    /// Runs when the static fields are set up, so a property that is missing or has another type
    /// fails at once and not later in a player's call.
    /// </summary>
    private static Dictionary<string, PropertyInfo> Variables(Type type, string[] identifiers) =>
        identifiers.ToDictionary(id => id, id =>
        {
            var p = typeof(Profile).GetProperty("var_" + id)!;
            return p.PropertyType == type ? p : throw new InvalidOperationException(p.Name);
        }, StringComparer.Ordinal);

    public static void Register(IDictionary<string, Workflow> map)
    {
        map["checkappkey"] = CheckAppKey;
        map["authnewprofile"] = NewProfile;
        map["authregisterprofile"] = RegisterProfile;
        map["authlinkprofile"] = LinkProfile;
        map["authpurchaseshopitem"] = Purchase;
        // The field is read inside the change, so an unknown app or a missing profile is reported
        // before a missing itemReference. Throwing there rolls the transaction back.
        map["authequipshopitem"] = w => Done(w.ChangeProfileAsync(p => p.skinEquipped = w.Text("itemReference")));
        map["authsetusername"] = w => Done(w.ChangeProfileAsync(p => p.username = w.Text("username")));
        map["authsetoraddprofilevariable"] = SetOrAddVariable;
        map["authsetprofileboolvariable"] = SetFlagVariable;
        map["authsetoraddprofilelevel"] = SetOrAddLevel;
        map["authsetoraddprofilecoins"] = w =>
        {
            // Both fields are read before the change, so a bad one is refused without opening a
            // transaction. With 100 coins stored, "set" 30 gives 30 and "add" 30 gives 130.
            var set = w.IsSet();
            var coins = w.Number("coins");
            return Done(w.ChangeProfileAsync(p => p.coins = set ? coins : WorkflowContext.Sum(p.coins, coins, "coins")));
        };
        map["authaddlevelsucceeded"] = AddLevelSucceeded;
    }

    internal static async Task<Action<System.Text.Json.Utf8JsonWriter>?> Done(Task change)
    {
        // Awaiting here lets a refusal inside the change reach the caller in place of an empty
        // answer.
        await change;
        return null;
    }

    private static async Task<Action<System.Text.Json.Utf8JsonWriter>?> CheckAppKey(WorkflowContext w)
    {
        // This workflow runs without a session ticket, so AccountId is not set and must not be
        // used here.
        var a = w.Text("appReference");
        var key = await w.Db.AppKeys.Where(k => k.appReference == a).Select(k => k.key).FirstOrDefaultAsync(w.Ct)
            ?? throw ApiException.NotFound("unknown appReference");
        return j => j.WriteString("key", key);
    }

    private static async Task<Action<System.Text.Json.Utf8JsonWriter>?> NewProfile(WorkflowContext w)
    {
        var username = w.Text("username");
        var app = await w.AppAsync();
        // One profile per account and game: a second call keeps the first profile.
        if (await w.Db.Profiles.AnyAsync(p => p.appReference == app && p.userID == w.AccountId, w.Ct)) return null;
        w.Db.Profiles.Add(new Profile { appReference = app, userID = w.AccountId, username = username });
        // Another call can insert the profile between the check above and this save. When the save
        // is refused for that, the call ends like the early return.
        try
        {
            await w.Db.SaveChangesAsync(w.Ct);
        }
        catch (DbUpdateException)
        {
            // Created by a parallel call.
        }
        return null;
    }

    private static async Task<Action<System.Text.Json.Utf8JsonWriter>?> RegisterProfile(WorkflowContext w)
    {
        var email = w.Text("email");
        var username = w.Text("username");
        var language = w.Text("language");
        var accountEmail = await w.Accounts.EmailOfAsync(w.AccountId, w.Ct);
        // The sent address is normalised before it is compared, and the account's own form is what
        // gets stored. An account without an address cannot register a profile.
        if (accountEmail is null || accountEmail != AccountService.NormalizeEmail(email))
            throw ApiException.Forbidden("the e-mail address is not the account's");
        await w.ChangeProfileAsync(p =>
        {
            p.registered = true;
            p.email = accountEmail;
            p.language = language;
            p.username = username;
        });
        return null;
    }

    /// <summary>Moves the profile of the device account to the caller's account. Allowed only when the
    /// account service force-linked a device from that account to the caller.</summary>
    private static async Task<Action<System.Text.Json.Utf8JsonWriter>?> LinkProfile(WorkflowContext w)
    {
        var from = w.Text("overrideUserID");
        var app = await w.AppAsync();
        // Without this return, source and own below could be the same row, which would then be
        // refused or removed.
        if (from == w.AccountId) return null;
        if (!await w.Accounts.DeviceMovedAsync(from, w.AccountId, w.Ct)) throw ApiException.Forbidden("no device of that account was linked to this account");
        await w.AtomicAsync(async () =>
        {
            var source = await w.ProfileForUpdateAsync(from, app);
            // After a link the old account has no profile in this app, so a repeated call normally
            // ends here and leaves the caller's profile alone.
            if (source is null) return false;
            var own = await w.ProfileForUpdateAsync(w.AccountId, app);
            if (own != null)
            {
                if (own.registered) throw ApiException.Conflict("this account already has a registered profile");
                w.Db.Profiles.Remove(own);
                // The removal is saved before source gets the same userID, so the account does not
                // hold two profiles of one game at any step. It is still part of the transaction
                // and comes back if a later step fails.
                await w.Db.SaveChangesAsync(w.Ct);
            }
            source.userID = w.AccountId;
            var now = DateTime.UtcNow;
            // ExecuteUpdateAsync writes straight to the database, past the change tracker. The
            // changed type is therefore reported by hand, and ModifiedDate is set in the update
            // itself.
            w.Db.Touched(typeof(LevelSucceeded));
            await w.Db.LevelsSucceeded.Where(l => l.appReference == app && l.userID == from)
                .ExecuteUpdateAsync(u => u.SetProperty(l => l.userID, w.AccountId).SetProperty(l => l.ModifiedDate, now), w.Ct);
            return true;
        });
        return null;
    }

    /// <summary>Checks and spends the coins in one transaction under the profile's lock, so parallel
    /// purchases can never spend the same coins twice. Coins that do not reach the price answer "not
    /// enough" and change nothing, also for an item already owned; an owned item is never charged again.</summary>
    private static async Task<Action<System.Text.Json.Utf8JsonWriter>?> Purchase(WorkflowContext w)
    {
        var reference = w.Text("itemReference");
        var app = await w.AppAsync();
        // Read without tracking, as the item is only looked at. A deactivated item is answered
        // like an unknown one.
        var item = await w.Db.ShopItems.AsNoTracking()
            .FirstOrDefaultAsync(s => s.appReference == app && s.reference == reference && s.activated, w.Ct)
            ?? throw ApiException.NotFound("unknown shop item");
        var enough = await w.AtomicAsync(async () =>
        {
            var p = await w.ProfileForUpdateAsync(w.AccountId, app) ?? throw ApiException.NotFound("no profile for this user");
            // The order of the two checks matters. At a price of 50, a player with 40 coins gets
            // false even when owning the item; with 60 coins an owner keeps 60, and a new buyer is
            // left with 10.
            if (p.coins < item.price) return false;
            if (p.inventory.Contains(reference)) return true;
            p.coins -= item.price;
            // Assigns a new collection, so that saving does not depend on noticing an edit inside
            // the old one.
            p.inventory = [.. p.inventory, reference];
            return true;
        });
        return j => j.WriteBoolean("enoughCoins", enough);
    }

    private static Task<Action<System.Text.Json.Utf8JsonWriter>?> SetOrAddVariable(WorkflowContext w)
    {
        var id = w.Text("identifier");
        if (!NumberVariables.TryGetValue(id, out var prop)) throw ApiException.BadRequest("unknown identifier");
        var set = w.IsSet();
        var amount = w.Number("amount");
        // The cast cannot fail on the type, as Variables admitted only double properties to this
        // table.
        return Done(w.ChangeProfileAsync(p => prop.SetValue(p, set ? amount : WorkflowContext.Sum((double)prop.GetValue(p)!, amount, "amount"))));
    }

    private static Task<Action<System.Text.Json.Utf8JsonWriter>?> SetFlagVariable(WorkflowContext w)
    {
        var id = w.Text("identifier");
        if (!FlagVariables.TryGetValue(id, out var prop)) throw ApiException.BadRequest("unknown identifier");
        var yes = w.Flag("yesNo");
        return Done(w.ChangeProfileAsync(p => prop.SetValue(p, yes)));
    }

    private static Task<Action<System.Text.Json.Utf8JsonWriter>?> SetOrAddLevel(WorkflowContext w)
    {
        var set = w.IsSet();
        var level = w.Whole("level");
        return Done(w.ChangeProfileAsync(p =>
        {
            // Adding as long keeps the sum from wrapping: 2147483647 plus 1 becomes 2147483648,
            // which the range check refuses, where int arithmetic could turn it negative.
            var next = set ? level : (long)p.level + level;
            p.level = next is >= int.MinValue and <= int.MaxValue ? (int)next : throw ApiException.BadRequest("level out of range");
        }));
    }

    private static async Task<Action<System.Text.Json.Utf8JsonWriter>?> AddLevelSucceeded(WorkflowContext w)
    {
        var map = w.Text("mapReference");
        var level = w.Whole("level");
        var app = await w.AppAsync();
        // Adds a row for each call, also for a level already recorded. LinkProfile later moves
        // these rows by their userID.
        w.Db.LevelsSucceeded.Add(new LevelSucceeded { appReference = app, userID = w.AccountId, mapReference = map, level = level });
        await w.Db.SaveChangesAsync(w.Ct);
        return null;
    }
}
