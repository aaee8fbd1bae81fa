using Engine;

/// <summary>A scene behaviour for demo soldiers: when its object starts, its animator's "Speed" takes <see cref="speed"/>.</summary>
public sealed class ZeqDemoSoldadoRun : Component
{
    /// <summary>The running speed the animator is given; set per instance in the scene.</summary>
    public float speed = 1f;

    protected override void Start() => GetComponent<Animator>()?.SetFloat("Speed", speed);
}
