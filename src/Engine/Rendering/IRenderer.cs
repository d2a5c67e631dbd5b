namespace Engine;

/// <summary>Draws a world; implemented by the desktop window and by the headless recorder.</summary>
public interface IRenderer
{
    void Render(World world);
}
