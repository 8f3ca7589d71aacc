/*
 * Exercises SqliteStore on a real file while other connections lock it, sabotage it or keep it
 * busy. WithStoreAsync gives each test its own initialised store together with the file's path,
 * which lets a test open a second connection or measure the journal. The tests cover how soon a
 * blocked write resumes, whether the two ways of counting rewards agree, how large the journal
 * grows under load, and which claims a tally includes. Times in the credit tests are fixed values
 * passed in, so those results do not depend on the clock.
 */
using System.Diagnostics;
using Kelu.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>The SQLite store's one writer beside another connection that writes to the same file.</summary>
public sealed class SqliteWriterTests
{
    [Fact]
    public Task AWriterOutsideTheStore_DelaysItsWrites_OnlyWhileItHoldsTheFile() => WithStoreAsync("writer", async (store, path, ct) =>
    {
        await using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await other.OpenAsync(ct);
        // One delay for each round. The assertion takes the smallest of the eight, so a slow
        // moment on the test machine does not fail it, while a fixed sleep would lengthen every
        // round.
        var afterRelease = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            // The other writer holds the file's write lock for a moment while the store has a write to make.
            await using (var hold = other.CreateCommand())
            {
                // IMMEDIATE takes the write lock at once; a plain BEGIN would wait for the first
                // write and hold up nobody.
                hold.CommandText = "BEGIN IMMEDIATE";
                await hold.ExecuteNonQueryAsync(ct);
            }
            // Started but not awaited: the write cannot finish before the COMMIT below, so
            // awaiting it here would block the test on itself.
            var write = store.AddEventCountsAsync([new(new EventKey(i, "held", "test"), 1)], ct);
            await Task.Delay(30, ct);
            await using (var commit = other.CreateCommand())
            {
                commit.CommandText = "COMMIT";
                await commit.ExecuteNonQueryAsync(ct);
            }
            // The clock starts only after the commit has returned, so the time measured is the
            // store's delay in noticing that the file is free.
            var released = Stopwatch.GetTimestamp();
            await write;
            afterRelease.Add(Stopwatch.GetElapsedTime(released).TotalMilliseconds);
        }

        // Waiting in fixed sleeps of 150 ms would leave at least 120 ms after every release.
        Assert.True(afterRelease.Min() < 60, "the store's write finished " + string.Join(", ", afterRelease.Select(ms => ms.ToString("F0",
            System.Globalization.CultureInfo.InvariantCulture))) + " ms after the other writer let go");
    });

    [Fact]
    public Task TheCountsAnOfferReads_AreTheRecordsCounts_ThroughCreditsAndAFailedOne() => WithStoreAsync("offer", async (store, path, ct) =>
    {
        var now = new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
        var (day, hour) = (new DateTimeOffset(2026, 3, 10, 0, 0, 0, TimeSpan.Zero), now.AddHours(-1));
        var limits = new RewardPolicy(0, 0, 0, 0);
        async Task<CreditOutcome> CreditAsync(string call, DateTimeOffset at) =>
            (await store.CreditClaimAsync(new CreditRequest(call, "dev", "o@example.com", at, day, at.AddHours(-1), limits,
                new IssuedClaim("admob", at, at.AddMinutes(5))), ct)).Outcome;
        // Asks the store for the same counts by its two methods and requires equal answers. It
        // would pass if both were wrong alike, which is why the actual numbers are checked once
        // below.
        async Task SameAsTheRecordsAsync(DateTimeOffset at) => Assert.Equal(
            await store.GetRewardCountsAsync("dev", day, at.AddHours(-1), ct), await store.GetOfferCountsAsync("dev", day, at.AddHours(-1), ct));

        // Asked before any credit too, so the empty case is covered and the later credits must
        // show up in counts that were already read.
        await SameAsTheRecordsAsync(now);
        // Credited at 10:30, inside the day but before the hour that starts at 11:00. With t-2 at
        // 12:00 that gives two today and one in the last hour.
        Assert.Equal(CreditOutcome.Credited, await CreditAsync("t-1", now.AddMinutes(-90)));
        await SameAsTheRecordsAsync(now);
        Assert.Equal(CreditOutcome.Credited, await CreditAsync("t-2", now));
        // The repeated call must be recognised and must not raise either count.
        Assert.Equal(CreditOutcome.AlreadyCredited, await CreditAsync("t-2", now));
        await SameAsTheRecordsAsync(now);
        var offered = await store.GetOfferCountsAsync("dev", day, hour, ct);
        Assert.Equal((2, 1), (offered.Today, offered.LastHour));

        // A credit whose commit fails leaves the offer's counts those of the records.
        await using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            await other.OpenAsync(ct);
            await using var broken = other.CreateCommand();
            // The trigger is part of the database file, so it also stops the store's own
            // connection. It stays in place for the rest of the test, so all credits meant to
            // succeed come before it.
            broken.CommandText = "CREATE TRIGGER broken BEFORE INSERT ON accounts BEGIN SELECT RAISE(ABORT, 'disk failure'); END;";
            await broken.ExecuteNonQueryAsync(ct);
        }
        await Assert.ThrowsAnyAsync<Exception>(() => CreditAsync("t-3", now.AddMinutes(1)));
        await SameAsTheRecordsAsync(now.AddMinutes(1));
        // Later in the day the hour has moved on; the day has not.
        await SameAsTheRecordsAsync(now.AddHours(3));
    });

    [Fact]
    public Task TheJournal_StaysBounded_ThroughThousandsOfCreditsWhileTheRecordsAreRead() => WithStoreAsync("journal", async (store, path, ct) =>
    {
        const int credits = 20_000;
        // 64 shifted left by 20 bits is 64 MB in bytes.
        const long bound = 64L << 20;
        var now = new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
        var (day, hour) = (new DateTimeOffset(2026, 3, 10, 0, 0, 0, TimeSpan.Zero), now.AddHours(-1));
        var limits = new RewardPolicy(0, 0, 0, 0);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Only the watching task writes this while it runs; the test itself updates it once more
        // after that task has ended.
        long largest = 0;
        var watch = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                largest = Math.Max(largest, JournalSize(path));
                // The delay takes no token, so stopping ends the loop through its condition and
                // the later WhenAll does not see a cancellation.
                await Task.Delay(2, CancellationToken.None);
            }
        }, ct);
        // Readers as the console's: each holds a snapshot of the file for as long as its query runs.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await using var s = await store.ReadSessionAsync(ct);
                // Has to go through the claims to count distinct addresses, so the snapshot stays
                // open for a while. SQLite cannot start its write-ahead log over while a reader
                // still needs it, which is what could make the journal grow. The query takes the
                // test's token and not the stop, so it finishes normally.
                await s.ScalarAsync("SELECT COUNT(*), COUNT(DISTINCT email) FROM claims", ct);
            }
        }, ct)).ToArray();
        // Starts at -1 because Interlocked.Increment returns the raised value: the first writer
        // gets 0, and each number up to 19,999 goes to exactly one of the 64 writers.
        var next = -1;
        var writers = Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < credits; i = Interlocked.Increment(ref next))
            {
                var id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Call, device and account are all different for each credit, so none can be
                // refused as a repeat.
                var result = await store.CreditClaimAsync(new CreditRequest("call-" + id + "-" + Guid.NewGuid().ToString("N"), "dev-" + id,
                    "p" + id + "@example.com", now, day, hour, limits, new IssuedClaim("admob", now, now.AddMinutes(5))), ct);
                Assert.Equal(CreditOutcome.Credited, result.Outcome);
            }
        }, ct)).ToArray();
        // The writers finish first, so the readers and the watcher are there for the whole load;
        // only then are they told to stop.
        await Task.WhenAll(writers);
        await stop.CancelAsync();
        await Task.WhenAll([watch, .. readers]);
        // The watcher only samples, so the final size is taken as well.
        largest = Math.Max(largest, JournalSize(path));

        Assert.True(largest < bound, $"the journal reached {largest / (1 << 20)} MB beside a database of {new FileInfo(path).Length / (1 << 20)} MB");
        await using var check = await store.ReadSessionAsync(ct);
        // Shows that the journal was not kept small by losing work: each credit has its row.
        Assert.Equal(credits, SqlSession.Number(await check.ScalarAsync("SELECT COUNT(*) FROM claims", ct)));
    });

    [Fact]
    public Task TheTallyOfClaimsMadeInARange_CountsTheirCredits_HoweverLateInTheirLifetime() => WithStoreAsync("tally", async (store, _, ct) =>
    {
        var t0 = new DateTimeOffset(2026, 3, 10, 10, 0, 0, TimeSpan.Zero);
        var limits = new RewardPolicy(0, 0, 0, 0);
        async Task CreditAsync(string call, DateTimeOffset made, DateTimeOffset credited)
        {
            // Midnight UTC of the day of the credit, not of the claim; for "late" that is 16
            // March, six days after it was made.
            var day = new DateTimeOffset(credited.UtcDateTime.Date, TimeSpan.Zero);
            // The claim is valid for seven days, long enough for the one credited almost six days
            // after it was made.
            var result = await store.CreditClaimAsync(new CreditRequest(call, "dev-" + call, "t@example.com", credited, day, credited.AddHours(-1),
                limits, new IssuedClaim("admob", made, made.AddDays(7))), ct);
            Assert.Equal(CreditOutcome.Credited, result.Outcome);
        }

        await CreditAsync("soon", t0, t0.AddMinutes(1));
        await CreditAsync("late", t0.AddMinutes(30), t0.AddDays(6));
        await CreditAsync("made-before", t0.AddHours(-2), t0.AddMinutes(5));
        await CreditAsync("made-after", t0.AddHours(2), t0.AddHours(2).AddMinutes(1));

        // The range runs from 09:00 to 11:00 and goes by when a claim was made. "soon" (10:00) and
        // "late" (10:30) fall inside; "made-before" (08:00) does not, although its credit at 10:05
        // does, and "made-after" (12:00) lies beyond the end.
        var tally = await store.Claims.TallyClaimsMadeAsync(t0.AddHours(-1), t0.AddHours(1), t0.AddDays(7), t0.AddMinutes(10), ct);

        Assert.Equal(new ClaimTally(2, 0, 1), tally);
    });

    /// <summary>
    /// SQLite keeps its write-ahead log beside the database under the same name with "-wal" added;
    /// when there is no such file the size is 0.
    /// </summary>
    private static long JournalSize(string path) => new FileInfo(path + "-wal") is { Exists: true } wal ? wal.Length : 0;

    // A store on a file of its own in a temporary folder, removed afterwards.
    private static async Task WithStoreAsync(string name, Func<SqliteStore, string, CancellationToken, Task> test)
    {
        var ct = TestContext.Current.CancellationToken;
        // Declared before the store, so it is disposed after it: the store lets go of its file
        // before the folder is removed.
        using var data = new TempDataFolder("kelu-" + name + "-");
        var path = data.File("kelu-server.db");
        await using var store = new SqliteStore(path);
        await store.InitializeAsync(ct);
        await test(store, path, ct);
    }
}
