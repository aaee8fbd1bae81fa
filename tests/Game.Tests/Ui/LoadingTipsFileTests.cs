/*
 * Loads the loading tips through the resource loader, parses their JSON into two small carrier
 * classes, and checks that there are twelve, each longer than ten characters in Spanish and
 * English.
 */
using Engine;

namespace Game.Tests.Ui;

public class LoadingTipsFileTests
{
    public sealed class Tips { public List<Tip> tips = new(); }
    public sealed class Tip { public string es = "", en = ""; }

    [Fact]
    public void Tips_ship_in_both_languages()
    {
        using var h = new UiHost(skin: false);
        var asset = Resources.Load<TextAsset>("Text/loading_tips");
        Assert.NotNull(asset);
        var data = JsonMapper.FromJson<Tips>(asset!.Text);
        Assert.Equal(12, data.tips.Count);
        Assert.All(data.tips, t => Assert.True(t.es.Length > 10 && t.en.Length > 10));
    }
}
