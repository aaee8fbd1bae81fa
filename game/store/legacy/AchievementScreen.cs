using Engine;

/// <summary>An older template screen that only closes itself.</summary>
public sealed class AchievementScreen : Component
{
    public void Onclick_Back() => Destroy(SceneObject);
}
