using System.Globalization;
using System.Text.Json;
using Arena.Backend.Accounts;
using Arena.Backend.Data;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;

namespace Arena.Backend.Workflows;

/// <summary>A workflow: reads its form fields, makes its change and returns the members of its
/// answer's "response" object (null for an empty one).</summary>
public delegate Task<Action<Utf8JsonWriter>?> Workflow(WorkflowContext w);

/// <summary>One workflow call: the form, the records database of its base and the caller's account.</summary>
public sealed class WorkflowContext
{
    public required IFormCollection Form { get; init; }
    public required ArenaDb Db { get; init; }
    public required AccountService Accounts { get; init; }
    public required CancellationToken Ct { get; init; }
    /// <summary>Account id of the verified session ticket; equal to the call's userID.</summary>
    public string AccountId { get; set; } = "";

    /// <summary>A form field that must be present (it may be empty).</summary>
    public string Text(string name)
    {
        var v = Form[name];
        if (v.Count == 0) throw ApiException.BadRequest($"missing field {name}");
        if (v.Count > 1) throw ApiException.BadRequest($"field {name} given twice");
        return v[0] ?? "";
    }

    public double Number(string name) =>
        Query.FiniteNumber(Text(name)) ?? throw ApiException.BadRequest($"field {name} is not a number");

    /// <summary>A whole number; the client writes floats without a fraction part ("3").</summary>
    public int Whole(string name)
    {
        var d = Number(name);
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw ApiException.BadRequest($"field {name} is not a whole number");
        return (int)d;
    }

    /// <summary>An added amount; refused when the result is no longer a finite number, as such a value
    /// could never be served again.</summary>
    public static double Sum(double value, double amount, string name)
    {
        var sum = value + amount;
        return double.IsFinite(sum) ? sum : throw ApiException.BadRequest($"{name} out of range");
    }

    /// <summary>"True"/"False" in any case; with <paramref name="emptyIsFalse"/> also "".</summary>
    public bool Flag(string name, bool emptyIsFalse = false)
    {
        var t = Text(name).Trim();
        if (emptyIsFalse && t.Length == 0) return false;
        return bool.TryParse(t, out var b) ? b : throw ApiException.BadRequest($"field {name} is not True or False");
    }

    /// <summary>"set" replaces, "add" adds.</summary>
    public bool IsSet(string name = "setoradd")
    {
        var t = Text(name).Trim();
        if (t.Equals("set", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("add", StringComparison.OrdinalIgnoreCase)) return false;
        throw ApiException.BadRequest($"field {name} must be set or add");
    }

    /// <summary>The call's appReference, which must name a game of this database.</summary>
    public async Task<string> AppAsync(string name = "appReference")
    {
        var a = Text(name);
        if (!await Db.Apps.AnyAsync(x => x.reference == a, Ct)) throw ApiException.BadRequest("unknown appReference");
        return a;
    }

    /// <summary>The caller's profile in a game, read for a change in the current transaction.</summary>
    public async Task<Profile?> ProfileForUpdateAsync(string userID, string app)
    {
        if (!Db.IsPostgres) return await Db.Profiles.FirstOrDefaultAsync(p => p.appReference == app && p.userID == userID, Ct);
        var id = await Db.Profiles.Where(p => p.appReference == app && p.userID == userID).Select(p => p.Id).FirstOrDefaultAsync(Ct);
        return id is null ? null : await Db.FindForUpdateAsync<Profile>(id, Ct);
    }

    /// <summary>Runs a change in one transaction and saves it; a refusal inside rolls everything back.</summary>
    public async Task<T> AtomicAsync<T>(Func<Task<T>> change)
    {
        await using var tx = await Db.Database.BeginTransactionAsync(Ct);
        var result = await change();
        await Db.SaveChangesAsync(Ct);
        await tx.CommitAsync(Ct);
        Db.PublishChanges();
        return result;
    }

    /// <summary>Changes the caller's profile under its row lock.</summary>
    public async Task ChangeProfileAsync(Action<Profile> change)
    {
        var app = await AppAsync();
        await AtomicAsync(async () =>
        {
            var p = await ProfileForUpdateAsync(AccountId, app) ?? throw ApiException.NotFound("no profile for this user");
            change(p);
            return true;
        });
    }

    public static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
