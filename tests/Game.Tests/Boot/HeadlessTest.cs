using Engine;

namespace Game.Tests.Boot;

/// <summary>A fresh headless host and an empty log for each test; game statics of the start-up are reset around it.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected HeadlessTest()
    {
        Log.ToConsole = false;
        Log.ClearMemory();
    }

    public virtual void Dispose()
    {
        host.Dispose();
    }
}
