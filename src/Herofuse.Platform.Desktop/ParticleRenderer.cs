using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>Particles as camera-facing soft quads, additive where the system asks.</summary>
public sealed class ParticleRenderer : IDisposable
{
    private readonly Texture2D _dot;

    public ParticleRenderer()
    {
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Draw(Engine engine, in CameraView view)
    {
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
