namespace Engine.UI;

/// <summary>
/// Settings for a whole branch of the UI: <see cref="Alpha"/> multiplies the opacity of everything at and below its
/// object; with <see cref="Interactable"/> off no control below reacts; with <see cref="BlocksRaycasts"/> off the
/// pointer passes through the branch to whatever lies beneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips everything below its object to the object's rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Component
{
}
