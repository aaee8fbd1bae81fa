using System.Numerics;
using Engine;

/// <summary>
/// A walking figure for trying out the city: the arrow keys set the pace, the vertical and horizontal input axes
/// walk and turn it on the ground, and gravity pulls it down when it stands on nothing.
/// </summary>
public sealed class Controller : Component
{
    public Animator? anim;
    public float speed = 1f;
    public float runSpeed = 3f;
    public float turnSpeed = 90f;
    public float gravity = 20f;
    public Vector3 moveDirection;
    public float w_sp;
    public float r_sp;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        w_sp = speed;
        r_sp = runSpeed;
    }

    /// <summary>The ground test: something within a short step below the feet.</summary>
    public bool EnSuelo => Physics.Raycast(Transform.Position + new Vector3(0, 0.1f, 0), -Vector3.UnitY, out _, 0.2f);

    protected override void Update()
    {
        if (Input.GetKey(Key.UpArrow)) runSpeed = w_sp;
        if (Input.GetKey(Key.DownArrow)) runSpeed = 0.5f * w_sp;
        if (EnSuelo)
        {
            moveDirection = Transform.Forward * Input.GetAxis("Vertical") * speed * runSpeed;
            Transform.Rotate(Vector3.UnitY, Input.GetAxis("Horizontal") * turnSpeed * Time.Delta);
        }
        moveDirection.Y -= gravity * Time.Delta;
        Transform.Position += moveDirection * Time.Delta;
    }
}
