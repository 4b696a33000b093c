/*
 * Builds one canvas of buttons, a radial bar and a moving coin, then times a frame together with
 * the draw list built from it. Setup loads the scene, presses the pointer and runs Frame ten
 * times, so measurement starts on a tree already in motion.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Bench;

/// <summary>A menu-sized widget tree with a held pointer, a looping tween and an animator: one frame plus its draw list.</summary>
[MemoryDiagnoser]
public class UIBench
{
    private sealed class Sink : Behaviour
    {
        /// <summary>
        /// The buttons name this method by the string "Hit", so a rename must change Setup too.
        /// </summary>
        public void Hit() { }
    }

    private World _world = null!;
    private readonly List<UIDrawCommand> _commands = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Add("ui", w =>
        {
            var sink = w.CreateObject("sink").AddComponent<Sink>();
            var canvas = UIBuilder.Canvas(w);
            var panel = UIBuilder.Panel(canvas, "Panel", Layout.Fill, Color.Gray);
            // Ten columns 180 apart and six rows 150 apart: button 37 is column 7, row 3, giving
            // offsets 460 and 100.
            for (int i = 0; i < 60; i++)
                UIBuilder.Button(panel, "B" + i, "Level " + i, sink, "Hit", i, Layout.Center(200, 120, (i % 10) * 180 - 800, (i / 10) * 150 - 350));
            UIBuilder.Filled(panel, "Bar", Layout.TopStrip(30), Color.Red, FillMethod.Radial360, 0.5f);
            var coin = w.CreateObject("coin");
            coin.AddComponent(new RotationTween { to = new Vector3(0, 360, 0), loop = LoopMode.Loop });
            var c = new AnimatorController().Bool("go");
            c.BaseLayer.AddState("idle", 1f, loop: true).AnimatePosition("", Interpolation.Smooth, (0f, Vector3.Zero), (1f, Vector3.One));
            c.BaseLayer.AddState("go");
            // Nothing here sets "go", so the looping idle state keeps playing.
            c.BaseLayer.AddTransition("idle", "go").If("go");
            coin.AddComponent(new Animator { controller = c });
        });
        _world.Scenes.LoadNow(0);
        var input = ((HeadlessInput)_world.Input.Backend).State;
        input.MousePosition = new Vector2(640, 360);
        // Pressed once and not released, so later frames see a held button.
        input.MouseButtons[0] = true;
        for (int i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _world.Frame(1f / 60f);
        _world.UI.BuildDrawList(_commands);
    }
}
