using Engine;

/// <summary>A gate that opens while something stands in its trigger: the animation parameter "itsopen" follows.</summary>
public sealed class Doors : Component
{
    public Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    /// <summary>Something entered the gate's trigger.</summary>
    public void OnTriggerEnter(Collider other) => anim?.SetBool("itsopen", true);

    /// <summary>Something left the gate's trigger.</summary>
    public void OnTriggerExit(Collider other) => anim?.SetBool("itsopen", false);
}
