/*
 * Checks that a camera can draw into a RenderTexture by a direct call to Render, with no host step
 * and no window. The tests place flat-coloured objects in front of a white background and read
 * single pixels back through the texture. Pixel rows count down from the top in GetPixel, while
 * the rectangle given to ReadPixels counts y from the bottom.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class OffscreenTests
{
    [Fact]
    public void A_camera_renders_into_its_texture_without_a_window()
    {
        using var host = new GameHost();
        var rt = new RenderTexture(64, 64);
        var cam = new GameObject("shot").AddComponent<Camera>();
        cam.Orthographic = true;
        // The view spans -2 to 2 both ways over 64 pixels, or 16 pixels per unit: the quad's
        // centre at x = 1 falls on column (1 + 2) * 16 = 48.
        cam.OrthographicSize = 2;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.white;
        cam.TargetTexture = rt;
        cam.Transform.Position = new Vector3(0, 0, -5);

        var quad = Primitives.Create(PrimitiveKind.Quad, "ink", Color.black);
        // Unlit keeps the colour exact, as shading would break the equality checks on pixels.
        quad.GetComponent<MeshRenderer>()!.SharedMaterial.Unlit = true;
        quad.Transform.Position = new Vector3(1, 0, 0); // right half of the view, vertically centred

        var stroke = new GameObject("stroke").AddComponent<LineRenderer>();
        stroke.SetPositions(new[] { new Vector3(-1.8f, 1.5f, 0), new Vector3(-0.2f, 1.5f, 0) });
        stroke.Width = 0.3f;
        stroke.Color = Color.red;

        cam.Render();
        Assert.Equal(1, rt.RenderCount);
        var tex = rt.Texture;
        Assert.Equal(Color.black, tex.GetPixel(48, 32));          // the quad, right of centre
        Assert.Equal(Color.white, tex.GetPixel(8, 56));           // bottom-left is background
        // The stroke at y = 1.5 lies on row (2 - 1.5) * 16 = 8 and covers columns 3 to 28.
        Assert.Equal(Color.red, tex.GetPixel(16, 8));             // the stroke near the top (row 0 is the top)

        // read back a corner the usual way
        RenderTexture.active = rt;
        var copy = new Texture2D(16, 16);
        copy.ReadPixels(new Rect(0, 48, 16, 16), 0, 0); // the top-left 16 x 16 (y from the bottom)
        copy.Apply();
        // The active texture is static state, so it is cleared for whatever runs next.
        RenderTexture.active = null;
        Assert.Equal(tex.GetPixel(0, 0), copy.GetPixel(0, 0));
        Assert.Equal(tex.GetPixel(15, 15), copy.GetPixel(15, 15));
        Assert.Equal(Color.red, copy.GetPixel(15, 8));
    }

    [Fact]
    public void Hidden_layers_and_disabled_renderers_are_not_drawn()
    {
        using var host = new GameHost();
        var rt = new RenderTexture(16, 16);
        var cam = new GameObject("shot").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.white;
        cam.TargetTexture = rt;
        cam.Transform.Position = new Vector3(0, 0, -3);
        var box = Primitives.Create(PrimitiveKind.Cube, "box", Color.black);
        box.GetComponent<MeshRenderer>()!.SharedMaterial.Unlit = true;

        cam.Render();
        // Proves that the box is visible at first, so the white pixels later come from the mask
        // and the disabled renderer.
        Assert.Equal(Color.black, rt.Texture.GetPixel(8, 8));
        box.Layer = 5;
        cam.CullingMask = ~(1 << 5);
        cam.Render();
        Assert.Equal(Color.white, rt.Texture.GetPixel(8, 8));
        // All bits set shows layer 5 again, which leaves the disabled renderer as the only reason
        // for a white pixel.
        cam.CullingMask = -1;
        box.GetComponent<MeshRenderer>()!.enabled = false;
        cam.Render();
        Assert.Equal(Color.white, rt.Texture.GetPixel(8, 8));
    }
}
