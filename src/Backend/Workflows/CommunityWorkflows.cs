/*
 * Handles leaderboard scores, prizes, comments and clans, one handler per registered name. Apart
 * from a new comment, the changes run inside AtomicAsync, which saves and commits the tracked
 * edits when the lambda returns and rolls back when it throws, so a failed check leaves nothing
 * half done. Joining and removing share ChangeMembershipAsync, which loads the clan and the member
 * and then applies the rule it was given. Clan data is spread over the Clan row, the ClanMember
 * rows and the clanID of a profile, which SetClanOfProfile writes.
 */
using System.Text.Json;
using Arena.Backend.Data;
using Arena.Backend.Http;
using Arena.Backend.Storage;
using Microsoft.EntityFrameworkCore;

namespace Arena.Backend.Workflows;

/// <summary>Leaderboards, comments and clans.</summary>
public static class CommunityWorkflows
{
    /// <summary>
    /// State of an accepted membership. CreateClan and JoinClan write it, and CreateClanMember
    /// takes it only from the clan's leader; other states are free text from the call.
    /// </summary>
    public const string MemberState = "member";
    /// <summary>
    /// Role of the founder's row. The rights checks in this class compare the clan's leaderUserID
    /// and do not read the role, so changing a role grants nothing here.
    /// </summary>
    public const string LeaderRole = "leader";

    public static void Register(IDictionary<string, Workflow> map)
    {
        map["authclaimprize"] = ClaimPrize;
        map["authsubmithighscore"] = SubmitHighscore;
        map["authnewcomment"] = NewComment;
        map["authcreateclan"] = CreateClan;
        map["authcreateclanmember"] = CreateClanMember;
        map["authjoinclan"] = JoinClan;
        map["authremoveclanmember"] = RemoveClanMember;
    }

    /// <summary>Pays the entry's prize once: a claimed entry is refused.</summary>
    private static async Task<Action<Utf8JsonWriter>?> ClaimPrize(WorkflowContext w)
    {
        var entryId = w.Text("leaderboardPlayerID");
        var prize = w.Number("coinPrize");
        var app = await w.AppAsync();
        await w.AtomicAsync(async () =>
        {
            // The entry is read for update before prizeClaimed is tested, so that a parallel claim
            // of the same entry has to wait and then meets the flag set below.
            var entry = await w.Db.FindForUpdateAsync<LeaderboardPlayer>(entryId, w.Ct);
            if (entry is null || entry.appReference != app) throw ApiException.NotFound("unknown leaderboard entry");
            if (entry.userID != w.AccountId) throw ApiException.Forbidden("the entry belongs to another user");
            if (entry.prizeClaimed) throw ApiException.Conflict("prize already claimed");
            var p = await w.ProfileForUpdateAsync(w.AccountId, app) ?? throw ApiException.NotFound("no profile for this user");
            // The coins and the claimed flag go into the same commit. When the profile is missing
            // or Sum refuses the total, the entry stays unclaimed and the claim can be sent again.
            p.coins = WorkflowContext.Sum(p.coins, prize, "coinPrize");
            entry.prizeClaimed = true;
            return true;
        });
        return null;
    }

    /// <summary>One entry per user and leaderboard, keeping the best (highest) score.</summary>
    private static async Task<Action<Utf8JsonWriter>?> SubmitHighscore(WorkflowContext w)
    {
        var score = w.Number("highscore");
        var leaderboardId = w.Text("leaderboardID");
        // The value is not used, but the call still demands the field: Text throws when it is
        // missing or given twice.
        w.Text("leaderboardName");
        var username = w.Text("username");
        var app = await w.AppAsync();
        var entry = await w.AtomicAsync(async () =>
        {
            // Reading the leaderboard for update first puts the submissions to it in a row.
            // Without it, two parallel first scores of one user could both find no entry and both
            // add one.
            var lb = await w.Db.FindForUpdateAsync<Leaderboard>(leaderboardId, w.Ct);
            if (lb is null || lb.appReference != app) throw ApiException.NotFound("unknown leaderboard");
            var e = await w.Db.LeaderboardPlayers.FirstOrDefaultAsync(x => x.leaderboardID == leaderboardId && x.userID == w.AccountId, w.Ct);
            if (e is null)
            {
                e = new LeaderboardPlayer { appReference = app, leaderboardID = leaderboardId, userID = w.AccountId, username = username, highscore = score };
                w.Db.LeaderboardPlayers.Add(e);
                // Raised only together with a new entry, so it counts users and not submitted
                // scores.
                lb.numberOfParticipators++;
            }
            else
            {
                // With 120 stored, a score of 90 leaves 120 and a score of 150 replaces it. The
                // username is taken from the latest call even when the score is not.
                e.highscore = Math.Max(e.highscore, score);
                e.username = username;
            }
            return e;
        });
        var type = RecordTypes.Find("leaderboardPlayer")!;
        // Runs after the commit, when the answer is written. The entry then holds the kept score,
        // so a client that sent a lower one gets its best one back.
        return j =>
        {
            j.WritePropertyName("leaderboardPlayer");
            RecordJson.Write(j, type, entry);
        };
    }

    private static async Task<Action<Utf8JsonWriter>?> NewComment(WorkflowContext w)
    {
        var leaderboardId = w.Text("leaderboardID");
        var text = w.Text("comment");
        var username = w.Text("username");
        // The app is taken from the leaderboard, so this call needs no appReference field. No
        // matching leaderboard gives null, which is refused.
        var app = await w.Db.Leaderboards.Where(l => l.Id == leaderboardId).Select(l => l.appReference).FirstOrDefaultAsync(w.Ct)
            ?? throw ApiException.NotFound("unknown leaderboard");
        w.Db.Comments.Add(new Comment { appReference = app, leaderboardID = leaderboardId, comment = text, userID = w.AccountId, username = username });
        await w.Db.SaveChangesAsync(w.Ct);
        return null;
    }

    private static async Task<Action<Utf8JsonWriter>?> CreateClan(WorkflowContext w)
    {
        var username = w.Text("username");
        var name = w.Text("clanName");
        var slogan = w.Text("clanSlogan");
        var app = await w.AppAsync();
        var (clan, member) = await w.AtomicAsync(async () =>
        {
            // The state is not looked at, so a pending application in this app also blocks
            // founding a clan.
            if (await w.Db.ClanMembers.AnyAsync(m => m.appReference == app && m.userID == w.AccountId, w.Ct))
                throw ApiException.Conflict("already a member of a clan");
            // The limit is copied into the new clan, and CreateClanMember compares with that copy:
            // a later change of the app's limit does not by itself reach clans that exist.
            // FirstAsync relies on the app row that AppAsync has just found.
            var maxMembers = await w.Db.Apps.Where(a => a.reference == app).Select(a => a.maxClanMembers).FirstAsync(w.Ct);
            var now = DateTime.UtcNow;
            // The id is made here because the member row and the profile both refer to the clan
            // before anything is saved.
            var c = new Clan
            {
                Id = RecordIds.New(now), appReference = app, name = name, slogan = slogan, leaderName = username,
                maxMembers = maxMembers, leaderUserID = w.AccountId,
            };
            var m = new ClanMember
            {
                appReference = app, userID = w.AccountId, username = username, clanID = c.Id, clanName = name, leaderName = username,
                role = LeaderRole, state = MemberState, joinedDate = now, createdByUserID = w.AccountId,
            };
            w.Db.Clans.Add(c);
            w.Db.ClanMembers.Add(m);
            await SetClanOfProfile(w, w.AccountId, app, c.Id);
            return (c, m);
        });
        return j =>
        {
            j.WriteString("clanID", clan.Id);
            j.WriteString("clanMemberID", member.Id);
        };
    }

    /// <summary>Writes a membership: the user's own (an application), or anyone's by the clan's leader.</summary>
    private static async Task<Action<Utf8JsonWriter>?> CreateClanMember(WorkflowContext w)
    {
        var memberUserId = w.Text("clanMemberUserID");
        var username = w.Text("username");
        var clanId = w.Text("clanID");
        var clanName = w.Text("clanName");
        var leaderName = w.Text("leaderName");
        var state = w.Text("state");
        var role = w.Text("role");
        var app = await w.AppAsync();
        var member = await w.AtomicAsync(async () =>
        {
            var clan = await ClanAsync(w, clanId, app);
            if (memberUserId != w.AccountId && clan.leaderUserID != w.AccountId)
                throw ApiException.Forbidden("only the clan's leader adds other users");
            // An application waits for the leader: only "authjoinclan" by the leader makes it a membership.
            if (clan.leaderUserID != w.AccountId && state == MemberState)
                throw ApiException.Forbidden("only the clan's leader accepts a membership");
            // Looks across the clans of the app, not just this one: a user has to leave or
            // withdraw an application before a row for another clan is accepted.
            if (await w.Db.ClanMembers.AnyAsync(m => m.appReference == app && m.userID == memberUserId, w.Ct))
                throw ApiException.Conflict("the user is already a member of a clan");
            // A limit of 0 means no limit. Rows count in whatever state, so applications take
            // places too: with a limit of 20, a clan of 19 rows accepts one more and a clan of 20
            // refuses. The clan was read for update above, so parallel calls do not both count the
            // same free place.
            if (clan.maxMembers > 0 && await w.Db.ClanMembers.CountAsync(m => m.clanID == clanId, w.Ct) >= clan.maxMembers)
                throw ApiException.Conflict("the clan is full");
            // createdByUserID keeps who wrote the row; JoinClan needs it to tell an invitation
            // from an application.
            var m = new ClanMember
            {
                appReference = app, userID = memberUserId, username = username, clanID = clanId, clanName = clanName,
                leaderName = leaderName, state = state, role = role, joinedDate = DateTime.UtcNow, createdByUserID = w.AccountId,
            };
            w.Db.ClanMembers.Add(m);
            return m;
        });
        return j => j.WriteString("clanMemberID", member.Id);
    }

    /// <summary>Accepts a membership: an application by the leader, an invitation by the invited user.</summary>
    private static Task<Action<Utf8JsonWriter>?> JoinClan(WorkflowContext w) => ChangeMembershipAsync(w, async (clan, m, app) =>
    {
        // If leader L wrote the row for user U, it is an invitation and U may accept it. If U
        // wrote it, it is an application: the test is false and only L may accept, otherwise
        // applicants could let themselves in.
        var invitedByLeader = m.createdByUserID == clan.leaderUserID && m.userID != clan.leaderUserID;
        if (clan.leaderUserID != w.AccountId && !(m.userID == w.AccountId && invitedByLeader))
            throw ApiException.Forbidden("only the clan's leader accepts this membership");
        m.state = MemberState;
        m.joinedDate = DateTime.UtcNow;
        // Uses the member's id and not the caller's, as the caller is the leader when an
        // application is accepted.
        await SetClanOfProfile(w, m.userID, app, clan.Id);
    });

    /// <summary>A member leaves, or the leader removes a member. A leader leaving an empty clan closes it.</summary>
    private static Task<Action<Utf8JsonWriter>?> RemoveClanMember(WorkflowContext w) => ChangeMembershipAsync(w, async (clan, m, app) =>
    {
        if (m.userID != w.AccountId && clan.leaderUserID != w.AccountId)
            throw ApiException.Forbidden("only the member or the clan's leader removes a membership");
        // Decided by whose row it is, not by who calls. Other rows count in whatever state, so a
        // pending application also keeps the leader from leaving; with none left, the clan goes
        // together with its last row.
        if (m.userID == clan.leaderUserID)
        {
            if (await w.Db.ClanMembers.AnyAsync(x => x.clanID == clan.Id && x.Id != m.Id, w.Ct))
                throw ApiException.Conflict("the leader cannot leave a clan that has other members");
            w.Db.Clans.Remove(clan);
        }
        w.Db.ClanMembers.Remove(m);
        // onlyIf clears the profile only while it still names this clan; a profile that names
        // another clan is left as it is.
        await SetClanOfProfile(w, m.userID, app, "", onlyIf: clan.Id);
    });

    /// <summary>Runs a change of one membership (clanMemberID of clanID) in one transaction, the clan locked.</summary>
    private static async Task<Action<Utf8JsonWriter>?> ChangeMembershipAsync(WorkflowContext w, Func<Clan, ClanMember, string, Task> change)
    {
        // The change delegate gets a clan and a member that are known to belong together, but it
        // must check the caller's rights itself and throw to refuse. Its edits need no save of
        // their own, as AtomicAsync saves them.
        var memberId = w.Text("clanMemberID");
        var clanId = w.Text("clanID");
        var app = await w.AppAsync();
        await w.AtomicAsync(async () =>
        {
            var clan = await ClanAsync(w, clanId, app);
            // The member is read only once the clan is held, so the delegate works on a row that
            // an earlier change of the same clan has already finished with.
            await change(clan, await MemberAsync(w, memberId, clanId), app);
            return true;
        });
        return null;
    }

    private static async Task<Clan> ClanAsync(WorkflowContext w, string clanId, string app)
    {
        // Call this inside AtomicAsync, as a row lock lasts only as long as its transaction. A
        // clan of another app is answered like one that does not exist.
        var clan = await w.Db.FindForUpdateAsync<Clan>(clanId, w.Ct);
        return clan is not null && clan.appReference == app ? clan : throw ApiException.NotFound("unknown clan");
    }

    private static async Task<ClanMember> MemberAsync(WorkflowContext w, string memberId, string clanId)
    {
        var m = await w.Db.ClanMembers.FirstOrDefaultAsync(x => x.Id == memberId, w.Ct);
        // The clan must match because the rights are checked against the clan that was sent.
        // Otherwise a leader could name their own clan and change a row of a different one.
        return m is not null && m.clanID == clanId ? m : throw ApiException.NotFound("unknown clan member");
    }

    private static async Task SetClanOfProfile(WorkflowContext w, string userId, string app, string clanId, string? onlyIf = null)
    {
        // A user without a profile is passed over without an error. The edit is only tracked here,
        // so the caller's AtomicAsync has to save it.
        var p = await w.Db.Profiles.FirstOrDefaultAsync(x => x.appReference == app && x.userID == userId, w.Ct);
        if (p != null && (onlyIf is null || p.clanID == onlyIf)) p.clanID = clanId;
    }
}
