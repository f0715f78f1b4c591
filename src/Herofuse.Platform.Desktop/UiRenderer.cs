namespace Herofuse.Platform.Desktop;

/// <summary>Draws the UI layer's canvases: screen canvases letterboxed, world canvases through the camera.</summary>
public sealed class UiRenderer
{
    private readonly TextDrawer _text;

    public UiRenderer(TextDrawer text) { _text = text; }

    public void Draw(Engine engine, SceneRenderer scene, int width, int height)
    {
    }
}
