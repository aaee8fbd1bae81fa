/*
 * Checks how a test process reads its shard from the XOL_TEST_SHARD environment variable and how
 * test names are divided among shards. The index is zero-based and must be below the count, so 7/8
 * is the last of eight and 8/8 throws. The variable belongs to the whole process, so the tests
 * that set it put the previous value back in a finally block.
 */
using Xol.Tests;

namespace Engine.Tests;

/// <summary>The split test.sh uses to run one test assembly as several processes.</summary>
public class TestShardTests
{
    [Theory]
    [InlineData("0/1", 0, 1)]
    [InlineData("7/8", 7, 8)]
    [InlineData("", -1, -1)]
    public void The_shard_comes_from_the_environment(string text, int index, int count)
    {
        var before = Environment.GetEnvironmentVariable("XOL_TEST_SHARD");
        try
        {
            Environment.SetEnvironmentVariable("XOL_TEST_SHARD", text);
            Assert.Equal(index < 0 ? null : (index, count), TestShardFramework.FromEnvironment());
        }
        finally { Environment.SetEnvironmentVariable("XOL_TEST_SHARD", before); }
    }

    [Theory]
    [InlineData("8/8")]
    [InlineData("-1/4")]
    [InlineData("1/0")]
    [InlineData("3")]
    [InlineData("a/b")]
    public void A_malformed_shard_is_refused_rather_than_running_nothing(string text)
    {
        var before = Environment.GetEnvironmentVariable("XOL_TEST_SHARD");
        try
        {
            Environment.SetEnvironmentVariable("XOL_TEST_SHARD", text);
            Assert.Throws<InvalidOperationException>(() => TestShardFramework.FromEnvironment());
        }
        finally { Environment.SetEnvironmentVariable("XOL_TEST_SHARD", before); }
    }

    [Fact]
    public void Methods_spread_evenly_over_the_shards()
    {
        var spread = Enumerable.Range(0, 400).Select(i => TestShardFramework.ShardOf("Game.Tests.Class" + i + ".Test", 8)).ToList();
        Assert.All(spread, s => Assert.InRange(s, 0, 7));
        // 400 names over 8 shards average 50 each, so this range allows half as many more or
        // fewer.
        Assert.All(Enumerable.Range(0, 8), s => Assert.InRange(spread.Count(x => x == s), 25, 75));
    }
}
