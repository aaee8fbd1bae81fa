using System.Numerics;
using Engine;

/// <summary>A camera that follows its target on the physics step; Q and E turn it.</summary>
public sealed class TopDpwnCamera : Component
{
    public Transform? cam_target;
    public float smooth = 0.5f;
    public Vector3 cam_offset;
    public float rotSpeed = 50f;
    public Vector3 start_angle;

    protected override void Start() => start_angle = Transform.Position;

    protected override void FixedUpdate()
    {
        if (cam_target == null) return;
        Transform.Position = Vector3.Lerp(Transform.Position, cam_target.Position, Math.Clamp(smooth * Time.FixedDelta, 0f, 1f));
        if (Input.GetKey(Key.Q)) Transform.Rotate(Vector3.UnitY, rotSpeed * Time.FixedDelta);
        if (Input.GetKey(Key.E)) Transform.Rotate(Vector3.UnitY, -rotSpeed * Time.FixedDelta);
    }
}
