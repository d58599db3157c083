/*
 * Builds a playable demo meadow entirely in code and holds the behaviours that move it. Register
 * hands Build to the scene list; Build lays out scenery, gem, player, creatures, camera and
 * widgets, then wires them together through public fields on the behaviours. One seeded Random is
 * passed through the scenery helpers, so the layout depends on the order of the calls. After that
 * the behaviours work frame by frame: DemoWalker turns input into movement, DemoFollow trails it
 * with the camera, and DemoPatrol, DemoStates and Spin animate the rest.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Demo;

/// <summary>
/// A small bright meadow: lit ground, trees, rocks, a pond, a rope fence, a sparkling gem with an
/// outline, a few creatures (a patrolling monster, a big bird, a fish in the pond, a bee), and a
/// child who walks with the arrow keys (Space cheers with a chime, Enter throws confetti).
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 0;
    public const string Name = "demo";

    private const float GroundSize = 80f;
    private const float WalkSpeed = 4f;

    /// <summary>
    /// The builder ignores the argument it is given, and nothing is made until the delegate is
    /// invoked.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(BuildIndex, Name, _ => Build());

    public static void Build()
    {
        // The fixed seed gives the same meadow on each run. Ground, trees, rocks and flowers draw
        // from this one sequence, so adding or removing a draw shifts everything placed after it.
        var rnd = new Random(7);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = Color.Hex("#FFF4E0");
        sun.Intensity = 0.95f;
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        var settings = RenderWorld.Current.Settings;
        settings.AmbientLight = Color.Hex("#9AA8C0");
        settings.FogStartDistance = 35; settings.FogEndDistance = 120;

        var ground = new GameObject("Ground");
        Primitives.Show(ground, Meadow(rnd), new Material(Color.white, "ground"));

        var path = new GameObject("Path");
        var pathMesh = MeshBuilder.Plane(3f, 40f, 4);
        // In the flat middle the ground reaches at most 0.04 + 0.03 = 0.07, so a height of 0.1
        // keeps the path above the ripples there.
        path.Transform.LocalPosition = new Vector3(0, 0.1f, 8);
        Primitives.Show(path, pathMesh, new Material(Color.Hex("#F2D6A2"), "path"));

        var pond = Primitives.Create(PrimitiveKind.Cylinder, "Pond", Color.Hex("#5EC8F2").WithAlpha(0.85f));
        pond.Transform.LocalPosition = new Vector3(-9, 0.09f, 6);
        pond.Transform.LocalScale = new Vector3(9, 0.02f, 6);
        pond.GetComponent<MeshRenderer>()!.SharedMaterial.Transparent = true;

        // These are 26 attempts, not 26 trees: positions that end up in the pond are dropped.
        for (int i = 0; i < 26; i++)
        {
            var p = new Vector3(Jitter(rnd, 34), 0, Jitter(rnd, 34));
            // A tree on the strip around the path is pushed 7 units outwards: x = 3 becomes 10, x
            // = -2 becomes -9. That clears the strip, since the smallest result is 7 from the
            // middle.
            if (MathF.Abs(p.X) < 5 && p.Z > -14 && p.Z < 30) p.X += p.X < 0 ? -7 : 7;
            // Tested after the push, because the push can land a tree in the water: (-2, 6)
            // becomes (-9, 6), the very centre of the pond, and is skipped.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-9, 6)) < 6) continue;
            Tree(p, 0.8f + (float)rnd.NextDouble() * 0.7f, rnd);
        }
        for (int i = 0; i < 14; i++)
        {
            var rock = new GameObject("Rock");
            Primitives.Show(rock, MeshBuilder.Flat(MeshBuilder.Sphere(0.5f, 7, 4)), new Material(Color.Hex("#B8C0CC"), "rock"));
            rock.Transform.LocalPosition = new Vector3(Jitter(rnd, 25), 0.1f, Jitter(rnd, 25));
            // Ranges from 0.5 to 1.5. The uneven factors below make a rock wider than it is tall:
            // at 1 it is scaled 1.3 by 0.7 by 1.
            float s = 0.5f + (float)rnd.NextDouble();
            rock.Transform.LocalScale = new Vector3(s * 1.3f, s * 0.7f, s);
            rock.Transform.LocalEulerAngles = new Vector3(0, rnd.Next(360), 0);
        }
        Color[] petals = { Color.Hex("#FF6B9A"), Color.Hex("#FFD93D"), Color.Hex("#FFFFFF"), Color.Hex("#B388FF") };
        for (int i = 0; i < 60; i++)
        {
            // Colours go round in turn rather than at random, so the 60 flowers split into 15 of
            // each of the four.
            var f = Primitives.Create(PrimitiveKind.Sphere, "Flower", petals[i % petals.Length]);
            f.Transform.LocalPosition = new Vector3(Jitter(rnd, 20), 0.12f, Jitter(rnd, 20));
            f.Transform.LocalScale = new Vector3(0.22f);
        }

        Fence(new Vector3(4, 0, -2), new Vector3(4, 0, 14), 5);

        var gem = new GameObject("Gem");
        Primitives.Show(gem, MeshBuilder.Flat(MeshBuilder.Sphere(0.5f, 4, 2)),
            new Material(Color.Hex("#3DDC97"), "gem") { Emission = Color.Hex("#0E3B2A") });
        // Spin reads this position in its Start and bobs around it, so the gem has to be placed
        // here and not moved from outside later.
        gem.Transform.LocalPosition = new Vector3(-2.5f, 1.1f, 5);
        gem.Transform.LocalScale = new Vector3(0.7f, 1f, 0.7f);
        gem.AddComponent<Spin>();
        var outline = gem.AddComponent<Outline>();
        outline.OutlineColor = Color.Hex("#FFFFFF");
        outline.OutlineWidth = 0.06f;
        var sparkle = new GameObject("Sparkle");
        // As a child of the gem, the sparkle turns and bobs with it.
        sparkle.Transform.SetParent(gem.Transform, false);
        var fx = sparkle.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.MagicSparkle;
        fx.Looping = true;
        fx.PlayOnAwake = true;

        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.LocalPosition = new Vector3(0, 0, 0);
        var animator = player.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.Character();
        Rigs.Create("girl", player.Transform);
        // The walker is filled in piece by piece: the camera and the joystick do not exist yet and
        // are assigned further down. Until then its null checks make it use the world axes and the
        // keys.
        var walker = player.AddComponent<DemoWalker>();
        walker.Animator = animator;
        walker.Speed = WalkSpeed;
        walker.Voice = player.AddComponent<AudioSource>();
        // The samples are computed once here, and the same clip is replayed on each press of
        // Space.
        walker.Chime = Chime();
        // Parented to the player so the burst comes from 2 units above wherever the child stands.
        // DemoWalker plays it when Enter is pressed.
        var confetti = new GameObject("Confetti");
        confetti.Transform.SetParent(player.Transform, false);
        confetti.Transform.LocalPosition = new Vector3(0, 2, 0);
        walker.Confetti = confetti.AddComponent<ParticleEffect>();
        walker.Confetti.Preset = ParticlePreset.Confetti;

        var buddy = new GameObject("Buddy");
        buddy.Transform.LocalPosition = new Vector3(2.2f, 0, 3.5f);
        buddy.Transform.LocalEulerAngles = new Vector3(0, 200, 0);
        // The buddy has no Animator; its rig's state is set directly and nothing here changes it
        // afterwards.
        var buddyRig = Rigs.Create("boy", buddy.Transform);
        buddyRig.State = "Victory";
        buddyRig.LoopSeconds = 1.2f;

        Creatures();

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.FarClipPlane = 300;
        var follow = camGo.AddComponent<DemoFollow>();
        follow.Target = player.Transform;
        follow.Offset = new Vector3(0, 6.5f, -10);
        // Starts the camera where DemoFollow wants it, so the scene does not open with a glide
        // from the origin.
        camGo.Transform.Position = player.Transform.Position + follow.Offset;
        camGo.Transform.LookAt(player.Transform.Position + Vector3.UnitY);
        walker.Camera = cam;

        var label = Ui.Canvas("Name Tag");
        label.renderMode = RenderMode.WorldSpace;
        label.rectTransform.sizeDelta = new Vector2(300, 120);
        // Shrinks canvas units to world units: 300 by 120 becomes 3 by 1.2.
        label.Transform.LocalScale = new Vector3(0.01f);
        // Placed once from the buddy's position and not parented to it, so the tag would stay
        // behind if the buddy were made to move.
        label.Transform.Position = buddy.Transform.Position + new Vector3(0, 2.6f, 0);
        Ui.Box(label.Transform, "Bubble", Vector2.Zero, new Vector2(300, 120), new Color(1, 1, 1, 0.9f));
        Ui.Label(label.Transform, "Word", "\u0985\u0995\u09CD\u09B7\u09B0", Vector2.Zero, new Vector2(300, 120), 72, FontKind.Bengali, TextAnchor.MiddleCenter, Color.Hex("#E4572E"));

        walker.Joystick = WidgetPanel();
    }

    /// <summary>
    /// Shows three ways to drive a rig: the monster through an Animator whose flag DemoPatrol sets,
    /// the bird and the fish through DemoStates, which writes rig states on a timer, and the bee by
    /// its rig alone with Spin moving the whole object.
    /// </summary>
    private static void Creatures()
    {
        var monster = new GameObject("Monster");
        monster.Transform.LocalPosition = new Vector3(-3.8f, 0, 1);
        var anim = monster.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorPresets.Enemy();
        Rigs.Create("enemy", monster.Transform);
        var patrol = monster.AddComponent<DemoPatrol>();
        // The monster stands half a unit from From and heads for To first. Later legs are about 9
        // units long, roughly 7.5 seconds walking out and 3.5 running back.
        patrol.From = new Vector3(-3.8f, 0, 0.5f);
        patrol.To = new Vector3(-4f, 0, 9.5f);

        var bird = new GameObject("Bird");
        bird.Transform.LocalPosition = new Vector3(-0.6f, 0, 12.5f);
        bird.Transform.LocalScale = new Vector3(1.5f);
        bird.Transform.LocalEulerAngles = new Vector3(0, 160, 0);
        var birdRig = Rigs.Create("bird", bird.Transform);
        // Five states of 1.6 seconds make a round of 8 seconds.
        bird.AddComponent<DemoStates>().Set(birdRig, 1.6f, "Idle", "Stare", "Attack", "Flinch", "Fly");

        var fish = new GameObject("Fish");
        fish.Transform.LocalPosition = new Vector3(-6.2f, 0.35f, 3.5f);
        fish.Transform.LocalScale = new Vector3(1.6f);
        fish.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        var fishRig = Rigs.Create("fish", fish.Transform);
        fish.AddComponent<DemoStates>().Set(fishRig, 2.5f, "Swim", "Hooked");

        var bee = new GameObject("Bee");
        bee.Transform.LocalPosition = new Vector3(-1.3f, 1.7f, 1.5f);
        bee.Transform.LocalScale = new Vector3(1.4f);
        var beeRig = Rigs.Create("bee", bee.Transform);
        beeRig.LoopSeconds = 1.2f;
        // Spin keeps the bee within 0.15 of the height set above, between 1.55 and 1.85.
        bee.AddComponent<Spin>();
    }

    /// <summary>A bright rising three-note chime, made here so the demo needs no files.</summary>
    private static Engine.Audio.AudioClip Chime()
    {
        const int rate = 22050;
        float[] notes = { 523.25f, 659.25f, 783.99f };
        const float note = 0.12f, tail = 0.35f;
        // Three note starts 0.12 seconds apart plus the tail make 0.71 seconds, about 15,655
        // samples.
        var samples = new float[(int)(rate * (note * notes.Length + tail))];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate, v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                // Time since this note began; negative means it has not started. Notes are never
                // cut off, so earlier ones ring on under later ones.
                float local = t - n * note;
                if (local < 0) continue;
                // The peak of 0.25 keeps three overlapping notes within 0.75, inside the range of
                // -1 to 1. The decay leaves about half after 0.12 seconds and about 6 percent of
                // the last note at the end of the clip. The clamp is a fade-in over the first 2.5
                // milliseconds, which avoids a click.
                v += 0.25f * MathF.Sin(MathF.Tau * notes[n] * local) * MathF.Exp(-local * 6) * MathEx.Clamp01(local * 400);
            }
            samples[i] = v;
        }
        return new Engine.Audio.AudioClip("chime", samples, 1, rate);
    }

    /// <summary>Every widget once, on a panel at the right, and the joystick at the bottom left.</summary>
    private static Joystick WidgetPanel()
    {
        // The joystick sits on the canvas and not in the panel. It is the only widget returned,
        // because DemoWalker reads it; the others work by themselves.
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Box(canvas.Transform, "Widgets", new Vector2(700, 0), new Vector2(460, 960), Ui.PanelColor);
        var p = panel.Transform;
        Ui.Label(p, "Title", "Akkhor", new Vector2(0, 400), new Vector2(420, 90), 64, FontKind.Latin, TextAnchor.MiddleCenter, Color.Hex("#3D5A80"));
        var clicks = Ui.Label(p, "Clicks", "Tap the button!", new Vector2(0, 300), new Vector2(420, 60), 34);
        // Captured by the button's handler, so the count lives on after this method returns. The
        // increment comes before the text, so the first tap shows 1.
        int n = 0;
        Ui.Button(p, "Button", "Play", new Vector2(0, 200), new Vector2(300, 100), () => clicks.text = $"Tapped {++n} times");
        Ui.Toggle(p, "Toggle", "Music", new Vector2(0, 90), isOn: true);
        Ui.Slider(p, "Slider", new Vector2(0, 0), new Vector2(360, 50), value: 0.6f);
        Ui.InputField(p, "Name", new Vector2(0, -90), new Vector2(360, 80), "Your name");
        Ui.Dropdown(p, "Level", new Vector2(0, -190), new[] { "Level 1", "Level 2", "Level 3" }, new Vector2(360, 80));
        var timer = Ui.Box(p, "Timer", new Vector2(-90, -330), new Vector2(150, 150), Color.Hex("#7ED957"));
        timer.type = Image.Type.Filled;
        timer.fillMethod = Image.FillMethod.Radial360;
        timer.fillAmount = 0.7f;
        var bar = Ui.Box(p, "Bar", new Vector2(90, -330), new Vector2(150, 40), Color.Hex("#FF6B6B"));
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0.45f;
        var list = Ui.ScrollList(p, "List", new Vector2(0, -440), new Vector2(400, 70), horizontal: true);
        // Seven boxes of 60 need at least 420 units, more than the list's width of 400, so there
        // is something to scroll.
        foreach (var word in new[] { "\u0985", "\u0986", "\u0987", "\u0988", "\u0989", "\u098A", "\u098F" })
        {
            var box = Ui.Box(list.content!.Transform, "Letter", Vector2.Zero, new Vector2(60, 60), Color.Hex("#FFD166"));
            Ui.FillLabel(box.Transform, word, 40, FontKind.Bengali);
        }
        var stick = Ui.Joystick(canvas.Transform, "Joystick", null, 260);
        // One sprite serves both the base and the handle.
        var disc = Disc(128);
        stick.background!.GetComponent<Image>()!.sprite = disc;
        stick.handle!.GetComponent<Image>()!.sprite = disc;
        return stick;
    }

    /// <summary>A soft-edged white disc.</summary>
    private static Sprite Disc(int size)
    {
        var tex = new Texture2D(size, size, "disc");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre, hence the 0.5, to the middle of the image.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Alpha is full up to one pixel inside the rim and falls to 0 at the rim, which
                // smooths the edge. With a radius of 64, a distance of 63.6 gives 0.4, and the
                // corners give 0.
                tex.SetPixel(x, y, new Color(1, 1, 1, MathEx.Clamp01(r - d)));
            }
        tex.Apply();
        return new Sprite(tex);
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto -half to half: 0.75 with a half of 34 gives 17.
    /// </summary>
    private static float Jitter(Random r, float half) => ((float)r.NextDouble() * 2 - 1) * half;

    /// <summary>Gently rolling grass with patches of lighter and darker green, faceted.</summary>
    private static Mesh Meadow(Random rnd)
    {
        var plane = MeshBuilder.Plane(GroundSize, GroundSize, 40);
        var v = plane.Vertices;
        var cols = new Color[v.Length];
        Color a = Color.Hex("#8EDB6A"), b = Color.Hex("#6CC551"), c = Color.Hex("#B5E877");
        for (int i = 0; i < v.Length; i++)
        {
            float x = v[i].X, z = v[i].Z;
            // The larger of the two axis distances, 0 in the middle and 1 at the border, so the
            // rise below follows a square and not a circle.
            float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) / (GroundSize / 2);
            // Flat up to 0.6 of the way, 24 units from the middle, then a straight slope that
            // reaches 0.4 * 14 = 5.6 at the border and closes the meadow in.
            float hill = edge > 0.6f ? (edge - 0.6f) * 14f : 0;
            v[i].Y = 0.04f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.38f) + hill + (float)rnd.NextDouble() * 0.03f;
            // A slow wave between 0 and 1 that blends the two main greens into broad patches; the
            // random share of the third colour, up to 35 percent, adds speckle.
            float n = 0.5f + 0.5f * MathF.Sin(x * 0.21f + 1.3f) * MathF.Cos(z * 0.17f);
            cols[i] = Color.Lerp(Color.Lerp(b, a, n), c, (float)rnd.NextDouble() * 0.35f);
        }
        plane.Vertices = v;
        plane.Colors = cols;
        // Normals follow the new heights, so this comes after the vertices are set. Flat comes
        // last because its result is what is returned, and it has to start from the final shape
        // and colours.
        plane.RecalculateNormals();
        return MeshBuilder.Flat(plane);
    }

    private static void Tree(Vector3 at, float size, Random rnd)
    {
        var tree = new GameObject("Tree");
        tree.Transform.LocalPosition = at;
        // Scales the whole tree, so the trunk and leaf measures below are those of a tree of size
        // 1.
        tree.Transform.LocalScale = new Vector3(size);
        tree.Transform.LocalEulerAngles = new Vector3(0, rnd.Next(360), 0);
        var trunk = Primitives.Create(PrimitiveKind.Cylinder, "Trunk", Color.Hex("#9C6B43"), tree.Transform);
        trunk.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        trunk.Transform.LocalScale = new Vector3(0.45f, 0.8f, 0.45f);
        Color[] greens = { Color.Hex("#2FBF71"), Color.Hex("#43D17F"), Color.Hex("#5BD68A") };
        var leafMesh = MeshBuilder.Flat(MeshBuilder.Cone(1f, 1f, 7));
        // The colour is drawn once per tree, and the three layers share this material and the
        // mesh.
        var leafMat = new Material(greens[rnd.Next(greens.Length)], "leaves");
        // Layers sit at heights 2.0, 2.9 and 3.8 and narrow through 1.6, 1.25 and 0.9, giving a
        // stepped fir shape.
        for (int k = 0; k < 3; k++)
        {
            var layer = new GameObject("Leaves");
            layer.Transform.SetParent(tree.Transform, false);
            Primitives.Show(layer, leafMesh, leafMat);
            layer.Transform.LocalPosition = new Vector3(0, 2.0f + k * 0.9f, 0);
            float s = 1.6f - k * 0.35f;
            layer.Transform.LocalScale = new Vector3(s * 1.1f, 1.5f, s * 1.1f);
        }
    }

    /// <summary>
    /// Needs at least two posts, since the spacing divides by posts - 1 and the rope starts at the
    /// first top.
    /// </summary>
    private static void Fence(Vector3 from, Vector3 to, int posts)
    {
        var rope = new GameObject("Rope").AddComponent<LineRenderer>();
        rope.Width = 0.07f;
        rope.Color = Color.Hex("#E76F51");
        var tops = new List<Vector3>();
        for (int i = 0; i < posts; i++)
        {
            // Both ends get a post: with 5 posts from z = -2 to 14 they stand at -2, 2, 6, 10 and
            // 14.
            var p = Vector3.Lerp(from, to, (float)i / (posts - 1));
            var post = Primitives.Create(PrimitiveKind.Cylinder, "Post", Color.Hex("#C8915B"));
            post.Transform.LocalPosition = p + new Vector3(0, 0.5f, 0);
            post.Transform.LocalScale = new Vector3(0.18f, 0.5f, 0.18f);
            tops.Add(p + new Vector3(0, 0.85f, 0));
        }
        // the rope sags a little between posts
        var points = new List<Vector3> { tops[0] };
        // Each span adds 6 points and starts at k = 1, because its first point is already the end
        // of the span before. Five posts give 4 * 6 + 1 = 25 points.
        for (int i = 0; i + 1 < tops.Count; i++)
            for (int k = 1; k <= 6; k++)
            {
                float t = k / 6f;
                // The sine is 0 at both posts and 1 halfway, so the rope meets the tops exactly
                // and hangs 0.18 lower in the middle, at a height of 0.67.
                points.Add(Vector3.Lerp(tops[i], tops[i + 1], t) - new Vector3(0, 0.18f * MathF.Sin(MathF.PI * t), 0));
            }
        rope.SetPositions(points);
    }
}

/// <summary>Turns slowly and bobs (the gem).</summary>
public sealed class Spin : Behaviour
{
    /// <summary>
    /// The resting position, taken once in Start. The bob is worked out from it each frame instead
    /// of being added to the current position, so it cannot drift, but it also overwrites moves
    /// made by other code.
    /// </summary>
    private Vector3 _home;
    protected override void Start() => _home = Transform.LocalPosition;
    protected override void Update()
    {
        // 60 degrees a second, a full turn in 6 seconds.
        Transform.Rotate(new Vector3(0, 60 * Time.deltaTime, 0));
        Transform.LocalPosition = _home + new Vector3(0, 0.15f * MathF.Sin(Time.time * 2), 0);
    }
}

/// <summary>Walks the demo child with the arrow keys relative to the camera.</summary>
public sealed class DemoWalker : Behaviour
{
    /// <summary>
    /// These references are optional: Update skips a missing animator, voice, confetti or joystick
    /// and uses the world axes without a camera.
    /// </summary>
    public Animator? Animator;
    public AudioSource? Voice;
    public Engine.Audio.AudioClip? Chime;
    public Camera? Camera;
    public ParticleEffect? Confetti;
    public Joystick? Joystick;
    public float Speed = 4f;

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        // While the stick is held it replaces the keys; the two are not added together.
        if (Joystick != null && Joystick.IsHeld) { h = Joystick.Horizontal; v = Joystick.Vertical; }
        if (Input.GetKeyDown(Key.Space))
        {
            Animator?.SetTrigger("victory");
            Voice?.PlayOneShot(Chime);
        }
        if (Input.GetKeyDown(Key.Enter)) Confetti?.Play();
        var fwd = Camera != null ? Camera.Transform.Forward : Vector3.UnitZ;
        var right = Camera != null ? Camera.Transform.Right : Vector3.UnitX;
        // The camera looks down at the child, so its forward axis points partly into the ground.
        // Dropping the height keeps the walk level.
        fwd.Y = 0; right.Y = 0;
        var d = v * MathEx.NormalizeSafe(fwd) + h * MathEx.NormalizeSafe(right);
        // Compares the squared length, so input below 0.01 counts as standing still. It also keeps
        // a zero vector away from Normalize below.
        bool moving = d.LengthSquared() > 1e-4f;
        if (moving)
        {
            // Makes the speed the same in all directions: up and right together would otherwise be
            // about 1.4 times as fast. A half-pushed stick therefore also walks at full speed.
            d = Vector3.Normalize(d);
            Transform.Position += d * Speed * Time.deltaTime;
            // Turns by at most 720 degrees a second, so facing about takes a quarter of a second
            // and not a single frame.
            Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, MathEx.LookRotation(d), 720 * Time.deltaTime);
        }
        // Sent each frame, also when false, so the walk ends as soon as the input does.
        Animator?.SetBool("isWalking", moving);
    }
}

/// <summary>Walks between two points with the enemy state machine: patrols, then chases (runs) back.</summary>
public sealed class DemoPatrol : Behaviour
{
    public Vector3 From, To;
    public float WalkSpeed = 1.2f, RunSpeed = 2.6f;
    /// <summary>
    /// False on the way to To at walking speed, true on the way back to From at running speed.
    /// </summary>
    private bool _back;

    protected override void Update()
    {
        var target = _back ? From : To;
        float speed = _back ? RunSpeed : WalkSpeed;
        var to = target - Transform.Position;
        // Height is ignored, so a point above or below the walker can still be reached.
        to.Y = 0;
        // Within 0.1 counts as arrived. That frame only turns the direction round, which also
        // keeps a zero-length vector out of Normalize.
        if (to.Length() < 0.1f) _back = !_back;
        else
        {
            // The step is capped at the distance left, so a long frame cannot overshoot: with 0.26
            // to go in the frame and 0.15 remaining, it moves 0.15.
            Transform.Position += Vector3.Normalize(to) * MathF.Min(speed * Time.deltaTime, to.Length());
            Transform.Rotation = MathEx.RotateTowards(Transform.Rotation, MathEx.LookRotation(Vector3.Normalize(to)), 360 * Time.deltaTime);
        }
        GetComponent<Animator>()?.SetBool("isChasing", _back);
    }
}

/// <summary>Shows a rig's states one after another.</summary>
public sealed class DemoStates : Behaviour
{
    private CharacterRig? _rig;
    private string[] _states = { "Idle" };
    private float _each = 2;

    /// <summary>
    /// At least one state is needed, because Update takes the index modulo their number, and
    /// seconds must be above zero because it divides by it. The rig's loop is set to half that
    /// time, so it fits twice into each state.
    /// </summary>
    public void Set(CharacterRig rig, float seconds, params string[] states) { _rig = rig; _each = seconds; _states = states; rig.LoopSeconds = seconds / 2; }

    protected override void Update()
    {
        // The index comes from the shared clock and not from when Set was called. For the fish,
        // with 2.5 seconds each, time 6 gives 2, modulo 2 is 0, so "Swim" shows again.
        if (_rig != null) _rig.State = _states[(int)(Time.time / _each) % _states.Length];
    }
}

/// <summary>Keeps the camera at an offset from its target, smoothly.</summary>
public sealed class DemoFollow : Behaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0, 6, -10);

    protected override void LateUpdate()
    {
        if (Target == null) return;
        // The offset is in world axes, so the camera does not swing round when the target turns.
        var want = Target.Position + Offset;
        // The share of the remaining distance covered this frame, about 6 percent at 60 frames a
        // second. The exponential makes the glide independent of the frame rate: about 98 percent
        // is covered in a second either way.
        float k = 1 - MathF.Exp(-4 * Time.deltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        // Aims 1.2 above the target's origin, at the body instead of the feet.
        Transform.LookAt(Target.Position + new Vector3(0, 1.2f, 0));
    }
}
