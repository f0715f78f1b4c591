/*
 * Times whole host steps over a scene filled with identical small behaviours, so the result is
 * mostly the cost of calling them. Run creates the objects and hands the host's step to
 * Measure.Loop; each Spinner does just enough work in its three callbacks to change state.
 */
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>Cost of the bare frame loop: 1,000 active behaviours with update, late update and fixed update.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public const int Behaviours = 1000;
    public const int Frames = 10_000;
    public const int Warmup = 600;

    public string Name => "frame-loop";

    public string Description => $"{Behaviours} behaviours with per-frame calls, {Frames} frames headless";

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        for (int i = 0; i < Behaviours; i++)
        {
            var obj = new SceneObject(host.Engine, "Spinner " + i);
            obj.AddComponent<Spinner>();
        }
        var (ns, bytes) = Measure.Loop(Warmup, Frames, () => host.Step());
        Program.Print("frame_loop_ns_per_frame", ns);
        Program.Print("frame_loop_bytes_per_frame", bytes);
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;
        private int _steps;

        /// <summary>
        /// Turns 90 degrees a second, 1.5 degrees in a 1/60 s frame; LateUpdate writes the sum to
        /// the transform, so the transform is written every frame too.
        /// </summary>
        protected internal override void Update() => _angle += Time.DeltaTime * 90f;

        protected internal override void LateUpdate() => Transform.LocalEulerAngles = new System.Numerics.Vector3(0, _angle, 0);

        protected internal override void FixedUpdate() => _steps++;
    }
}
