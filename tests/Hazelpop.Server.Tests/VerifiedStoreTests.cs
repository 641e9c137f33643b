/*
 * Stores one verified game from many tasks at once and checks that a single row results. Accounts
 * come from a running server, while the stores go directly through SqlGameStore on the host's own
 * database handle, so it is the storage code that meets the race.
 */
using Hazelpop.Server.Storage;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

public class VerifiedStoreTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task The_same_verified_game_stored_many_times_at_once_is_kept_once_and_no_store_fails(string backend)
    {
        await using var server = await StartAsync(backend);
        var (ann, _) = await server.RegisterAsync("Ann");
        var (bob, _) = await server.RegisterAsync("Bob");
        // Left undisposed: the server owns the database handle the stores share.
        var store = new SqlGameStore(server.Inspect);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int round = 0; round < 10; round++)
        {
            var key = "game-" + round;
            // Ann and Bob each send four of the eight, so a key counts once across accounts.
            // Task.Run lets the calls overlap even where a database call blocks its thread.
            var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => store.StoreVerifiedAsync(
                new VerifiedGame(i % 2 == 0 ? ann : bob, 1, 0, 500 + round, 0, key, "AA=="), now, CancellationToken.None))));
            Assert.Single(outcomes, o => o.Outcome == VerifiedOutcome.Stored);
            var id = outcomes.Single(o => o.Outcome == VerifiedOutcome.Stored).Id;
            // The seven that lost must report the winner's id.
            Assert.All(outcomes, o => Assert.Equal(id, o.Id));
            Assert.Equal(1L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM verified_games WHERE input_key = @key", ("key", key))));
        }
    }
}
