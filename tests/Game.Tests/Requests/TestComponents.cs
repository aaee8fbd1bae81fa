using Engine;
using XOL.Network;

namespace Game.Tests.Requests;

/// <summary>A scene object's component for starting request routines, as a screen would.</summary>
public sealed class RoutineHost : Component
{
}

/// <summary>Stands in for the older login form beside the request facade.</summary>
public sealed class FakeLoginForm : Component, ILoginForm
{
    public int SignIns;
    public readonly List<bool> Loader = new();

    public void OnSignInSuccess() => SignIns++;

    public void SetLoader(bool on) => Loader.Add(on);
}
