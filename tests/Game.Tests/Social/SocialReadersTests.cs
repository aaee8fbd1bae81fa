using Engine;
using XOL.Network;

namespace Game.Tests.Social;

/// <summary>The one reader of each social list reply, on the odd shapes a reply can take.</summary>
public class SocialReadersTests
{
    [Theory]
    // body, then the user ids read as friends, requests received and requests sent
    [InlineData("{\"friends\":[{\"UserID\":\"a\"},{\"UserID\":\"b\"}],\"incoming\":[{\"UserID\":\"c\"}],\"outgoing\":[{\"UserID\":\"d\"}]}", "a,b", "c", "d")]
    [InlineData("{}", "", "", "")]
    [InlineData("{\"friends\":{\"UserID\":\"a\"},\"incoming\":\"c\",\"outgoing\":null}", "", "", "")]
    [InlineData("{\"friends\":[],\"incoming\":[{\"UserID\":\"c\"},{}]}", "", "c,", "")]
    public void The_friend_list_reads_each_list_and_anything_else_as_empty(string body, string friends, string incoming, string outgoing)
    {
        var list = FriendList.Read(JNode.Parse(body));
        static string Ids(IReadOnlyList<JNode> entries) => string.Join(",", entries.Select(e => ReplyReader.Text(e["UserID"]) ?? ""));
        Assert.Equal(friends, Ids(list.Friends));
        Assert.Equal(incoming, Ids(list.Incoming));
        Assert.Equal(outgoing, Ids(list.Outgoing));
    }

    [Theory]
    // body, then the ids of the reports read, in order
    [InlineData("{\"Reports\":[{\"Id\":\"r1\",\"Winner\":\"atacante\"},{\"Id\":\"r2\",\"Role\":\"defender\"}]}", "r1,r2")]
    [InlineData("{}", "")]
    [InlineData("{\"Reports\":{\"Id\":\"r1\"}}", "")]
    [InlineData("{\"Reports\":[]}", "")]
    public void The_report_list_reads_one_report_per_element(string body, string ids)
    {
        using var host = new HeadlessHost();
        var reports = ReportsListScreen.ReadReports(JNode.Parse(body));
        Assert.Equal(ids, string.Join(",", reports.Select(r => r.Id)));
        // The report as it came stays with it, for screens that read more of it.
        Assert.All(reports, r => Assert.Equal(r.Id, ReplyReader.Text(r.Json["Id"])));
    }
}
