using System.Numerics;
using Akkhor.Engine;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// The lit shader's builds in a real window: plain and textured meshes keep their colour near the
/// eye and fade into the fog far away, a locked (greyscale) one is grey, and a piece of ground big
/// enough to reach from the eye into the haze is fogged pixel by pixel along its length.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LitShaderWindowTests(ITestOutputHelper output)
{
    private static readonly Color Fog = new(0.8f, 0.9f, 1f);

    [Fact]
    public void Meshes_keep_their_colour_near_fade_into_fog_far_and_grey_when_locked()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY");
            return;
        }
        var points = new Dictionary<string, Vector3>();
        var (w, h, rgba) = WindowPicture.Take(640, 360, host =>
        {
            var s = RenderWorld.Current.Settings;
            s.Fog = true;
            s.FogColor = Fog;
            s.FogStartDistance = 15;
            s.FogEndDistance = 40;

            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 3, -10);
            cam.Transform.EulerAngles = new Vector3(8, 0, 0);

            // a meadow 400 m long under everything: near its start green, far along it fog
            var ground = Primitives.Create(PrimitiveKind.Plane, "Ground", new Color(0.2f, 0.7f, 0.2f));
            ground.Transform.LocalScale = new Vector3(40, 1, 40);
            ground.Transform.Position = new Vector3(0, 0, 190);

            var red = Primitives.Create(PrimitiveKind.Cube, "Near red", new Color(0.9f, 0.1f, 0.1f));
            red.Transform.Position = new Vector3(-3, 3, 0);
            var locked = Primitives.Create(PrimitiveKind.Cube, "Locked", new Color(0.9f, 0.1f, 0.1f));
            locked.Transform.Position = new Vector3(0, 3, 0);
            locked.GetComponent<MeshRenderer>()!.SharedMaterial.Greyscale = true;
            var blue = Primitives.Create(PrimitiveKind.Cube, "Near textured", Color.white);
            var tex = new Texture2D(4, 4, "blue");
            tex.Fill(new Color(0.1f, 0.2f, 0.95f));
            blue.GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture = tex;
            blue.Transform.Position = new Vector3(3, 3, 0);
            var far = Primitives.Create(PrimitiveKind.Cube, "Far red", new Color(0.9f, 0.1f, 0.1f));
            far.Transform.Position = new Vector3(0, 9, 70);
            far.Transform.LocalScale = new Vector3(12, 12, 2);

            host.RunFrames(2);
            foreach (var go in new[] { red, locked, blue, far })
                points[go.Name] = cam.WorldToScreenPoint(go.Transform.Position);
            points["Ground near"] = cam.WorldToScreenPoint(new Vector3(0, 0, -2));
            // just short of where the fog starts: clear, though the corners around it lie deep in the haze
            points["Ground at the fog's start"] = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
            points["Ground far"] = cam.WorldToScreenPoint(new Vector3(-12, 0, 120));
        });
        (int R, int G, int B) At(string name)
        {
            var p = points[name];
            int x = Math.Clamp((int)p.X, 0, w - 1), y = Math.Clamp(h - 1 - (int)p.Y, 0, h - 1);
            int i = (y * w + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
        foreach (var name in points.Keys) output.WriteLine($"{name} at {points[name]}: {At(name)}");
        var (fr, fg, fb, _) = Fog.ToBytes();
        bool IsFog((int R, int G, int B) c) => Math.Abs(c.R - fr) < 14 && Math.Abs(c.G - fg) < 14 && Math.Abs(c.B - fb) < 14;

        var near = At("Near red");
        Assert.True(near.R > near.G + 60 && near.R > near.B + 60, $"the near red cube is not red: {near}");
        var locked = At("Locked");
        Assert.True(Math.Abs(locked.R - locked.G) < 10 && Math.Abs(locked.G - locked.B) < 10 && !IsFog(locked), $"the locked cube is not grey: {locked}");
        var blue = At("Near textured");
        Assert.True(blue.B > blue.R + 60 && blue.B > blue.G + 40, $"the textured cube does not show its blue picture: {blue}");
        var far = At("Far red");
        Assert.True(IsFog(far), $"the cube beyond the fog's end is not the fog's colour {(fr, fg, fb)}: {far}");
        var groundNear = At("Ground near");
        Assert.True(groundNear.G > groundNear.R + 40 && groundNear.G > groundNear.B + 40, $"the meadow at the eye's feet is not green: {groundNear}");
        var edge = At("Ground at the fog's start");
        Assert.True(edge.G > edge.R + 40 && edge.B < 100, $"the meadow just short of the fog's start is already hazy: {edge}");
        var groundFar = At("Ground far");
        Assert.True(IsFog(groundFar), $"the meadow 130 m away, past the fog's end, is not the fog's colour {(fr, fg, fb)}: {groundFar}");
    }

    [Fact]
    public void The_sky_shows_its_whole_gradient_above_the_ground_and_nothing_else_shows_through()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no DISPLAY");
            return;
        }
        var top = new Color(0.2f, 0.4f, 1f);
        var horizon = new Color(1f, 0.6f, 0.2f);
        var (w, h, rgba) = WindowPicture.Take(320, 240, host =>
        {
            var s = RenderWorld.Current.Settings;
            s.Fog = false;
            s.SkyColor = top;
            s.SkyHorizonColor = horizon;
            // eye level just over a 400 m meadow that ends 390 m ahead: sky in the upper part of
            // the view, then the meadow; the sky is only drawn above the band the meadow fills
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.Transform.EulerAngles = new Vector3(3, 0, 0);
            var ground = Primitives.Create(PrimitiveKind.Plane, "Ground", new Color(0.2f, 0.7f, 0.2f));
            ground.Transform.LocalScale = new Vector3(40, 1, 40);
            ground.Transform.Position = new Vector3(0, 0, 190);
        });
        var (tr, tg, tb, _) = top.ToBytes();
        var (hr, hg, hb, _) = horizon.ToBytes();
        int sky = 0, meadow = 0;
        foreach (int x in new[] { 1, w / 2, w - 2 })
        {
            bool below = false;
            for (int y = 0; y < h; y++)
            {
                int i = (y * w + x) * 4;
                int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                if (g > r + 40 && g > b + 40) { meadow++; below = true; continue; }
                // the gradient runs from the top colour at the top edge to the horizon colour at the bottom edge
                float f = (y + 0.5f) / h;
                int er = (int)MathF.Round(tr + (hr - tr) * f), eg = (int)MathF.Round(tg + (hg - tg) * f), eb = (int)MathF.Round(tb + (hb - tb) * f);
                Assert.True(Math.Abs(r - er) <= 8 && Math.Abs(g - eg) <= 8 && Math.Abs(b - eb) <= 8,
                    $"pixel ({x}, {y}) is neither meadow nor the sky's gradient: {(r, g, b)}, the sky there is {(er, eg, eb)}");
                Assert.False(below, $"sky at ({x}, {y}) below the meadow");
                sky++;
            }
        }
        output.WriteLine($"sky {sky} pixels, meadow {meadow}");
        Assert.True(sky > h / 2 && meadow > h / 2, $"expected both sky and meadow down the three columns: sky {sky}, meadow {meadow}");
    }
}
