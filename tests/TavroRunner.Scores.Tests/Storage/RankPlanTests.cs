/*
 * Guards the query plan behind a player's rank on PostgreSQL. The test fills a board through the
 * server's own database, reads the leader's standing through ScoreStore, then asks the planner to
 * explain the same counting SQL. It passes only if the rank is right and the plan uses the rank
 * index without a sequential scan.
 */
using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using TavroRunner.Scores.Storage;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Storage;

public sealed class RankPlanTests
{
    [SkippableFact]
    public async Task PostgreSQL_counts_the_places_ahead_of_a_leader_along_the_rank_index()
    {
        await using var server = await ScoresServer.StartAsync(TestDatabase.Postgres);
        var database = server.Services.GetRequiredService<ScoreDatabase>();
        // A board large enough that the planner weighs a scan of the whole table, its statistics fresh but the
        // table never vacuumed, as after a busy day.
        await Execute(database, """
            INSERT INTO players (id, name, token_hash, created_at) SELECT 'p' || i, 'P' || i, 'h', 0 FROM generate_series(1, 60000) i;
            INSERT INTO bests (board, player_id, best, achieved_at) SELECT 'main', 'p' || i, CASE WHEN i = 777 THEN 9000 ELSE (i * 7919) % 6000 END, i FROM generate_series(1, 60000) i;
            ANALYZE bests;
            """);
        // Player p777 alone has 9000, while the others stay below 6000, so nobody is ahead and the
        // rank must be 1.
        var store = server.Services.GetRequiredService<ScoreStore>();
        var leader = await store.StandingAsync("main", "p777", CancellationToken.None);

        await using var connection = await database.Source.OpenConnectionAsync();
        await using var batch = connection.CreateBatch();
        // The planner command shares a batch, and so a connection, with the EXPLAIN that follows.
        batch.BatchCommands.Add(Command(batch, ScoreStore.PostgresPlanEachCount));
        var explain = Command(batch, "EXPLAIN " + ScoreStore.CountAheadSql);
        // These names must match the placeholders in CountAheadSql. The time is 777 because the
        // insert gives row i the time i.
        foreach (var (name, value) in new (string, object)[] { ("board", "main"), ("best", leader!.Best), ("at", 777L), ("player", "p777") })
        {
            var parameter = explain.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            explain.Parameters.Add(parameter);
        }
        batch.BatchCommands.Add(explain);
        var plan = new List<string>();
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            // The first result belongs to the planner command; the plan is the second, one text
            // line per row.
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
            {
                plan.Add(reader.GetString(0));
            }
        }

        Assert.Equal(1, leader.Rank);
        Assert.DoesNotContain(plan, line => line.Contains("Seq Scan", StringComparison.Ordinal));
        // This also catches an empty plan, which the check for a sequential scan would let
        // through.
        Assert.Contains(plan, line => line.Contains("Index Only Scan using bests_by_rank", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only builds the command; the caller adds it to the batch, after filling in any parameters.
    /// </summary>
    private static DbBatchCommand Command(DbBatch batch, string sql)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = sql;
        return command;
    }

    private static async Task Execute(ScoreDatabase database, string sql)
    {
        await using var command = database.Source.CreateCommand(sql);
        await command.ExecuteNonQueryAsync();
    }
}
