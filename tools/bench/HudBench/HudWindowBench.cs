/// <summary>The HUD drawn in a window (filled in below).</summary>
static class HudWindowBench
{
    public static Task Run() => Task.CompletedTask;
}
