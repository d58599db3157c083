/*
 * Builds a stage's small props at run time out of primitive shapes: bees, biting flowers, rollers,
 * shades, pinwheels, a tile path and crates, plus the on-screen push control. A typical method
 * makes a root object, hangs coloured shapes on it, adds a trigger, then fills the fields of the
 * behaviour that will run the prop and returns that behaviour. Hazards carry the "Hazard" tag, and
 * the bee, flower and shade get their animation controller from PropController. The shade, the
 * tile path and the push control also read the kit's Player, so AddPlayer has to run before them;
 * the static methods depend only on their arguments.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using Akkhor.Game.Localization;
using L = Akkhor.Game.Localization.Catalogue;

namespace Akkhor.Game.Stages;

public sealed partial class StageKit
{
    // Scene-set values of the small props.
    public const float BeeHeight = 1.3f;
    /// <summary>
    /// Used as a collider radius on the bee's unscaled root, so it is in world units and does not
    /// follow the size of the body shapes.
    /// </summary>
    public const float BeeStingRadius = 1.2f;
    /// <summary>
    /// Seconds for one leg between the two end points, so there and back takes 7.
    /// </summary>
    public const float BeeLegSeconds = 3.5f;
    public const float FlowerBiteRadius = 1.5f;
    public const float DecorationSpeed = 60f;
    public const float TrapRadius = 1.1f;
    public const float ShadeSpeed = 3.2f;
    public const float ShadeRage = 5f;
    public const float ShadeWakeRadius = 5f;
    /// <summary>
    /// Distance between the centres of neighbouring tiles, not the visible width: AddTilePath draws
    /// a tile at 0.9 of this, 1.8 wide, which leaves a gap of 0.2.
    /// </summary>
    public const float TileSize = 2f;
    /// <summary>
    /// Height of a tile's centre. A tile is 0.06 thick, so its underside lies at 0.27 over a corner
    /// at height 0.
    /// </summary>
    public const float TileLift = 0.3f;

    /// <summary>
    /// A layer index, not a mask: physics masks need 1 &lt;&lt; TileLayer, while GameObject.Layer
    /// takes the index itself.
    /// </summary>
    public static int TileLayer => Layer("Tile");
    public static int CrateLayer => Layer("Crate");

    private static Material Glowing(Color c, string name, Color glow) => new(c, name) { Emission = glow };

    /// <summary>A bee flying between <paramref name="a"/> and <paramref name="b"/> (ground points; it flies a little above).</summary>
    public static BeeBehavior AddBee(string name, Vector3 a, Vector3 b)
    {
        // Added to the start position and to both end points alike; if one of them missed it, the
        // bee would jump or slope on its first leg.
        var lift = new Vector3(0, BeeHeight, 0);
        var go = new GameObject(name) { Tag = "Hazard" };
        go.Transform.Position = a + lift;
        var body = Primitives.Create(PrimitiveKind.Sphere, "Body", Color.Hex("#FFC107"), go.Transform);
        body.Transform.LocalScale = new Vector3(0.6f, 0.55f, 0.85f);
        body.GetComponent<MeshRenderer>()!.SharedMaterial = Glowing(Color.Hex("#FFC107"), "bee", Color.Hex("#4A3600"));
        // Two bands, at z = -0.1 and z = 0.15. The quarter turn about X lays the cylinder's axis
        // along the body, so the Y scale of 0.04 becomes the band's thickness and X and Z its
        // width and height, a little over the body's own 0.6 and 0.55.
        for (int i = 0; i < 2; i++)
        {
            var stripe = Primitives.Create(PrimitiveKind.Cylinder, "Stripe", Color.Hex("#3E2723"), go.Transform);
            stripe.Transform.LocalPosition = new Vector3(0, 0, -0.1f + i * 0.25f);
            stripe.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            stripe.Transform.LocalScale = new Vector3(0.62f, 0.04f, 0.57f);
        }
        var sting = Primitives.Create(PrimitiveKind.Cone, "Sting", Color.Hex("#3E2723"), go.Transform);
        sting.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        // Turns the cone's tip from up to -Z, the bee's tail end; its front is therefore +Z.
        sting.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        sting.Transform.LocalScale = new Vector3(0.15f, 0.25f, 0.15f);
        var wingMat = new Material(new Color(1, 1, 1, 0.75f), "wing") { Transparent = true };
        // Takes the values -1 and 1 only. Multiplying both the offset and the tilt by side makes
        // the second wing a mirror image of the first.
        for (int side = -1; side <= 1; side += 2)
        {
            var wing = Primitives.Create(PrimitiveKind.Sphere, "Wing", Color.white, go.Transform);
            wing.GetComponent<MeshRenderer>()!.SharedMaterial = wingMat;
            wing.Transform.LocalPosition = new Vector3(0.32f * side, 0.3f, 0.05f);
            wing.Transform.LocalEulerAngles = new Vector3(0, 0, 25 * side);
            wing.Transform.LocalScale = new Vector3(0.5f, 0.06f, 0.3f);
        }
        // Sits on the root rather than on the body, whose uneven scale would otherwise change the
        // reach of the sting.
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = BeeStingRadius;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = PropController("Bee", "attack");
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = Color.Hex("#FF5252");
        // The colour is set now but the outline starts switched off; the behaviour receives the
        // reference below.
        outline.enabled = false;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = StageSounds.Buzz();
        var bee = go.AddComponent<BeeBehavior>();
        bee.pointA = a + lift;
        bee.pointB = b + lift;
        bee.movingToPointA = true; // the first leg flies to b
        bee.travelDuration = BeeLegSeconds;
        // Turns the layer index into a one-bit mask: index 8, for example, would give 256.
        bee.playerMask = 1 << PlayerLayer;
        bee.animator = animator;
        bee.outline = outline;
        bee.biteSound = source;
        return bee;
    }

    /// <summary>A biting flower rooted at <paramref name="at"/>.</summary>
    public static FlowerBehavior AddBitingFlower(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = "Hazard" };
        go.Transform.Position = at;
        var stem = Primitives.Create(PrimitiveKind.Cylinder, "Stem", Color.Hex("#2E7D32"), go.Transform);
        // The cylinder is two units tall at scale 1, so a Y scale of 0.6 gives a stem of 1.2;
        // centred at 0.6 it runs from the root point up into the head.
        stem.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        stem.Transform.LocalScale = new Vector3(0.18f, 0.6f, 0.18f);
        for (int side = -1; side <= 1; side += 2)
        {
            var leaf = Primitives.Create(PrimitiveKind.Sphere, "Leaf", Color.Hex("#43A047"), go.Transform);
            leaf.Transform.LocalPosition = new Vector3(0.35f * side, 0.35f, 0);
            leaf.Transform.LocalScale = new Vector3(0.6f, 0.12f, 0.3f);
        }
        var head = Primitives.Create(PrimitiveKind.Sphere, "Head", Color.Hex("#E91E63"), go.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        head.Transform.LocalScale = new Vector3(0.95f, 0.8f, 0.95f);
        head.GetComponent<MeshRenderer>()!.SharedMaterial = Glowing(Color.Hex("#E91E63"), "biting flower", Color.Hex("#3D0A1C"));
        // Six petals 60 degrees apart in the head's XY plane, so the flower faces +Z. They are
        // children of the head and take on its scale: the ring's radius of 0.55 becomes about 0.52
        // across and 0.44 up.
        for (int i = 0; i < 6; i++)
        {
            var petal = Primitives.Create(PrimitiveKind.Cone, "Petal", Color.Hex("#FFEB3B"), head.Transform);
            var dir = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 3));
            petal.Transform.LocalPosition = dir * 0.55f;
            // The extra -90 degrees points the cone's tip outwards. For i = 0 the petal sits on
            // +X, and the turn takes the tip from +Y to +X.
            petal.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 3 - MathF.PI / 2);
            petal.Transform.LocalScale = new Vector3(0.3f, 0.4f, 0.3f);
        }
        var mouth = Primitives.Create(PrimitiveKind.Cube, "Mouth", Color.Hex("#FFFFFF"), head.Transform);
        mouth.Transform.LocalPosition = new Vector3(0, -0.1f, 0.45f);
        mouth.Transform.LocalScale = new Vector3(0.5f, 0.12f, 0.1f);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = FlowerBiteRadius;
        // Raised so that the sphere surrounds the stem and head. At ground level its reach is
        // therefore less than the radius: sqrt(1.5² - 0.9²) = 1.2.
        trigger.center = new Vector3(0, 0.9f, 0);
        go.AddComponent<Animator>().runtimeAnimatorController = PropController("Flower", "isAttacking");
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = Color.Hex("#FF5252");
        outline.enabled = false;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = StageSounds.Chomp();
        // Added after the Animator, Outline and AudioSource, so they are already on the object
        // should the behaviour look for them; only the mask is passed to it here.
        var flower = go.AddComponent<FlowerBehavior>();
        flower.playerMask = 1 << PlayerLayer;
        return flower;
    }

    /// <summary>A pinwheel on a pole that turns and, when <paramref name="pulse"/>, swells and shrinks.</summary>
    public static rotate AddPinwheel(Vector3 at, float height, Color a, Color b, bool pulse = true, float facingYaw = 180f)
    {
        var pole = Primitives.Create(PrimitiveKind.Cylinder, "PinwheelPole", Color.Hex("#F5F5F5"));
        // The cylinder is two units tall at scale 1, hence height / 2 both as centre and as scale:
        // a height of 3 gives a pole from 0 to 3. The pole is not a parent of the wheel, so it
        // stays still while the wheel turns and swells.
        pole.Transform.Position = at + new Vector3(0, height / 2, 0);
        pole.Transform.LocalScale = new Vector3(0.15f, height / 2, 0.15f);
        var wheel = new GameObject("Pinwheel");
        wheel.Transform.Position = at + new Vector3(0, height + 0.2f, 0);
        // Tipped towards the camera (which looks along facingYaw + 180 from above), so it turns like a pinwheel in the wind.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facingYaw * MathF.PI / 180f);
        // The right-hand factor applies first: the wheel's axis tips 45 degrees from +Y towards
        // +Z, then the yaw turns it. With the default of 180 the axis ends up pointing up and
        // towards -Z; swapping the factors would tip it about the wrong axis.
        wheel.Transform.Rotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        for (int i = 0; i < 6; i++)
        {
            var blade = Primitives.Create(PrimitiveKind.Cube, "Blade", i % 2 == 0 ? a : b, wheel.Transform);
            // Spreads the blades 60 degrees apart around the wheel's Y axis. The same rotation
            // places and turns a blade, so it points away from the hub, covering 0.2 to 1.6 from
            // the centre; the twist of 0.35 radians (about 20 degrees) is about its own length.
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 3);
            blade.Transform.LocalPosition = Vector3.Transform(new Vector3(0, 0, 0.9f), r);
            blade.Transform.LocalRotation = r * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
            blade.Transform.LocalScale = new Vector3(0.8f, 0.08f, 1.4f);
        }
        var hub = Primitives.Create(PrimitiveKind.Sphere, "Hub", Color.Hex("#FFD54F"), wheel.Transform);
        hub.Transform.LocalScale = new Vector3(0.45f);
        var spin = wheel.AddComponent<rotate>();
        spin.speed = DecorationSpeed;
        spin.scalingEnabled = pulse;
        // The two ends of the swelling: full size and 15 percent larger. They are set even without
        // pulse, where scalingEnabled is false.
        spin.initScale = Vector3.One;
        spin.endScale = new Vector3(1.15f);
        return spin;
    }

    /// <summary>A spiked roller that rolls between two ground points and hurts while the character is in it.</summary>
    public static MoveTrap AddRollingTrap(string name, Vector3 a, Vector3 b, float legSeconds)
    {
        var go = new GameObject(name) { Tag = "Hazard" };
        go.Transform.Position = a;
        // The points must differ: with a equal to b the zero vector normalises to NaN, and the
        // rotation made from it is useless.
        var along = Vector3.Normalize(b - a);
        // Points the root's +Z along the path, which leaves local X across it as the roller's
        // axle; the parts below rely on this.
        go.Transform.Rotation = MathEx.LookRotation(along);
        var log = Primitives.Create(PrimitiveKind.Cylinder, "Roller", Color.Hex("#8D6E63"), go.Transform);
        log.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // Lays the cylinder along X. At scale 1.1 the log is 2.2 long with a radius of 0.55, and
        // with its centre at 0.6 it clears the ground by 0.05.
        log.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        log.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        log.AddComponent<Spin>().degreesPerSecond = 0;
        // Eight spikes 45 degrees apart around the axle, in turn left and right of the middle. For
        // i = 2 the direction is +Z, so the spike sits at (-0.4, 0.6, 0.6), just outside the log's
        // radius of 0.55.
        for (int i = 0; i < 8; i++)
        {
            var spike = Primitives.Create(PrimitiveKind.Cone, "Spike", Color.Hex("#ECEFF1"), go.Transform);
            float ang = i * MathF.PI / 4;
            var dir = new Vector3(0, MathF.Cos(ang), MathF.Sin(ang));
            spike.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.4f : 0.4f, 0.6f, 0) + dir * 0.6f;
            // The turn about X applies first and brings the cone's tip from +Y to +Z; LookRotation
            // then aims +Z along dir, so the tip points away from the axle.
            spike.Transform.LocalRotation = MathEx.LookRotation(dir) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            spike.Transform.LocalScale = new Vector3(0.25f, 0.35f, 0.25f);
        }
        var stripe = Primitives.Create(PrimitiveKind.Cylinder, "Band", Color.Hex("#FF7043"), go.Transform);
        stripe.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        stripe.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        stripe.Transform.LocalScale = new Vector3(1.15f, 0.2f, 1.15f);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = TrapRadius;
        // Close to the axle's height, so the radius of 1.1 just about reaches the log's two ends,
        // each 1.1 from the middle.
        trigger.center = new Vector3(0, 0.7f, 0);
        go.AddComponent<TrapsStage4>().trap = TrapsStage4.TrapType.cutter;
        var outline = go.AddComponent<Outline>();
        outline.OutlineColor = Color.Hex("#FF5252");
        var trap = go.AddComponent<MoveTrap>();
        // Ground points without a lift, unlike the bee's: the root travels on the ground and its
        // parts carry their own height.
        trap.pointA = a;
        trap.pointB = b;
        trap.travelDuration = legSeconds;
        return trap;
    }

    /// <summary>A shade asleep at <paramref name="home"/> (facing <paramref name="yaw"/>), woken by a child who comes near.</summary>
    public ShadeBehaviour AddShade(string name, Vector3 home, float yaw)
    {
        var go = new GameObject(name) { Tag = "Hazard", Layer = EnemyLayer };
        go.Transform.Position = home;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = ShadeSpeed;
        agent.angularSpeed = 1000;
        agent.stoppingDistance = 0.2f;
        agent.areaMask = 1 << 0; // the ground, never the water
        var cloak = Primitives.Create(PrimitiveKind.Cone, "Cloak", Color.Hex("#5E35B1"), go.Transform);
        cloak.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        cloak.Transform.LocalScale = new Vector3(1.3f, 1.6f, 1.3f);
        var head = Primitives.Create(PrimitiveKind.Sphere, "Head", Color.Hex("#7E57C2"), go.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        head.Transform.LocalScale = new Vector3(0.9f);
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Primitives.Create(PrimitiveKind.Sphere, "Eye", Color.Hex("#FFFFFF"), go.Transform);
            eye.Transform.LocalPosition = new Vector3(0.18f * side, 1.82f, 0.38f);
            eye.Transform.LocalScale = new Vector3(0.2f, 0.26f, 0.12f);
        }
        // Only the first name, isRunning, switches states in this controller; the other two exist
        // as parameters but no transition reads them.
        go.AddComponent<Animator>().runtimeAnimatorController = PropController("Shade", "isRunning", "isWalking", "isClimbing");

        // Over its head: the draining rage ring on its dark disc, and the sleep bubbles.
        var markers = new GameObject("Markers");
        // A holder of its own lets the markers turn to the camera without turning the shade.
        // Passing false keeps the local offset, so they ride 2.9 above its feet.
        markers.Transform.SetParent(go.Transform, false);
        markers.Transform.LocalPosition = new Vector3(0, 2.9f, 0);
        markers.AddComponent<LookAtCamera>();
        var ringHolder = new GameObject("RageTimer");
        ringHolder.Transform.SetParent(markers.Transform, false);
        var canvas = WorldCanvas(ringHolder, new Vector2(100, 100), 0.011f, Vector3.Zero);
        // Made before the ring so that it lies behind it. At a scale of 0.011 the 100 canvas units
        // come to 1.1 units in the level.
        Ui.Image(canvas, "Back", Vector2.Zero, new Vector2(100, 100), StageArt.Disc, new Color(0, 0, 0, 0.4f)).raycastTarget = false;
        var ring = Ui.Image(canvas, "Fill", Vector2.Zero, new Vector2(100, 100), StageArt.Ring, Color.Hex("#B388FF"));
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillAmount = 1;
        ring.raycastTarget = false;
        var zzz = new GameObject("Sleep");
        zzz.Transform.SetParent(markers.Transform, false);
        var zc = WorldCanvas(zzz, new Vector2(160, 120), 0.012f, new Vector3(0.6f, 0.3f, 0));
        var group = zzz.AddComponent<CanvasGroup>();
        // The bubbles start invisible through alpha while the object stays active; blocksRaycasts
        // is off because a group with alpha 0 could still catch taps.
        group.alpha = 0;
        group.blocksRaycasts = false;
        // The letters climb to the right and grow: from (-45, -30) at size 40 to (35, 30) at size
        // 60.
        for (int i = 0; i < 3; i++)
        {
            var z = Ui.Label(zc, "Z" + i, "z", new Vector2(-45 + i * 40, -30 + i * 30), new Vector2(60, 60), 40 + i * 10, color: Color.Hex("#FFFFFF"));
            z.fontStyle = FontStyle.Bold;
            z.raycastTarget = false;
        }

        // The home point and the wake zone are separate objects, not children of the shade; as
        // children they would move along with it and no longer mark where it sleeps.
        var homePoint = new GameObject(name + " Home");
        homePoint.Transform.Position = home;
        homePoint.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var wake = new GameObject(name + " WakeZone");
        wake.Transform.Position = home;
        var zone = wake.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        zone.radius = ShadeWakeRadius;
        zone.center = new Vector3(0, 0.9f, 0);

        var shade = go.AddComponent<ShadeBehaviour>();
        shade.speed = ShadeSpeed;
        // AddPlayer fills Player, so it has to come first. While Player is null this stores null
        // instead of throwing, and nothing here sets it later.
        shade.player = Player?.Transform;
        shade.shadeTimer = ring;
        shade.zzzHover = group;
        shade.shadeDefaultPoint = homePoint.Transform;
        shade.shadeRageTimer = ShadeRage;
        wake.AddComponent<ShadeWakeZone>().shade = shade;
        return shade;
    }

    /// <summary>
    /// A garden of <paramref name="columns"/> by <paramref name="rows"/> tiles from <paramref name="corner"/> (the tile
    /// nearest -X, -Z) along +X and +Z: drawing over it from the character's tile walks the character along.
    /// </summary>
    public BlockManager AddTilePath(string name, Vector3 corner, int columns, int rows)
    {
        var garden = new GameObject(name);
        garden.Transform.Position = corner;
        var manager = garden.AddComponent<BlockManager>();
        manager.blockLayer = 1 << TileLayer;
        manager.player = Player?.Transform;
        // One pair of materials is shared by the whole garden: a tile changes its look by swapping
        // between them, and editing either one recolours every tile that uses it.
        var plain = new Material(Color.Hex("#FFE0B2"), "tile");
        var lit = new Material(Color.Hex("#FFB300"), "tile lit") { Emission = Color.Hex("#5A3A00") };
        // Row by row, so the tile at row r and column c has index r * columns + c in
        // manager.blocks. The corner is the centre of the first tile, not its edge: from (0, 0,
        // 0), row 1 and column 2 lies at (4, 0.3, 2).
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var tile = Primitives.Create(PrimitiveKind.Cube, $"Tile{r}_{c}", Color.white, garden.Transform);
                // Must be the layer used in blockLayer and sensorMask, or the masks would pass
                // over the tile.
                tile.Layer = TileLayer;
                // Just over the meadow's grass, which stands a little above the walkable floor.
                tile.Transform.Position = corner + new Vector3(c * TileSize, TileLift, r * TileSize);
                tile.Transform.LocalScale = new Vector3(TileSize * 0.9f, 0.06f, TileSize * 0.9f);
                tile.GetComponent<MeshRenderer>()!.SharedMaterial = plain;
                var col = tile.AddComponent<BoxCollider>();
                col.isTrigger = true;
                // Tall enough to hold the standing character, in the tile's scaled units.
                col.size = new Vector3(1, 10, 1);
                // Half the size of 10, so the box starts at the tile's centre and rises from
                // there. With the Y scale of 0.06 that is 0.6 in the level, from 0.3 to 0.9 over a
                // corner at height 0.
                col.center = new Vector3(0, 5, 0);
                var eye = new GameObject("DetectionPoint");
                // As a child of the tile it inherits the flat scale, so a local height of 0.5 is
                // the tile's top face, 0.03 over its centre.
                eye.Transform.SetParent(tile.Transform, false);
                // Its up looks along +Z, so left, right, ahead and behind are its four rays.
                eye.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                eye.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                var block = tile.AddComponent<Block>();
                block.detectionPoint = eye.Transform;
                block.sensorMask = 1 << TileLayer;
                block.defaultMat = plain;
                block.selectedMat = lit;
                manager.blocks.Add(block);
            }
        return manager;
    }

    /// <summary>A crate the character can push, with a push point on each of its four sides.</summary>
    public static GameObject AddCrate(string name, Vector3 at, float size = 2f)
    {
        // The point given is on the ground; raising the centre by half the size rests the crate on
        // it. Block scales the cube to that size, so the children below are placed in units of the
        // crate's side.
        var crate = Block(name, at + new Vector3(0, size / 2, 0), new Vector3(size), Color.Hex("#C68B59"), CrateLayer);
        crate.Tag = "crate";
        var band = Primitives.Create(PrimitiveKind.Cube, "Band", Color.Hex("#8D5A3B"), crate.Transform);
        band.Transform.LocalScale = new Vector3(1.02f, 0.2f, 1.02f);
        foreach (var (n, dir) in new[] { ("PushPointS", -Vector3.UnitZ), ("PushPointN", Vector3.UnitZ), ("PushPointW", -Vector3.UnitX), ("PushPointE", Vector3.UnitX) })
        {
            var p = new GameObject(n);
            // Parented first, so the local position is in crate sides, and dividing 0.6 by size
            // cancels the scale. For size 2 the distance is 0.5 + 0.3 = 0.8 sides, or 1.6 units:
            // 0.6 beyond the face, as for other sizes.
            p.Transform.SetParent(crate.Transform, false);
            // Half the crate and a body's width out from the middle, on the ground.
            p.Transform.LocalPosition = dir * (0.5f + 0.6f / size) + new Vector3(0, -0.5f, 0);
        }
        return crate;
    }

    /// <summary>The push control above the action button, and the pushing on the character.</summary>
    public PlayerBoxPush AddPushControl()
    {
        // Needs the display and the character to exist already: Hud and Player are used here
        // without a null check.
        var root = Hud.Transform;
        var button = ColourButton(root, "PushButton", Vector2.Zero, V(300, 150), Orange);
        // Replaces the zero position given above: the button hangs on the screen's lower right
        // corner, 60 in from the side and 240 up.
        Anchor(button.rectTransform, V(1, 0), V(-60, 240));
        var glow = Ui.Image(button.Transform, "Glow", Vector2.Zero, V(330, 180), StageArt.Disc, new Color(1f, 0.93f, 0.4f, 0.45f));
        glow.raycastTarget = false;
        // Puts the glow before the caption among the button's children so that it does not cover
        // the word. It is 30 larger than the button both ways, and with raycasts off its rim takes
        // no taps.
        glow.Transform.SetAsFirstSibling();
        var caption = Ui.Label(button.Transform, "Caption", "", V(0, 0), V(260, 120), 50, color: Color.white).Say(L.Stage.Push);
        caption.fontStyle = FontStyle.Bold;
        // The control starts out unusable and unlit; both the button and the glow are passed to
        // PlayerBoxPush below.
        button.interactable = false;
        glow.GameObject.SetActive(false);
        var push = Player.AddComponent<PlayerBoxPush>();
        push.player = Player.Transform;
        push.boxMask = 1 << CrateLayer;
        // Crates are in both masks: they are what can be pushed, and also count among the things
        // that block.
        push.blockingMask = (1 << ObstacleLayer) | (1 << CrateLayer);
        push.pushButton = button;
        push.pushButtonGlow = glow.GameObject;
        // Links the other way round: the component on the character knows the button, and this one
        // on the button knows the character's component.
        button.GameObject.AddComponent<PushControl>().boxPush = push;
        return push;
    }

    /// <summary>An animation controller with the given booleans and an idle and an active state.</summary>
    private static AnimatorController PropController(string name, params string[] booleans)
    {
        // A new controller on each call, so props do not share one. At least one name is needed,
        // as booleans[0] is read below and an empty list would throw.
        var c = new AnimatorController(name);
        foreach (var b in booleans) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        var idle = c.AddState("Idle", 1f);
        var active = c.AddState("Active", 0.5f);
        // The first boolean alone moves between the two states: true leads to Active, false back
        // to Idle. For the bee that is "attack", for the flower "isAttacking".
        idle.AddTransition(active).When(booleans[0]);
        active.AddTransition(idle).WhenNot(booleans[0]);
        c.defaultState = idle;
        return c;
    }
}
