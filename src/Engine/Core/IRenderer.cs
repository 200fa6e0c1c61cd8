namespace Knockforge.Engine;

/// <summary>Draws a frame; the desktop backend implements it, headless runs have none.</summary>
public interface IRenderer
{
    void Render(Runtime runtime);
}
