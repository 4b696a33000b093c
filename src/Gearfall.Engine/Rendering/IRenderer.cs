namespace Gearfall.Engine.Rendering;

/// <summary>Draws a world. The window's renderer lives in the app; headless worlds use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    /// <summary>True when there is a real screen to draw on and capture.</summary>
    bool HasScreen { get; }
    void Render(World world);
    /// <summary>Saves the last drawn frame at the window's resolution; false when there is no screen.</summary>
    bool CaptureScreenshot(string path);
}

public sealed class NullRenderer : IRenderer
{
    public bool HasScreen => false;
    public int Frames { get; private set; }
    public void Render(World world) => Frames++;
    public bool CaptureScreenshot(string path) => false;
}
