using System.Text.Json;
using Microsoft.EntityFrameworkCore;

namespace Arena.Backend.Storage;

/// <summary>Fills an empty records database from content/backend/seed.json.</summary>
public static class Seeder
{
    public const string SeedFile = "seed.json";

    public sealed class SeedData
    {
        public App? App { get; set; }
        public string AppKey { get; set; } = "";
        public List<double> ApiLevels { get; set; } = [];
        public List<Map> Maps { get; set; } = [];
        public List<ShopItem> ShopItems { get; set; } = [];
        public List<News> News { get; set; } = [];
        public List<Link> Links { get; set; } = [];
        public List<Country> Countries { get; set; } = [];
        public List<Season> Seasons { get; set; } = [];
        public List<Replay> Replays { get; set; } = [];
        public List<Leaderboard> Leaderboards { get; set; } = [];
    }

    /// <summary>The seed folder: the configured one, else content/backend beside the program,
    /// else the first content/backend found above the program or the working folder.</summary>
    public static string FindSeedFile(string? contentDirectory)
    {
        if (!string.IsNullOrEmpty(contentDirectory))
        {
            var given = Path.Combine(contentDirectory, "backend", SeedFile);
            return File.Exists(given) ? given : throw new FileNotFoundException("Backend seed data not found", given);
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "backend", SeedFile);
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new FileNotFoundException("Backend seed data (content/backend/seed.json) not found");
    }

    public static SeedData Load(string path)
    {
        var data = JsonSerializer.Deserialize<SeedData>(File.ReadAllText(path),
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip })
            ?? throw new InvalidDataException("Backend seed data is empty");
        if (data.App is null || data.App.reference.Length == 0) throw new InvalidDataException("Backend seed data has no app reference");
        if (data.AppKey.Length == 0) throw new InvalidDataException("Backend seed data has no app key");
        return data;
    }

    /// <summary>Seeds the database once: nothing happens when it already holds an app record.</summary>
    public static async Task<bool> SeedIfEmptyAsync(ArenaDb db, SeedData seed, CancellationToken ct)
    {
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        if (await db.Apps.AnyAsync(ct)) return false;
        var app = seed.App!;
        var reference = app.reference;
        db.Apps.Add(app);
        db.AppKeys.Add(new AppKey { appReference = reference, key = seed.AppKey });
        db.ApiLevels.AddRange(seed.ApiLevels.Select(l => new ApiLevel { level = l }));
        db.Countries.AddRange(seed.Countries);
        AddForApp(db, reference, seed.Maps);
        AddForApp(db, reference, seed.ShopItems);
        AddForApp(db, reference, seed.News);
        AddForApp(db, reference, seed.Links);
        AddForApp(db, reference, seed.Seasons);
        AddForApp(db, reference, seed.Replays);
        AddForApp(db, reference, seed.Leaderboards);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    private static void AddForApp<T>(ArenaDb db, string reference, IEnumerable<T> records) where T : AppRecord
    {
        foreach (var r in records)
        {
            if (r.appReference.Length == 0) r.appReference = reference;
            db.Add(r);
        }
    }
}
