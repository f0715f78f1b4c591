/*
 * Draws the scene's particles as textured quads through Raylib's batch, all sharing one dot
 * texture made in the constructor. SceneRenderer calls Draw after its opaque meshes, while its 3D
 * matrices are set. Draw goes over the systems twice, by blend mode, and DrawSystem turns
 * particles into corners that stay queued until a flush.
 */
using System.Numerics;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>Particles as camera-facing soft quads, additive where the system (or its material) asks.</summary>
public sealed class ParticleRenderer : IDisposable
{
    private const int Quads = 0x0007;
    private readonly Texture2D _dot;

    public int LastParticleCount { get; private set; }

    public ParticleRenderer()
    {
        // White throughout, with only alpha fading outwards, so the vertex colour alone sets a
        // particle's hue.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>Inside the 3D pass: blended systems first, then additive ones, without writing depth.</summary>
    public void Draw(Engine engine, in CameraView view)
    {
        var systems = engine.GetSystem<RenderWorld>().ParticleSystems;
        int drawn = 0;
        if (systems.Count > 0)
        {
            var right = view.Right;
            var up = view.Up;
            // Queued geometry takes the GL state current at its flush, so earlier work goes out
            // before depth writes stop.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int pass = 0; pass < 2; pass++)
            {
                bool additivePass = pass == 1;
                if (additivePass) Raylib.BeginBlendMode(BlendMode.Additive);
                for (int s = 0; s < systems.Count; s++)
                {
                    var ps = systems[s];
                    if (IsAdditive(ps) != additivePass || ps.ParticleCount == 0) continue;
                    drawn += DrawSystem(ps, right, up);
                }
                // Flushed while this pass's blend mode and the disabled depth mask still hold.
                Rlgl.DrawRenderBatchActive();
                if (additivePass) Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }
        LastParticleCount = drawn;
    }

    private static bool IsAdditive(ParticleSystem ps) => ps.Additive || (ps.Material?.IsAdditive ?? false);

    private int DrawSystem(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var toWorld = ps.SimulationToWorld;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var tint = ps.Material?.Color ?? Color.White;
        var particles = ps.Particles;
        Rlgl.SetTexture(_dot.Id);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * 0.5f;
            // The negated test also rejects a NaN size; a NaN or infinite coordinate makes the sum
            // non-finite.
            if (!(half > 0) || !float.IsFinite(pos.X + pos.Y + pos.Z)) continue;
            var c = p.Color * tint;
            var (r, g, b, a) = c.ToBytes();
            var rx = right * half;
            var uy = up * half;
            // Makes room for four vertices before the quad begins, so a full batch cannot split
            // it.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(r, g, b, a);
            // With Size 0.5, half is 0.25, so the corners lie 0.25 either way along right and up.
            Vertex(pos - rx - uy, 0, 1);
            Vertex(pos + rx - uy, 1, 1);
            Vertex(pos + rx + uy, 1, 0);
            Vertex(pos - rx + uy, 0, 0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        return particles.Length;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The coordinate must come first: Vertex3f stores the one current at its call.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
