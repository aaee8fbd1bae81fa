using Engine;

namespace Game.Tests.Boot;

/// <summary>A fresh headless host and a capture of its log for each test; game statics of the start-up are reset around it.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly HeadlessHost host = new();

    /// <summary>The log lines written since the test's host was made.</summary>
    protected readonly LogCapture logged = Log.Capture();

    protected HeadlessTest()
    {
        Log.ToConsole = false;
    }

    public virtual void Dispose()
    {
        host.Dispose();
        logged.Dispose();
    }
}
