using System.Text;
using Engine;
using XOL.Core;
using XOL.UI;

namespace Game.Tests.Ui;

/// <summary>A headless host with the language and icon caches forgotten and the skin registered.</summary>
sealed class UiHost : IDisposable
{
    public readonly HeadlessHost Host;

    public UiHost(bool skin = true)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        ZeqSkinAssets.Registrar();
        if (skin) ZeqSkinPlaceholder.Registrar();
    }

    /// <summary>Replaces the shipped language tables by these texts.</summary>
    public static void Tables(string? es, string? en)
    {
        if (es != null) Resources.Register("Text/es", new TextAsset(es));
        if (en != null) Resources.Register("Text/en", new TextAsset(en));
    }

    public static TextAsset Text(string s) => new(Encoding.UTF8.GetBytes(s));

    public void Dispose()
    {
        Host.Dispose();
    }
}
