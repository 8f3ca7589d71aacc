/*
 * Checks how an address maps to its block, and that claims from many addresses of one block draw
 * on a single allowance. The mapping test calls AddressBlock.Of directly. The limit test runs once
 * per store, sending real requests from twenty loopback addresses. For PostgreSQL it needs
 * KELU_TEST_PG, and creates a schema before the server starts and drops it after the server has
 * stopped.
 */
using System.Globalization;
using System.Net;
using Kelu.Protocol;
using Kelu.Server.Api;
using Npgsql;

namespace Kelu.Server.Tests;

/// <summary>The claim limit holds for an address block (IPv4 /24, IPv6 /64) as well as for each address in it.</summary>
public class AddressBlockTests
{
    /// <summary>
    /// An IPv4 address written in IPv6 form must land in the IPv4 block, or it would get a second
    /// allowance. The 1:2 and 1:3 rows differ in the fourth group, the last one a /64 covers, so
    /// they are separate blocks.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.77", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.77", "203.0.113.0/24")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void AnAddress_FallsInItsBlock(string address, string block) =>
        Assert.Equal(block, AddressBlock.Of(IPAddress.Parse(address)));

    public static TheoryData<string> Stores() => ["sqlite", "postgresql"];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task TwentyAddressesOfOneBlock_ShareTheBlocksLimit(string store)
    {
        // With the daily, hourly and gap limits at zero, the two per-minute limits are what the
        // claims run into.
        var settings = new Dictionary<string, string?>
        {
            ["Ads:ClaimsPerMinutePerAddress"] = "3", ["Ads:ClaimsPerMinutePerBlock"] = "10", ["Ads:PerDay"] = "0",
            ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0",
        };
        string? schema = null;
        var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (store == "postgresql")
        {
            if (string.IsNullOrWhiteSpace(connection))
            {
                // Skip throws, so the connection string is known to be set below.
                Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
            }

            // A schema of its own: the count of claims per address is shared by all on one database.
            schema = "block_test_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(connection, $"CREATE SCHEMA {schema}");
            // The search path makes unqualified table names resolve to the new schema.
            settings["Store:Postgres"] = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
        }

        try
        {
            await using var h = await ServerHarness.StartAsync(settings);
            var granted = new List<int>();
            for (var a = 2; a < 22; a++)
            {
                // A handler for each address keeps its own connection pool, so no request travels
                // over another address's connection.
                using var transport = new SocketsHttpHandler { ConnectCallback = LoopbackFrom.Connect(IPAddress.Parse("127.0.0." + a.ToString(CultureInfo.InvariantCulture))) };
                using var client = new ApiClient(h.Server.BaseUrl, h.Install.Secret, h.Install.Key, h.Install.Iv, transport);
                var yes = 0;
                for (var i = 0; i < 3; i++)
                {
                    // Each claim names a new device, such as "rot-2-0", so no limit per device can
                    // interfere.
                    var reply = await client.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", "rot-" + a.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture));
                    if (reply.success == "yes")
                    {
                        yes++;
                    }
                    else
                    {
                        Assert.Equal(RefusalReasons.Rate, reply.reason);
                    }
                }

                granted.Add(yes);
            }

            // Each address stays within its own 3 a minute; all of them together get the block's 10.
            Assert.Equal([3, 3, 3, 1], granted.Take(4));
            // The first four already make 3+3+3+1 = 10, so the other sixteen got nothing although
            // their own limits were untouched.
            Assert.Equal(10, granted.Sum());
        }
        finally
        {
            if (schema is not null)
            {
                // The harness is disposed on leaving the try block, so the server is stopped
                // before its tables are dropped.
                await ExecuteAsync(connection!, $"DROP SCHEMA {schema} CASCADE");
            }
        }
    }

    /// <summary>
    /// Uses no cancellation token, so the schema is still dropped when the test run is being
    /// cancelled.
    /// </summary>
    private static async Task ExecuteAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync(CancellationToken.None);
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync(CancellationToken.None);
    }
}
