using System.Numerics;

namespace Akkhor.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Screen points are pixels with the origin at the bottom-left; the z of a
/// screen or viewport point is the distance in front of the camera along its forward axis.
/// With a target texture the camera draws off-screen into it.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = Color.Hex("#9FDDFB");
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Cameras draw from the lowest depth up; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }
    /// <summary>Layers drawn, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Part of the screen drawn into, in 0..1 of its width and height.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public bool orthographic { get => Orthographic; set => Orthographic = value; }
    public float fieldOfView { get => FieldOfView; set => FieldOfView = value; }
    public float orthographicSize { get => OrthographicSize; set => OrthographicSize = value; }
    public float nearClipPlane { get => NearClipPlane; set => NearClipPlane = value; }
    public float farClipPlane { get => FarClipPlane; set => FarClipPlane = value; }
    public Color backgroundColor { get => BackgroundColor; set => BackgroundColor = value; }
    public CameraClearFlags clearFlags { get => ClearFlags; set => ClearFlags = value; }
    public RenderTexture? targetTexture { get => TargetTexture; set => TargetTexture = value; }
    public float depth { get => Depth; set => Depth = value; }
    public int cullingMask { get => CullingMask; set => CullingMask = value; }

    /// <summary>The enabled camera tagged "MainCamera" in the current world (the first one made), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderWorld.Current.Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (!cams[i].IsDestroyed && cams[i].IsActiveAndEnabled && cams[i].CompareTag(MainCameraTag)) return cams[i];
            return null;
        }
    }
    public static Camera? main => Main;

    /// <summary>Every enabled camera of the current world.</summary>
    public static Camera[] AllCameras => RenderWorld.Current.Cameras.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled).ToArray();
    public static Camera[] allCameras => AllCameras;
    public static int allCamerasCount => AllCameras.Length;

    protected internal override void OnAttached() => RenderWorld.Of(GameObject.World).Add(this);
    protected internal override void OnDetached() => RenderWorld.Of(GameObject.World).Remove(this);

    /// <summary>The pixel rectangle drawn into: of the target texture, else of the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            float w, h;
            if (TargetTexture != null) { w = TargetTexture.Width; h = TargetTexture.Height; }
            else { w = GameObject.World.ScreenWidth; h = GameObject.World.ScreenHeight; }
            return new Rect(Rect.x * w, Rect.y * h, Rect.width * w, Rect.height * h);
        }
    }

    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;
    public int pixelWidth => PixelWidth;
    public int pixelHeight => PixelHeight;
    public float Aspect => PixelRect.height <= 0 ? 1 : PixelRect.width / PixelRect.height;
    public float aspect => Aspect;

    /// <summary>World to camera space (camera looks along +Z, Y up; no scale).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    private float TanHalf => MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2);

    /// <summary>Camera-space point to -1..1 view coordinates (x, y) and its distance ahead (z).</summary>
    private Vector3 CameraToNdc(Vector3 c)
    {
        if (Orthographic) return new Vector3(c.X / (OrthographicSize * Aspect), c.Y / OrthographicSize, c.Z);
        float z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
        return new Vector3(c.X / (z * TanHalf * Aspect), c.Y / (z * TanHalf), c.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var ndc = CameraToNdc(Vector3.Transform(world, WorldToCameraMatrix));
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, ndc.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.width <= 0 ? 0 : (screen.X - r.x) / r.width, r.height <= 0 ? 0 : (screen.Y - r.y) / r.height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, z = viewport.Z;
        var c = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z)
            : new Vector3(nx * TanHalf * Aspect * z, ny * TanHalf * z, z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var o = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(Transform.Position + Vector3.Transform(o, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dir = new Vector3(nx * TanHalf * Aspect, ny * TanHalf, 1);
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(Transform.Position + worldDir * NearClipPlane, worldDir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>Whether the layer of <paramref name="go"/> is drawn by this camera.</summary>
    public bool Sees(GameObject go) => go.Layer is >= 0 and < 32 && (CullingMask & (1 << go.Layer)) != 0;

    /// <summary>Draws the camera into its target texture now and reads the pixels back into the texture's picture.</summary>
    public void Render()
    {
        if (TargetTexture == null) return;
        RenderWorld.Of(GameObject.World).CameraRenderer.Render(this, TargetTexture);
        TargetTexture.MarkRendered();
    }
}

/// <summary>Draws one camera into a render texture and fills its <see cref="RenderTexture.Texture"/>.</summary>
public interface ICameraRenderer
{
    void Render(Camera camera, RenderTexture target);
}

/// <summary>
/// An off-screen picture a camera draws into. <see cref="Texture"/> holds its pixels after each
/// <see cref="Camera.Render"/> (and after every frame a window draws it while its camera is enabled).
/// </summary>
public sealed class RenderTexture
{
    private static readonly AsyncLocal<RenderTexture?> _active = new();

    public int Width { get; }
    public int Height { get; }
    public int width => Width;
    public int height => Height;
    /// <summary>Depth buffer bits (0 for none).</summary>
    public int Depth { get; }
    public string Name { get; set; } = "RenderTexture";
    /// <summary>The pixels read back from the last render (row 0 at the top).</summary>
    public Texture2D Texture { get; }
    /// <summary>How many times it was rendered into.</summary>
    public int RenderCount { get; private set; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        Width = width; Height = height; Depth = depth;
        Texture = new Texture2D(width, height, "RenderTexture");
    }

    internal void MarkRendered() => RenderCount++;

    /// <summary>The render texture pixel reads come from (the usual "active render target").</summary>
    public static RenderTexture? Active { get => _active.Value; set => _active.Value = value; }
    public static RenderTexture? active { get => Active; set => Active = value; }

    /// <summary>Set by <see cref="Release"/>: a window frees its copy on the card (drawing into it again makes a new one).</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;
}

public static class RenderTextureReads
{
    /// <summary>
    /// Copies a rectangle of the active render texture (x, y from its bottom-left) into this texture
    /// at (destX, destY) from its bottom-left. Call <see cref="Texture2D.Apply"/> afterwards, as usual.
    /// </summary>
    public static void ReadPixels(this Texture2D dest, Rect source, int destX, int destY)
    {
        var rt = RenderTexture.Active ?? throw new InvalidOperationException("no active render texture to read from");
        var src = rt.Texture;
        int w = (int)source.width, h = (int)source.height, sx = (int)source.x, sy = (int)source.y;
        for (int y = 0; y < h; y++)
        {
            int srcRow = src.Height - 1 - (sy + y), dstRow = dest.Height - 1 - (destY + y);
            if ((uint)srcRow >= (uint)src.Height || (uint)dstRow >= (uint)dest.Height) continue;
            for (int x = 0; x < w; x++)
            {
                int px = sx + x, dx = destX + x;
                if ((uint)px >= (uint)src.Width || (uint)dx >= (uint)dest.Width) continue;
                Buffer.BlockCopy(src.Pixels, (srcRow * src.Width + px) * 4, dest.Pixels, (dstRow * dest.Width + dx) * 4, 4);
            }
        }
    }
}
