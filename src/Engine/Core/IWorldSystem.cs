namespace Engine;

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
