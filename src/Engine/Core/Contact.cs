using System.Numerics;

namespace Engine;

/// <summary>What a contact call tells a component about the touch. Valid only during the call.</summary>
public sealed class Contact
{
    /// <summary>The other object of the pair.</summary>
    public SceneObject Other { get; internal set; } = null!;

    /// <summary>A world point of the touch (the first contact point of the pair).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>This body's velocity minus the other's, in units per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

/// <summary>A piece of the frame loop that a world owns (physics, visibility): called at fixed points of each frame.</summary>
public interface IWorldSystem
{
    /// <summary>One fixed step of <paramref name="dt"/> seconds, after every component's FixedUpdate.</summary>
    void FixedStep(float dt);

    /// <summary>After the fixed steps, before any component's Update: pointer dispatch to the UI and the like.</summary>
    void BeforeUpdate()
    {
    }

    /// <summary>After Update, routines, delayed calls and tweens, before LateUpdate: animation sampling.</summary>
    void AfterUpdate()
    {
    }

    /// <summary>After late update, before rendering: visibility calls and similar per-frame bookkeeping.</summary>
    void AfterLateUpdate();

    /// <summary>The object is being destroyed; drop whatever the system keeps for it.</summary>
    void ObjectDestroyed(SceneObject obj);
}

/// <summary>Draws a world; implemented by the desktop window and by the headless recorder.</summary>
public interface IRenderer
{
    void Render(World world);
}
