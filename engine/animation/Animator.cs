/*
 * Stores named floats, bools and triggers in three separate collections, so the same name can
 * exist in each without conflict.
 */
namespace Engine;

/// <summary>A state-machine animator's parameters by name. Only recorded: no state machine runs.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();

    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>
    /// A name that was not set reads as 0, and in GetBool as false.
    /// </summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    /// <summary>
    /// Reading a trigger does not consume it; it stays set until ResetTrigger.
    /// </summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
}
