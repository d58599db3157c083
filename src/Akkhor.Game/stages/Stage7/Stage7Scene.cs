/*
 * Builds the listening stage in code and fixes its measurements. Scene registers Build, which
 * assembles a StageKit, hands the child's parts to a Stage7Handler and leaves the questions and
 * judging to that handler. The helpers return wired objects: AddEgg an egg with its word, tick and
 * trigger, AddBird the behaviour that drives the bird, and AddThrower equips the character with
 * stones. Order matters in Build, because the thrower and the confetti attach to kit.Player and
 * the camera settings overwrite what AddCameraRig has set up. Stage7Bot and the handler's checks
 * also depend on the distances, child order and array sizes chosen here.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Scenes;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Adventure stage 7, the big bird: a meadow with the bird on its rock in the middle, four eggs in
/// nests in a ring around it, out of reach of its flame, and the castle behind a hedge that opens
/// when the bird flies away. The camera shows the whole place from above.
/// </summary>
public static class Stage7Scene
{
    public const string Name = "Stage7";
    public static readonly int BuildIndex = Stage7Handler.Id.BuildIndex;

    /// <summary>
    /// Has to cover the ten or so throws and answers as well as the walk to the key, because Build
    /// does not switch kit.Timer off as stage 6 does.
    /// </summary>
    public const float TimeAllowance = 420f;
    public const float IslandHalf = 25f;
    public const float IslandRadius = 36f;

    public static readonly Vector3 PlayerStart = new(0, 0, -21);
    public static readonly Vector3 CastleAt = new(0, 0, 20);

    // The bird's rock; the bird stands on it and its flame lands ImpactReach ahead of it.
    public static readonly Vector3 RockAt = new(0, 0, 8);
    public const float RockHeight = 3f;
    /// <summary>
    /// Static fields are initialised in the order they are written, so RockAt has to stay above
    /// this line; otherwise the bird would be placed from a zero vector. The result is (0, 3, 8),
    /// the middle of the rock's top.
    /// </summary>
    public static readonly Vector3 BirdAt = RockAt + new Vector3(0, RockHeight, 0);
    /// <summary>
    /// In metres, whatever the bird's scale. Stage7Bot adds this to the flame's radius and 1.5 m
    /// for its safe distance: 9 + 6 + 1.5 = 16.5 m. The nearest nests lie about 17.5 m from the
    /// bird, so adding even one metre here would make the bot circle without ever heading straight
    /// for those eggs.
    /// </summary>
    public const float ImpactReach = 9f;
    /// <summary>The flame lands on this meadow: the height of the character's middle.</summary>
    public const float ImpactHeight = 0.9f;
    /// <summary>
    /// In metres; AddBird divides it by BirdSize, because the collider hangs under the scaled bird.
    /// </summary>
    public const float HitVolumeRadius = 2.8f;
    /// <summary>
    /// Scales everything parented to the bird. Offsets that must stay in metres are divided by it
    /// in AddBird, while the model's own measures are meant to grow with it.
    /// </summary>
    public const float BirdSize = 1.5f;
    public static readonly Vector3 FlyingPoint = new(-40, 30, 70);

    /// <summary>The bird's zone: the whole ring of nests, from the hedge down to just short of the start.</summary>
    public static readonly Vector3 ZoneCentre = new(0, 5, 1);
    /// <summary>
    /// Around ZoneCentre this spans x from -23 to 23 and z from -12 to 14. The start at z = -21 is
    /// therefore outside, the nests at z = -9 are inside, and the far edge stops just short of the
    /// hedge at z = 15. Move the nests or the hedge and this box has to follow.
    /// </summary>
    public static readonly Vector3 ZoneSize = new(46, 10, 26);

    /// <summary>The hedge across the meadow that keeps the castle shut off while the bird is there.</summary>
    public const float HedgeZ = 15f;

    /// <summary>Stone flight, below the 1.5 s after which a stone is gone.</summary>
    public const float ThrowTime = 0.9f;

    /// <summary>Nests all about 17 to 19 m from the bird: beyond the reach of its flame (9 m ahead, 6 m round).</summary>
    public static readonly Vector3[] EggPlaces =
    [
        new(-17, 0, 4), new(17, 0, 4), new(-13, 0, -4), new(13, 0, -4), new(-5, 0, -9), new(5, 0, -9),
    ];

    /// <summary>
    /// The last two lie at z = 20, behind the hedge at z = 15, so they come within reach once the
    /// hedge is gone.
    /// </summary>
    public static readonly Vector3[] GemPlaces =
    [
        new(-20, 0, -18), new(20, 0, -18), new(-21, 0, 10), new(21, 0, 10), new(-8, 0, 20), new(8, 0, 20),
    ];

    /// <summary>
    /// The camera looks a little right of the bird, so the whole place sits left of the small
    /// question card in the top right corner: the far right nest and a child in it stay in sight.
    /// </summary>
    public static readonly Vector3 ViewCentre = new(5, 0, -5);
    public const float ViewDistance = 30f, ViewHeight = 36f;

    /// <summary>
    /// Gives 1.5 m to either side of the nest's middle. Stage7Bot stops within 0.8 m of that
    /// middle, so a value near 1.6 or less would leave it no margin against drifting out.
    /// </summary>
    public const float EggTrigger = 3f;
    /// <summary>The egg sits at the back of its nest (away from the camera), so the child standing in the nest stays in sight.</summary>
    public const float EggBehind = 1.4f;
    /// <summary>
    /// Goes to both Box and SetTarget, which hold the same word transform, so the two work with one
    /// scale.
    /// </summary>
    public const float WordScale = 1.4f;

    /// <summary>
    /// No written clue and no replay button: the word is heard when a stone thrown at the bird
    /// makes the handler call GetHitBird, and hearing it again takes another throw.
    /// </summary>
    public static readonly QuizPanelLayout PanelLayout = new()
    {
        Title = "",
        Clue = ClueLayout.EarOnly,
        ReplayButton = false,
    };

    /// <summary>
    /// A band belongs to an egg, not to a word. The handler shuffles the eggs before it deals out
    /// each question's options, so the colour gives no hint of the answer.
    /// </summary>
    private static readonly Color[] BandColours =
    [
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#5CCB5F"), Color.Hex("#4A9DF8"),
    ];

    /// <summary>
    /// Build is passed as a method and not called here, so registering the stage creates no
    /// objects.
    /// </summary>
    public static readonly StageScene Scene = new(Stage7Handler.Id, Name, Build);

    /// <summary>
    /// The handler's fields are filled after AddComponent, and its Start reads player and starts
    /// loading the questions, so everything must be assigned before Start runs.
    /// </summary>
    public static StageKit Build()
    {
        var kit = StageKit.Create(GameManager.Stage.Stage07, TimeAllowance);
        var quiz = QuizPanel.Add(kit, PanelLayout);
        StageKit.Meadow(IslandHalf, IslandRadius);
        StageKit.Trees([new(-23, 0, -23), new(23, 0, -23), new(-23, 0, -6), new(23, 0, -6), new(-23, 0, 22), new(23, 0, 22)]);
        StageKit.Flowers(40, 22, seed: 17);
        kit.AddPlayer(PlayerStart, 0);

        var handler = kit.Controller.AddComponent<Stage7Handler>();
        // The handler's CheckBank rejects the question set unless there is exactly one egg per
        // option. The array order holds only until the first question, when SetQuestions shuffles
        // it, so an index here does not identify an egg later.
        handler.boxes = new Transform[QDBSTAGE7.OptionCount];
        for (int i = 0; i < handler.boxes.Length; i++)
        {
            var egg = AddEgg(kit, i, handler.CheckAnswer);
            // Needs at least as many places as options. The first question is posed on the eggs
            // where they stand, so at the start the last two of the six places hold only an empty
            // nest.
            egg.Transform.Position = EggPlaces[i];
            handler.boxes[i] = egg.Transform;
        }
        var places = new GameObject("EggPlaces");
        // After a wrong answer the handler shuffles a copy of these places and gives the first
        // four to the eggs, so two nests stay empty and an egg may land where it already was.
        // There must never be fewer places than eggs, or CheckBank throws.
        handler.boxPositions = EggPlaces.Select((p, i) =>
        {
            var go = new GameObject("Place" + (i + 1));
            go.Transform.SetParent(places.Transform, false);
            go.Transform.Position = p;
            // An empty nest at every place, so the eggs' jumps land somewhere the child already sees.
            Nest(go.Transform, Vector3.Zero);
            return go.Transform;
        }).ToArray();

        handler.bigBird = AddBird(kit);
        // Kept by the handler so that it can switch the whole hedge off when the last question is
        // answered.
        handler.birdBoundary = Hedge();
        AddThrower(kit);
        foreach (var g in GemPlaces) StageKit.AddGem(g);
        kit.AddCastle(CastleAt);
        kit.AddCameraRig(ViewCentre, ViewDistance, ViewHeight);
        // The camera is not linked to the follow camera here: it shows the whole place from the
        // start, straight from the character's side, the bird in the middle and the castle behind.
        kit.Rig.Transform.EulerAngles = Vector3.Zero;
        // Relative to the rig, whose rotation was just cleared, so the camera is 36 m up and 30 m
        // back along the world's z axis. LookAt has to come after this, since it aims from the
        // position the camera has at that moment.
        kit.MainCamera.Transform.LocalPosition = new Vector3(0, ViewHeight, -ViewDistance);
        kit.MainCamera.Transform.LookAt(ViewCentre);

        // The handler writes here only when the quiz is over, to send the child to the key.
        handler.questionText = quiz.QuestionText;
        handler.loadingDataPanel = kit.LoadingPanel;
        handler.audioSource = kit.Controller.AddComponent<AudioSource>();
        handler.audioSource.playOnAwake = false;
        handler.rightBuzzer = StageSounds.Right();
        handler.wrongBuzzer = StageSounds.Wrong();
        handler.nullAudio = StageSounds.Silence("no clue");
        handler.player = kit.Player;
        // The handler picks a random index below ConfettiChoices, so making the same number of
        // effects here means that every pick has one to play.
        handler.confetti = StageKit.Confetti(kit.Player.Transform, Stage7Handler.ConfettiChoices);
        handler.debugObj = kit.DebugPanel;
        handler.setText = kit.SetText;
        handler.rightAnswerText = kit.RightAnswerText;
        handler.audioClueText = kit.AudioClueText;
        return kit;
    }

    /// <summary>
    /// An egg in its nest: children 0 normal look, 1 right look (golden), 2 wrong look (cracked),
    /// 3 word canvas, 4 sparkle, 5 nest. Its tick is a big button in the corner of the screen, shown
    /// while the character stands in the egg.
    /// </summary>
    private static GameObject AddEgg(StageKit kit, int index, Action onTick)
    {
        var go = new GameObject("Egg" + (index + 1)) { Tag = "egg" };
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The box grows only towards the back: with its centre moved by 0.7 m it reaches from z =
        // -1.5 to z = 2.9. That takes in the nest's front half and the shell, which stands 1.4 m
        // behind the middle and is 2 m deep.
        trigger.size = new Vector3(EggTrigger, 3, EggTrigger + EggBehind);
        trigger.center = new Vector3(0, 1.5f, EggBehind / 2);
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.clip = StageSounds.Pop();

        // The three looks must be created first and in this order, because the handler's ShowLook
        // finds them by child index: it hides child 0 and shows child 1 or 2. A child added before
        // them would make it switch the wrong object.
        EggLook(go.Transform, "Normal", Color.Hex("#FFF8E7"), BandColours[index % BandColours.Length], cracked: false);
        EggLook(go.Transform, "Right", Color.Hex("#FFD54F"), Color.Hex("#FFB300"), cracked: false).SetActive(false);
        EggLook(go.Transform, "Wrong", Color.Hex("#B0BEC5"), Color.Hex("#78909C"), cracked: true).SetActive(false);

        var word = new GameObject("Word");
        word.Transform.SetParent(go.Transform, false);
        var plate = new Vector2(300, 150);
        // At 0.014 m per unit the 300 by 150 plate is 4.2 by 2.1 m in the world, held above the
        // shell rather than above the nest's middle.
        var wrt = StageKit.WorldCanvas(word, plate, 0.014f, new Vector3(0, 5f, EggBehind));
        word.AddComponent<LookAtCamera>();
        word.AddComponent<SeeThroughOverPlayer>();
        Ui.Box(wrt, "Plate", Vector2.Zero, plate, Look.Cream).raycastTarget = false;
        var label = Ui.Label(wrt, "Label", "", new Vector2(0, -6), plate - new Vector2(20, 10), 84, FontKind.Bijoy, color: Look.Ink);
        label.verticalOverflow = VerticalWrapMode.Overflow;
        // Converts the word for the Bijoy font on the label only; the handler compares the option
        // and answer as they stand in the question bank, so the conversion does not affect
        // judging.
        label.GameObject.AddComponent<UnicodeToBijoy>().output = label;

        var sparkleGo = new GameObject("Sparkle");
        sparkleGo.Transform.SetParent(go.Transform, false);
        sparkleGo.Transform.LocalPosition = new Vector3(0, 1, EggBehind);
        var sparkle = sparkleGo.AddComponent<ParticleEffect>();
        sparkle.Preset = ParticlePreset.MagicSparkle;
        Nest(go.Transform, Vector3.Zero);

        // Every egg's tick sits in the same corner and runs the same CheckAnswer, which is not
        // told which button was pressed and judges SetTarget.egg instead. They start hidden,
        // because ticks shown together would cover one another.
        var tick = Look.ColourButton(kit.Hud.Transform, "EggTick" + (index + 1), Vector2.Zero, new Vector2(190, 190), Look.Green, onTick);
        tick.rectTransform.anchorMin = tick.rectTransform.anchorMax = tick.rectTransform.pivot = new Vector2(1, 0);
        tick.rectTransform.anchoredPosition = new Vector2(-60, 60);
        Look.Icon(tick.Transform, "Icon", "tick", Vector2.Zero, 120, Color.white);
        tick.GameObject.SetActive(false);

        var box = go.AddComponent<Box>();
        box.answerHolder = word.Transform;
        box.tickButton = tick.rectTransform;
        box.magicParticle = sparkle;
        box.scalefactor = WordScale;
        var target = go.AddComponent<SetTarget>();
        target.answerHolder = word.Transform;
        target.scalefactor = WordScale;
        return go;
    }

    /// <summary>
    /// Shell and band share one parent object, so a whole look is shown or hidden with a single
    /// SetActive. The band is 2.02 m wide against the shell's 2 m, just enough to stand out from
    /// its surface.
    /// </summary>
    private static GameObject EggLook(Transform egg, string name, Color shell, Color band, bool cracked)
    {
        var look = new GameObject(name);
        look.Transform.SetParent(egg, false);
        var body = Primitives.Create(PrimitiveKind.Sphere, "Shell", shell, look.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1.4f, EggBehind);
        body.Transform.LocalScale = new Vector3(2f, 2.6f, 2f);
        var stripe = Primitives.Create(PrimitiveKind.Cylinder, "Band", band, look.Transform);
        stripe.Transform.LocalPosition = new Vector3(0, 1.4f, EggBehind);
        stripe.Transform.LocalScale = new Vector3(2.02f, 0.16f, 2.02f);
        if (cracked)
        {
            for (int i = 0; i < 3; i++)
            {
                var crack = Primitives.Create(PrimitiveKind.Cube, "Crack", Color.Hex("#37474F"), look.Transform);
                // Three short bars at x = -0.25, 0 and 0.25, the middle one higher and tilted the
                // other way, join into a zigzag. They sit 0.95 m in front of the shell's centre,
                // on the side that faces the camera and just clear of its curve.
                crack.Transform.LocalPosition = new Vector3(-0.25f + 0.25f * i, 1.9f + (i % 2) * 0.2f, EggBehind - 0.95f);
                crack.Transform.LocalEulerAngles = new Vector3(0, 0, i % 2 == 0 ? 40 : -40);
                crack.Transform.LocalScale = new Vector3(0.42f, 0.08f, 0.08f);
            }
        }
        return look;
    }

    /// <summary>
    /// Used both under an egg, where it travels with the egg as its last child, and under each
    /// fixed place. The cylinder mesh is 2 m tall, so a scale of 0.2 gives 0.4 m, of which 0.3 m
    /// shows above the grass.
    /// </summary>
    private static void Nest(Transform parent, Vector3 at)
    {
        var nest = Primitives.Create(PrimitiveKind.Cylinder, "Nest", Color.Hex("#A1887F"), parent);
        nest.Transform.LocalPosition = at + new Vector3(0, 0.1f, 0);
        nest.Transform.LocalScale = new Vector3(3f, 0.2f, 3f);
    }

    /// <summary>
    /// The block on the obstacle layer bars the way, 2 * 25 + 4 = 54 m wide so that no gap is left
    /// at the sides; the eleven bushes from x = -23 to 23 dress it. All are children of one object,
    /// so deactivating it opens the way and clears the view together.
    /// </summary>
    private static GameObject Hedge()
    {
        var hedge = new GameObject("BirdBoundary");
        StageKit.Block("Hedge", new Vector3(0, 0.9f, HedgeZ), new Vector3(2 * IslandHalf + 4, 1.8f, 1.4f), Color.Hex("#2E7D32"), StageKit.ObstacleLayer, hedge.Transform);
        for (int i = -5; i <= 5; i++)
        {
            var bush = Primitives.Create(PrimitiveKind.Sphere, "Bush", Color.Hex("#388E3C"), hedge.Transform);
            bush.Transform.Position = new Vector3(i * 4.6f, 1.6f, HedgeZ);
            bush.Transform.LocalScale = new Vector3(3f, 2.2f, 2f);
        }
        return hedge;
    }

    /// <summary>
    /// The behaviour sits on the zone object beside the zone's trigger, not on the bird, and
    /// reaches the bird's parts through the fields set at the end. What must turn with the bird is
    /// parented to it; the burst and the landing warning are separate objects, so the bird's
    /// rotation and scale do not touch them.
    /// </summary>
    private static BigBirdEnemyBehaviour AddBird(StageKit kit)
    {
        StageKit.Block("BirdRock", RockAt + new Vector3(0, RockHeight / 2, 0), new Vector3(6, RockHeight, 6), Color.Hex("#8D6E63"), StageKit.ObstacleLayer);

        var bird = new GameObject("BigBird") { Tag = "bird" };
        bird.Transform.Position = BirdAt;
        bird.Transform.LookAt(PlayerStart);
        bird.Transform.LocalScale = new Vector3(BirdSize);
        var idle = BirdModel(bird.Transform, "IdleModel", spread: false);
        idle.AddComponent<Animator>().runtimeAnimatorController = BirdAnimations(false);
        var attack = BirdModel(bird.Transform, "AttackModel", spread: true);
        attack.AddComponent<Animator>().runtimeAnimatorController = BirdAnimations(true);
        // Idle and attack are two whole models with an animator each; only the idle one is visible
        // at first.
        attack.SetActive(false);

        var impactPoint = new GameObject("ImpactPoint");
        impactPoint.Transform.SetParent(bird.Transform, false);
        // The parent's scale multiplies local offsets: 9 / 1.5 = 6 local units come out as 9 m
        // ahead of the bird, and the point swings round as the bird turns.
        impactPoint.Transform.LocalPosition = new Vector3(0, 0, ImpactReach / BirdSize);
        var flameGo = new GameObject("Flame");
        flameGo.Transform.SetParent(bird.Transform, false);
        flameGo.Transform.LocalPosition = new Vector3(0, 2.6f, 1.8f);
        var flame = flameGo.AddComponent<ParticleEffect>();
        flame.Preset = ParticlePreset.Flame;

        var hit = new GameObject("HitVolume");
        hit.Transform.SetParent(bird.Transform, false);
        hit.Transform.LocalPosition = new Vector3(0, 2, 0);
        var hitCol = hit.AddComponent<SphereCollider>();
        hitCol.isTrigger = true;
        hitCol.radius = HitVolumeRadius / BirdSize;

        var impact = new GameObject("BirdImpact");
        var impactFx = new GameObject("Burst");
        impactFx.Transform.SetParent(impact.Transform, false);
        var burst = impactFx.AddComponent<ParticleEffect>();
        burst.Preset = ParticlePreset.Impact;
        var impactObject = impact.AddComponent<BirdImpactObject>();
        impactObject.impactParticle = burst;
        // A mask holds one bit per layer, so the layer number has to be shifted into place; layer
        // 3, for example, would give 8. Only the character's layer is set.
        impactObject.playerMask = new LayerMask { value = 1 << StageKit.PlayerLayer };

        // A red ring on the meadow where the flame will land: the child sees where not to stand.
        var warning = new GameObject("LandingWarning");
        var disc = Primitives.Create(PrimitiveKind.Cylinder, "Disc", Color.Hex("#FF8A80"), warning.Transform);
        // Makes up for the warning being placed at the impact height: 0.9 + 0.05 - 0.9 puts the
        // disc 5 cm above the meadow. Its width is twice the flame's reach, so the edge marks the
        // true limit.
        disc.Transform.LocalPosition = new Vector3(0, 0.05f - ImpactHeight, 0);
        disc.Transform.LocalScale = new Vector3(2 * BirdImpactObject.Reach, 0.02f, 2 * BirdImpactObject.Reach);

        var flying = new GameObject("BirdFlyingPoint");
        flying.Transform.Position = FlyingPoint;

        var zone = new GameObject("BigBirdZone");
        zone.Transform.Position = ZoneCentre;
        var zoneCol = zone.AddComponent<BoxCollider>();
        zoneCol.isTrigger = true;
        zoneCol.size = ZoneSize;
        var b = zone.AddComponent<BigBirdEnemyBehaviour>();
        b.bird = bird.Transform;
        b.animatorIdle = idle.GetComponent<Animator>();
        b.animatorAttack = attack.GetComponent<Animator>();
        b.impactPoint = impactPoint.Transform;
        b.ImpactObject = impactObject;
        b.birdFlyingPoint = flying.Transform;
        b.flame = flame;
        b.impactHeight = ImpactHeight;
        b.landingWarning = warning;
        // The hit volume moves with the bird while the behaviour lives on the zone, so it needs
        // this link to report a stone's hit.
        hit.AddComponent<BirdHitVolume>().owner = b;
        return b;
    }

    /// <summary>A big round bird: body, head with beak, wings folded (idle) or spread (attack).</summary>
    private static GameObject BirdModel(Transform bird, string name, bool spread)
    {
        var model = new GameObject(name);
        model.Transform.SetParent(bird, false);
        var feathers = Color.Hex("#7E57C2");
        var body = Primitives.Create(PrimitiveKind.Sphere, "Body", feathers, model.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        body.Transform.LocalScale = new Vector3(2.6f, 2.4f, 3f);
        var belly = Primitives.Create(PrimitiveKind.Sphere, "Belly", Color.Hex("#D1C4E9"), model.Transform);
        belly.Transform.LocalPosition = new Vector3(0, 1.4f, 0.7f);
        belly.Transform.LocalScale = new Vector3(1.8f, 1.8f, 1.8f);
        var head = Primitives.Create(PrimitiveKind.Sphere, "Head", feathers, model.Transform);
        head.Transform.LocalPosition = new Vector3(0, 3.2f, 1f);
        head.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var beak = Primitives.Create(PrimitiveKind.Cone, "Beak", spread ? Look.Red : Look.Orange, model.Transform);
        beak.Transform.LocalPosition = new Vector3(0, 3.1f, 2f);
        beak.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        beak.Transform.LocalScale = new Vector3(0.5f, 0.8f, 0.5f);
        // Runs twice, for -1 and 1; multiplying the x offsets and the wing's tilt by side mirrors
        // the left half to the right.
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Primitives.Create(PrimitiveKind.Sphere, "Eye", Color.white, model.Transform);
            eye.Transform.LocalPosition = new Vector3(0.4f * side, 3.45f, 1.6f);
            eye.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
            var wing = Primitives.Create(PrimitiveKind.Sphere, "Wing", Color.Hex("#5E35B1"), model.Transform);
            wing.Transform.LocalPosition = spread ? new Vector3(2.4f * side, 2.4f, 0) : new Vector3(1.3f * side, 1.7f, -0.2f);
            wing.Transform.LocalEulerAngles = new Vector3(0, 0, spread ? -30 * side : 0);
            wing.Transform.LocalScale = spread ? new Vector3(3.2f, 0.4f, 1.8f) : new Vector3(0.6f, 1.8f, 2.4f);
        }
        return model;
    }

    /// <summary>
    /// The idle model gets a single looping state without parameters. The attack model can be sent
    /// into a strike or a flinch from any state, so a hit can interrupt a strike; both play once
    /// and fall back to idle at the end of their clip. Their lengths come from the behaviour's
    /// constants, which keeps animation and game timing in step.
    /// </summary>
    private static AnimatorController BirdAnimations(bool attack)
    {
        var c = new AnimatorController(attack ? "BirdAttack" : "BirdIdle");
        var idle = c.AddState("Idle", 2f);
        c.defaultState = idle;
        if (!attack) return c;
        c.AddParameter("attack", AnimatorControllerParameterType.Trigger);
        c.AddParameter("gethit", AnimatorControllerParameterType.Trigger);
        var strike = c.AddState("Attack", BigBirdEnemyBehaviour.AttackLength, loop: false);
        var flinch = c.AddState("GetHit", BigBirdEnemyBehaviour.FlinchSeconds, loop: false);
        c.AddAnyStateTransition(strike).When("attack");
        c.AddAnyStateTransition(flinch).When("gethit");
        strike.AddTransition(idle).AfterExitTime(1f);
        flinch.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>The character's stones: the hit button, a hand to throw from, and the two stone templates.</summary>
    private static void AddThrower(StageKit kit)
    {
        var thrower = kit.Player.AddComponent<ThrowObject>();
        thrower.player = kit.PlayerBehaviour;
        thrower.joyStick = kit.Joystick.GameObject;
        thrower.throwtime = ThrowTime;
        foreach (var (name, x) in new[] { ("HandBoy", 0.45f), ("HandGirl", 0.4f) })
        {
            var hand = new GameObject(name);
            hand.Transform.SetParent(kit.Player.Transform, false);
            hand.Transform.LocalPosition = new Vector3(x, 1.5f, 0.3f);
            // The name chooses the field, so renaming HandBoy in the list alone would send both
            // hands to playerHandGirl.
            if (name == "HandBoy") thrower.playerHandBoy = hand; else thrower.playerHandGirl = hand;
        }
        thrower.birdStone = Stone("BirdStone", "bird_stone");
        thrower.eggStone = Stone("EggStone", "stone");
        var button = Look.ColourButton(kit.Hud.Transform, "HitButton", Vector2.Zero, new Vector2(190, 190), Look.Orange, thrower.Throw);
        button.rectTransform.anchorMin = button.rectTransform.anchorMax = button.rectTransform.pivot = new Vector2(1, 0);
        // The tick below starts 60 units up and is 190 tall, ending at 250; starting at 280 leaves
        // 30 units between the two buttons.
        button.rectTransform.anchoredPosition = new Vector2(-60, 280);
        Ui.Image(button.Transform, "Stone", Vector2.Zero, new Vector2(110, 90), StageArt.Disc, Color.Hex("#8D8D8D")).raycastTarget = false;
        thrower.hitButton = button.GameObject;
        button.GameObject.SetActive(false);
    }

    /// <summary>
    /// The tag tells the two kinds of stone apart. The template is left inactive so that it is
    /// neither seen nor able to hit anything itself, and a stone made from it has to be activated.
    /// The collider's 0.5 radius scales with the stone to about 0.25 m, matching the visible ball.
    /// </summary>
    private static GameObject Stone(string name, string tag)
    {
        var stone = Primitives.Create(PrimitiveKind.Sphere, name, Color.Hex("#9E9E9E"));
        stone.Tag = tag;
        stone.Transform.LocalScale = new Vector3(0.5f, 0.45f, 0.5f);
        var col = stone.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 0.5f;
        stone.SetActive(false);
        return stone;
    }
}
