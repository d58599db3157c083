/*
 * Adds a menu scene to FrameCost's extra cases. Register is a module initializer, so the runtime
 * runs it by itself and the scene is listed before FrameCost.Run reads the list. Build fills the
 * canvas, and MouseMover moves the pointer on each update.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Akkhor.Engine;

namespace Akkhor.Benchmarks;

/// <summary>A busy menu screen in the frame-cost harness: layout, hit testing and text every frame.</summary>
internal static class UiFrameCost
{
    [ModuleInitializer]
    internal static void Register() => FrameCost.ExtraCases.Add(("menu UI: 60 buttons, 50-row list, joystick, moving mouse", Build));

    private static void Build(GameHost host)
    {
        var canvas = Ui.Canvas();
        for (int p = 0; p < 5; p++)
        {
            var panel = Ui.Panel(canvas.Transform, "Panel" + p);
            for (int i = 0; i < 12; i++)
                Ui.Button(panel.Transform, "B" + i, "Button " + i, new Vector2(-700 + i * 120, -300 + p * 150), new Vector2(110, 100));
        }
        var list = Ui.ScrollList(canvas.Transform, "List", new Vector2(500, 0), new Vector2(600, 800));
        for (int i = 0; i < 50; i++) Ui.Button(list.content!, "Row" + i, "Player " + i + "  1234", Vector2.Zero, new Vector2(600, 90));
        Ui.Joystick(canvas.Transform);
        var mover = canvas.GameObject.AddComponent<MouseMover>();
        // Set only after AddComponent has returned, which is why Update allows for a null Host.
        mover.Host = host;
    }

    private sealed class MouseMover : Behaviour
    {
        public GameHost? Host;
        protected override void Update()
        {
            // Driven by the frame count instead of the clock, so the path is the same in each run:
            // x from 160 to 1760, y from 140 to 940.
            float t = Time.frameCount * 0.05f;
            Host?.PointerMove(new Vector2(960 + 800 * MathF.Sin(t), 540 + 400 * MathF.Cos(t)));
        }
    }
}
