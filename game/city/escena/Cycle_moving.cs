using System.Numerics;
using Engine;

/// <summary>Bobs its object up and down between its start height and <see cref="range"/> above it, starting at <see cref="Phase"/> per cent of the way.</summary>
public sealed class Cycle_moving : Component
{
    public float movSpeed = 2f;
    public float range = 1f;
    public float Phase;
    public int n = 1;
    public Vector3 StartPosition;
    public float StartPhase;

    protected override void Start()
    {
        Phase = Math.Clamp(Phase, 1f, 100f);
        StartPosition = Transform.Position;
        StartPhase = range * Phase / 100f;
        Transform.Position = StartPosition + new Vector3(0, StartPhase, 0);
    }

    protected override void Update()
    {
        var p = Transform.Position;
        if (p.Y > StartPosition.Y + range)
        {
            p.Y = StartPosition.Y + range;
            n = -n;
        }
        else if (p.Y < StartPosition.Y)
        {
            p.Y = StartPosition.Y;
            n = -n;
        }
        p.Y += movSpeed * Time.Delta * n;
        Transform.Position = p;
    }
}
