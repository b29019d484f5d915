using WordIdle.CollectorLoad;

namespace WordIdle.Collector.Tests;

/// <summary>
/// Collector processes under concurrent load, killed with SIGKILL afterwards: every answered record
/// is in the database exactly once.
/// </summary>
[Collection(PostgresCollection.Name)]
public class LoadTests(PostgresServer server)
{
    [Theory]
    [InlineData(false, 1, 32, 3000, false)]
    [InlineData(true, 4, 64, 4000, true)]
    public async Task Every_answered_record_is_stored_exactly_once(bool postgres, int collectors, int clients, int records, bool twice)
    {
        var report = await LoadRun.RunAsync(new LoadOptions
        {
            Collectors = collectors,
            Clients = clients,
            Records = records,
            Warmup = 500,
            Twice = twice,
            Db = postgres ? server.CreateDatabase() : null,
            TimeoutSeconds = 240,
        }, _ => { });

        Assert.Equal(postgres ? "postgresql" : "sqlite", report.Store);
        Assert.Equal(0, report.FailedRequests);
        Assert.Equal(records + 500 + clients, report.Acked);
        Assert.Equal((records + 500 + clients) * (twice ? 2 : 1), report.Requests);
        Assert.Equal((0L, 0L, 0), (report.Lost, report.Duplicated, report.SplitUsers));
    }
}
