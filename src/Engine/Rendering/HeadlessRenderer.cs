using Engine.UI;

namespace Engine;

/// <summary>Draws nothing; keeps what a frame would draw so tests and headless runs can look at it.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public UiDrawList Ui { get; } = new();

    public int FramesRendered { get; private set; }

    public void Render(World world)
    {
        Ui.Build(world);
        FramesRendered++;
    }
}
