using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>The back key goes back to the game scene, unless the player is typing (an overlay answers it first).</summary>
public sealed class BackToGameKey : Component
{
    protected override void Update()
    {
        if (!UiSystem.IsTyping && PlayerInput.ConsumeBack()) SocialScreens.BackToGame();
    }
}
