namespace Engine;

/// <summary>What a clip does at its end. Default takes the clip's own mode (which defaults to Once).</summary>
public enum WrapMode { Default, Once, Loop, PingPong, ClampForever }

/// <summary>Animate always, or only while a renderer of the object is visible (stored; the renderer decides).</summary>
public enum AnimationCulling { AlwaysAnimate, BasedOnRenderers }
