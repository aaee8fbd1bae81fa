using XolServer.Storage;

namespace Server.Tests;

/// <summary>Changes that share one commit: each stands or falls on its own, and nobody hears of it before the commit.</summary>
public class StoreWriteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_change_that_fails_undoes_only_itself_even_when_it_shares_a_commit(bool onDisk)
    {
        var folder = Path.Combine(Path.GetTempPath(), "xol-store-" + Guid.NewGuid().ToString("N"));
        using var data = onDisk ? DataFolder.Open(folder) : null;
        using var db = Database.Open(data);
        try
        {
            // The first change holds the writer until every other one is queued, so those share the next commit.
            using var release = new ManualResetEventSlim();
            var first = db.WriteAsync((c, tx) =>
            {
                release.Wait(TimeSpan.FromSeconds(30));
                return Sql.Exec(c, tx, "INSERT INTO meta (key, value) VALUES ('first', '1')");
            });
            var changes = Enumerable.Range(0, 40).Select(i => db.WriteAsync((c, tx) =>
            {
                Sql.Exec(c, tx, "INSERT INTO meta (key, value) VALUES ($k, 'v')", ("$k", "key" + i));
                if (i % 2 == 1)
                    throw new InvalidOperationException("refused " + i);
                return i;
            })).ToList();
            var commitsBefore = db.Commits;
            release.Set();
            await first;

            for (var i = 0; i < changes.Count; i++)
            {
                if (i % 2 == 1)
                    Assert.Equal("refused " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => changes[i])).Message);
                else
                    Assert.Equal(i, await changes[i]);
            }
            var kept = await db.ReadAsync(c => Sql.Rows(c, null, "SELECT key FROM meta WHERE key LIKE 'key%'", r => r.GetString(0)));
            Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 2 == 0).Select(i => "key" + i).Order(), kept.Order());
            // Forty changes did not take forty commits.
            Assert.InRange(db.Commits - commitsBefore, 1, 39);
        }
        finally
        {
            db.Dispose();
            data?.Dispose();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }
}
