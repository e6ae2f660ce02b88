namespace Hopdown.Server.Tests;

/// <summary>
/// Names stay unique when many players ask for the same one at once: within one server, and
/// across two servers sharing one PostgreSQL database as they would behind a load balancer.
/// </summary>
public class SharedStoreTests
{
    public static TheoryData<Backend> Backends => new() { Backend.Sqlite, Backend.Postgres };

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task TheSameNameAskedForAtOnceIsKeptOnceAndNumberedOtherwise(Backend backend)
    {
        RunningServer.SkipUnlessAvailable(backend);
        string? schema = backend == Backend.Postgres ? await RunningServer.CreateSchemaAsync(RunningServer.GetPostgres(out _)!) : null;
        string folder = Directory.CreateTempSubdirectory("hopdown-shared-").FullName;
        try
        {
            await using var a = await RunningServer.StartAsync(backend, dataFolder: folder, pgSchema: schema);
            // A second process on the same SQLite file is not how it is meant to run; one server then.
            await using var b = backend == Backend.Postgres ? await RunningServer.StartAsync(backend, dataFolder: folder, pgSchema: schema) : null;
            var clients = b == null ? [a.Client] : new[] { a.Client, b.Client };
            const int players = 24;
            var replies = await Task.WhenAll(Enumerable.Range(0, players).Select(i =>
                clients[i % clients.Length].PostAsync("Login.php", Bodies.Login("p" + i, "Sam"))));
            Assert.All(replies, r => Assert.Equal(200, r.status));
            var names = replies.Select(r => r.text).ToList();
            Assert.Equal(players, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
            Assert.Contains("Sam", names);
            Assert.All(names, n => Assert.StartsWith("Sam", n));
            Assert.Equal(players, (await a.Store.CountAsync(default)).NamedPlayers);
        }
        finally
        {
            if (schema != null) await RunningServer.DropSchemaAsync(RunningServer.GetPostgres(out _)!, schema);
            Directory.Delete(folder, true);
        }
    }
}
