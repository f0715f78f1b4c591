/*
 * Builds a synthetic UI and measures it twice: first as whole frames with pointer input, tweens
 * and an optional draw list, then as draw list building alone with no step between builds. The
 * screen panels and the world-space bars live in one headless engine, and all their tweens loop so
 * that the load does not die away. The second measurement sees the state the last stepped frame
 * left, so it has to come after the first.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>
/// A busy UI frame: a screen canvas with buttons, texts and sliders, twenty world-space health bars,
/// a hundred looping tweens and a moving, pressing pointer; each frame also builds the draw list
/// (--no-draw leaves that out).
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    public string Name => "ui-frame";
    public string Description => "UI hit-testing, layout, draw list and 100 tweens per frame";

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var screen = new SceneObject(e, "Screen").AddComponent<Canvas>();
        // Each panel starts two tweens and each fighter below starts three: 20 x 2 + 20 x 3 gives
        // the hundred. Keep the sum in step with the description when changing either loop.
        for (int i = 0; i < 20; i++)
        {
            var panel = new SceneObject(e, "Panel", screen.Transform);
            var rt = panel.AddComponent<RectTransform>();
            // Four columns and five rows centred on the canvas: x runs from -225 to 225 and y from
            // -400 to 400. Panel 5 is column 1, row 1, at (-75, -200).
            rt.AnchoredPosition = new Vector2((i % 4) * 150 - 225, (i / 4) * 200 - 400);
            rt.SizeDelta = new Vector2(140, 180);
            var group = panel.AddComponent<UiGroup>();
            panel.AddComponent<Image>().CornerRadius = 12;
            var button = new SceneObject(e, "Button", panel.Transform);
            button.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 60);
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() => { });
            var label = new SceneObject(e, "Label", button.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().Value = "Play";
            var bar = new SceneObject(e, "Bar", panel.Transform);
            bar.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 16);
            bar.AddComponent<Slider>();
            group.DoFade(0.5f, 1).SetLoops(-1, LoopType.Yoyo);
            button.Transform.DoScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 20; i++)
        {
            var fighter = new SceneObject(e, "Fighter");
            fighter.Transform.Position = new Vector3(i, 0, 0);
            var hb = new SceneObject(e, "HealthBar", fighter.Transform);
            hb.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
            hb.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
            hb.AddComponent<RectTransform>().SizeDelta = new Vector2(1.2f, 0.15f);
            var s = hb.AddComponent<Slider>();
            // The range is widened to 10 before the tween starts, since the tween begins at 10.
            s.MaxValue = 10;
            s.DoValue(0, 2).From(10).SetLoops(-1, LoopType.Yoyo);
            fighter.Transform.DoRotate(new Vector3(0, 180, 0), 1).SetLoops(-1, LoopType.Yoyo);
            fighter.Transform.DoLocalMove(new Vector3(i, 0, 1), 1).SetLoops(-1, LoopType.Restart);
        }
        var ui = e.GetSystem<UiSystem>();
        bool draw = Array.IndexOf(args, "--no-draw") < 0;
        int frame = 0;
        void Body()
        {
            // The pointer repeats a cycle of 30 frames: down on frame 0, up on frame 15, moving on
            // the others, so drags and hovers both occur. The remainders keep it within 720 x
            // 1280; frame 30 presses at (30, 210) and frame 31 moves to (93, 155).
            if (frame % 30 == 0) host.Input.Press(new Vector2(frame % 720, (frame * 7) % 1280));
            else if (frame % 30 == 15) host.Input.Release();
            else host.Input.MoveTo(new Vector2((frame * 3) % 720, (frame * 5) % 1280));
            frame++;
            host.Step();
            if (draw) ui.BuildDrawList();
        }
        var (ns, bytes) = Measure.Loop(600, 10_000, Body);
        Program.Print("ui_frame_ns_per_frame", ns);
        Program.Print("ui_frame_bytes_per_frame", bytes);
        // Read before the draw-only loop, so the count belongs to the stepped frames and whatever
        // came before them.
        Program.Print("ui_frame_walk_rebuilds", ui.RebuildCount);
        // This loop runs with --no-draw too; the switch only takes the draw list out of the frame
        // figure.
        var (drawNs, drawBytes) = Measure.Loop(100, 10_000, () => ui.BuildDrawList());
        Program.Print("ui_draw_list_ns", drawNs);
        Program.Print("ui_draw_list_bytes", drawBytes);
        Program.Print("ui_draw_items", ui.BuildDrawList().Count);
    }
}
