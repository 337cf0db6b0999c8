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

    /// <summary>Seeds the database once: nothing happens when it already holds an app record.
    /// Seeded records get creation times a millisecond apart in file order, so records that tie on a
    /// sort field (shop items of the same price) keep the order of the seed file.</summary>
    public static async Task<bool> SeedIfEmptyAsync(ArenaDb db, SeedData seed, CancellationToken ct)
    {
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        if (await db.Apps.AnyAsync(ct)) return false;
        var clock = DateTime.UtcNow;
        var app = seed.App!;
        var reference = app.reference;
        void Add(Record r)
        {
            if (r is AppRecord { appReference.Length: 0 } owned) owned.appReference = reference;
            r.CreatedDate = clock = clock.AddMilliseconds(1);
            db.Add(r);
        }
        Add(app);
        Add(new AppKey { key = seed.AppKey });
        foreach (var level in seed.ApiLevels) Add(new ApiLevel { level = level });
        IEnumerable<Record> records = [.. seed.Countries, .. seed.Maps, .. seed.ShopItems, .. seed.News, .. seed.Links,
            .. seed.Seasons, .. seed.Replays, .. seed.Leaderboards];
        foreach (var r in records) Add(r);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        db.PublishChanges();
        return true;
    }
}
