/*
 * Sends many workflow calls at once for a single user and checks that none of their effects is
 * lost or doubled. Each test runs on SQLite and on the PostgreSQL data. The calls start together
 * through Task.WhenAll, and the profile is read only after the last has answered.
 */
using Arena.Backend.Storage;
using Xunit;
using static Arena.Backend.Tests.TestBackend;

namespace Arena.Backend.Tests;

public sealed class ConcurrencyTests(Backends backends) : IClassFixture<Backends>
{
    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Parallel_purchases_never_spend_the_same_coins_twice(string store)
    {
        var b = await backends.Get(store);
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using (var db = b.Host.Databases.Records(false))
        {
            // Two hundred items at 3 coins cost 600, but the user gets 150, enough for exactly 50
            // of them.
            for (var i = 0; i < 200; i++)
                db.ShopItems.Add(new ShopItem { appReference = AppRef, activated = true, reference = $"item{tag}-{i}", type = "skin", price = 3 });
            await db.SaveChangesAsync();
        }
        var u = await b.NewUserAsync();
        await b.WorkflowOkAsync("authsetoraddprofilecoins", u, false, ("setoradd", "set"), ("coins", "150"));

        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            b.WorkflowOkAsync("authpurchaseshopitem", u, false, ("itemReference", $"item{tag}-{i}"))));

        // Which purchases win is open; only the number is fixed. A purchase without enough coins
        // is still a successful answer, with enoughCoins false.
        Assert.Equal(50, answers.Count(a => a.GetProperty("enoughCoins").GetBoolean()));
        var p = (await b.ProfileAsync(u))!.Value;
        Assert.Equal(0, p.GetProperty("coins").GetDouble());
        Assert.Equal(50, p.GetProperty("inventory").GetArrayLength());
    }

    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Parallel_adds_are_all_counted(string store)
    {
        var b = await backends.Get(store);
        var u = await b.NewUserAsync();
        // A lost update would leave the sum below 100.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(_ =>
            b.WorkflowOkAsync("authsetoraddprofilevariable", u, false, ("identifier", "5"), ("setoradd", "add"), ("amount", "1"))));
        Assert.Equal(100, (await b.ProfileAsync(u))!.Value.GetProperty("var_5").GetDouble());
    }

    [Theory, InlineData(Stores.Sqlite), PostgresData]
    public async Task Parallel_profile_creation_makes_one_profile(string store)
    {
        var b = await backends.Get(store);
        // Starts without a profile, so all twenty calls compete to create it.
        var u = await b.NewUserAsync(withProfile: false);
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => b.WorkflowOkAsync("authnewprofile", u, false, ("username", ""))));
        Assert.Equal(1, (await b.ReadAsync("profile", Constraints(("userID", "equals", u.Id)))).GetProperty("count").GetInt32());
    }
}
