/*
 * Reads the options, opens the window, builds the shader, meshes, material, object list and
 * texture once, then draws that same list every frame while a stopwatch fills one slot of times
 * per frame. After the loop the slots past the warm-up are sorted and turned into the printed
 * figures. The window has to be open before any shader, mesh or texture is made, because those
 * calls need its OpenGL context. Bad arguments end the run with exit code 2 before a window opens;
 * a finished run returns 0.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The reference scene: what a straightforward raylib program draws for a scene the size of an
// adventure stage. About 200 meshes and 70k triangles lit by one directional light with distance
// fog, and 40 textured quads on top. No multisampling, no frame cap.
//
//   dotnet run -c Release --project bench/Akkhor.ReferenceScene -- --size 1920x1080 --frames 600
//
// Prints the same figures as the game's --stats line: median and p95 frame time over the frames
// after the first 120.

int width = 1920, height = 1080, frames = 600, warmUp = 120;
string? shot = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard keeps ++i inside the array. An option given last, without its value, therefore
        // falls through to the default case and is reported as unknown.
        case "--size" when i + 1 < args.Length:
            var wh = args[++i].Split('x');
            if (wh.Length != 2 || !int.TryParse(wh[0], out width) || !int.TryParse(wh[1], out height) || width <= 0 || height <= 0)
                return Fail("--size needs WIDTHxHEIGHT");
            break;
        case "--frames" when i + 1 < args.Length:
            // More frames than the warm-up means the measured slice is never empty and the
            // per-frame division by frames - warmUp never divides by zero.
            if (!int.TryParse(args[++i], out frames) || frames <= warmUp) return Fail($"--frames needs a whole number above {warmUp}");
            break;
        case "--screenshot" when i + 1 < args.Length:
            shot = args[++i];
            break;
        default:
            return Fail($"unknown argument \"{args[i]}\" (--size WxH, --frames N, --screenshot PATH)");
    }
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(width, height, "Reference scene");
RL.SetTargetFPS(0);

var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
int locLight = RL.GetShaderLocation(shader, "lightDir"), locView = RL.GetShaderLocation(shader, "viewPos");
int locFogColor = RL.GetShaderLocation(shader, "fogColor"), locFog = RL.GetShaderLocation(shader, "fogRange");
// Light and fog stay the same for the whole run, so they are set once here; only viewPos is set
// again in the loop.
RL.SetShaderValue(shader, locLight, Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f)), ShaderUniformDataType.Vec3);
RL.SetShaderValue(shader, locFogColor, new Vector3(0.81f, 0.94f, 1f), ShaderUniformDataType.Vec3);
RL.SetShaderValue(shader, locFog, new Vector2(30, 120), ShaderUniformDataType.Vec2);

// distinct meshes, shared by the objects that use them
var ground = RL.GenMeshPlane(160, 160, 16, 16);
var sphere = RL.GenMeshSphere(0.5f, 12, 21);
var cube = RL.GenMeshCube(1, 1, 1);
var cylinder = RL.GenMeshCylinder(0.5f, 2, 20);
var cone = RL.GenMeshCone(1f, 2f, 20);

var material = RL.LoadMaterialDefault();
// The default material keeps its plain white texture, so in the shader a mesh's colour comes from
// colDiffuse alone.
material.Shader = shader;

var objects = new List<(Mesh Mesh, Matrix4x4 World, Color Colour)>();
// The fixed seed gives the same scene on every run. All sizes, places and colours draw from this
// one sequence, so an added, removed or reordered call changes every object after it.
var rng = new Random(7);
Color Pick() => new((byte)rng.Next(60, 240), (byte)rng.Next(120, 240), (byte)rng.Next(60, 200), (byte)255);
// x falls in -30 to 30 and z in -5 to 45, which is mostly in front of the camera at z = -22.
Vector3 Spot(float y) => new(rng.NextSingle() * 60 - 30, y, rng.NextSingle() * 50 - 5);
objects.Add((ground, Matrix4x4.Identity, new Color(110, 200, 90, 255)));
for (int i = 0; i < 105; i++) // tree crowns, bushes, heads
{
    float s = 0.6f + rng.NextSingle() * 2.2f;
    // The sphere mesh has radius 0.5, so at scale s its radius is s / 2 and a centre at that
    // height rests it on the ground: s = 2 gives radius 1 at y = 1.
    objects.Add((sphere, Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(Spot(s / 2)), Pick()));
}
for (int i = 0; i < 45; i++) // boxes and walls
{
    float s = 0.5f + rng.NextSingle() * 2;
    // System.Numerics applies products left to right: scale, then turn, then move. The box is 0.7
    // s high, so its centre sits at 0.35 s; s = 2 gives height 1.4 and y = 0.7.
    objects.Add((cube, Matrix4x4.CreateScale(s, s * 0.7f, s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 3) * Matrix4x4.CreateTranslation(Spot(s * 0.35f)), Pick()));
}
for (int i = 0; i < 30; i++) // trunks and posts
    objects.Add((cylinder, Matrix4x4.CreateScale(0.4f, 1, 0.4f) * Matrix4x4.CreateTranslation(Spot(0)), new Color(140, 100, 60, 255)));
for (int i = 0; i < 20; i++) // roofs and cones
    objects.Add((cone, Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(Spot(0)), Pick()));
long triangles = 0;
foreach (var o in objects) triangles += o.Mesh.TriangleCount;

// 40 textured quads: the heads-up display and labels of a stage
var picture = RL.GenImageChecked(256, 128, 32, 32, new Color(255, 250, 235, 230), new Color(250, 150, 40, 230));
var texture = RL.LoadTextureFromImage(picture);
// The pixels are on the card by now, so the copy in main memory can go.
RL.UnloadImage(picture);
RL.SetTextureFilter(texture, TextureFilter.Bilinear);

var camera = new Camera3D(new Vector3(0, 16, -22), new Vector3(0, 0, 14), Vector3.UnitY, 50, CameraProjection.Perspective);
var times = new double[frames];
var clock = Stopwatch.StartNew();
double last = clock.Elapsed.TotalMilliseconds;
TimeSpan cpuAtWarmUp = default;
for (int f = 0; f < frames && !RL.WindowShouldClose(); f++)
{
    // Time comes from the frame number and not from the clock, so frame f shows the same view
    // however fast the machine is.
    float t = f / 60f;
    camera.Position = new Vector3(MathF.Sin(t * 0.3f) * 4, 16, -22); // a slow sway, as a following camera does
    RL.SetShaderValue(shader, locView, camera.Position, ShaderUniformDataType.Vec3);

    RL.BeginDrawing();
    RL.ClearBackground(new Color(159, 221, 251, 255));
    RL.BeginMode3D(camera);
    foreach (var (mesh, world, colour) in objects)
    {
        // All objects share one material. Maps is a pointer into native memory, so the colour has
        // to be written just before the DrawMesh that uses it.
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = colour; }
        // System.Numerics keeps the translation in the last row while raylib wants it in the last
        // column, hence the transpose.
        RL.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
    }
    RL.EndMode3D();
    for (int q = 0; q < 40; q++)
    {
        // Eight columns and five rows: q = 13 is column 5, row 1, which at 1920x1080 starts at
        // about x 1169, y 236.
        int col = q % 8, row = q / 8;
        var dest = new Rectangle(40 + col * width / 8.5f, 40 + row * height / 5.5f, width / 12f, height / 14f);
        RL.DrawTexturePro(texture, new Rectangle(0, 0, 256, 128), dest, Vector2.Zero, 0, Color.White);
    }
    // raylib batches the quads, so they are flushed first or they could be missing from the
    // picture. It is taken before EndDrawing swaps the buffers.
    if (shot != null && f == frames - 1) { Rlgl.DrawRenderBatchActive(); RL.TakeScreenshot(shot); }
    RL.EndDrawing();

    // Read after EndDrawing, so a frame's time includes the buffer swap.
    double now = clock.Elapsed.TotalMilliseconds;
    times[f] = now - last;
    last = now;
    // Taken once the last warm-up frame is done, so start-up and warm-up work are subtracted from
    // the processor figure.
    if (f == warmUp - 1) cpuAtWarmUp = Process.GetCurrentProcess().TotalProcessorTime;
}
var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarmUp).TotalMilliseconds / (frames - warmUp);
var measured = times[warmUp..];
Array.Sort(measured);
// Nearest rank on the sorted times: with 480 measured frames, p = 0.5 gives rank 240 and so index
// 239.
double Pct(double p) => measured[Math.Clamp((int)Math.Ceiling(p * measured.Length) - 1, 0, measured.Length - 1)];
Console.WriteLine(FormattableString.Invariant(
    $"frames {measured.Length}, median {Pct(0.5):0.00} ms, p95 {Pct(0.95):0.00} ms, mean {measured.Average():0.00} ms, max {measured[^1]:0.00} ms, processor {cpu:0.0} ms per frame; {objects.Count} meshes, {triangles} triangles, 40 quads at {width}x{height}"));
RL.CloseWindow();
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine("reference scene: " + message);
    return 2;
}

partial class Program
{
    /// <summary>
    /// raylib finds the vertex attributes and the mvp, matModel and matNormal uniforms by these
    /// names and fills them itself, so renaming one cuts it off. The closing quotes set the
    /// indentation that is stripped.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points away from the light, hence the minus sign. Brightness runs from 0.35 facing
    /// away to 1.1 facing the light. Fog grows linearly between the two distances in fogRange: with
    /// 30 and 120, a point 75 away is half fog.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 c = base.rgb * (vec3(0.35) + vec3(0.75) * diffuse);
            float f = clamp((length(fragPos - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;
}
