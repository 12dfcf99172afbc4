using System.Numerics;
using Marrowlake.Game.Core;
using Marrowlake.Engine.Effects;
using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Scenes;
using Marrowlake.Game.Level;
using Marrowlake.Game.Level.Files;

namespace Marrowlake.Game.Scenes;

/// <summary>
/// The bodies and pictures of a level's pieces, one method per kind of piece in the level file. What the
/// pieces do (pins sliding, rocks breaking boxes, creatures patrolling) comes from the components the
/// level object builder puts on them.
/// </summary>
public static class LevelPieces
{
    public static readonly Color StoneFill = Color.Hex("#6D5A4B");
    public static readonly Color StoneOutline = Color.Hex("#3B2A1E");
    public static readonly Color GlassFill = Color.Hex("#D9F4FF66");
    public static readonly Color GlassOutline = Color.Hex("#1F6F8B");
    /// <summary>The one outline weight: 3 art pixels at 32 pixels per unit.</summary>
    public const float Outline = 3f / 32f;

    /// <summary>
    /// 22 of the 24 pixels the shaft picture is baked high, at 32 pixels per unit, so the collider
    /// lies one pixel inside the drawing on each long side.
    /// </summary>
    public const float PinShaftThickness = 22f / 32f;
    public const float PinHandleRadius = 27f / 32f;

    /// <summary>
    /// Position and angle (in degrees) are local to the parent, so a piece moves along with the
    /// level object or mount it hangs under.
    /// </summary>
    private static GameObject Piece(string name, Transform parent, float x, float y, float angle = 0)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.transform.localRotationZ = angle;
        return go;
    }

    public static GameObject Wall(Transform parent, WallSpec w, int index)
    {
        var go = Piece("Wall" + index, parent, 0, 0);
        var pts = w.Points.Select(p => new Vector2(p[0], p[1])).ToList();
        bool glass = w.Material == WallMaterial.Glass;
        var r = go.AddComponent<WallRenderer>();
        r.glass = glass;
        r.seed = index;
        r.points = pts;
        r.sortingOrder = glass ? LevelLayers.Glass : LevelLayers.Walls;
        r.staticLayer = true;
        go.AddComponent<PolygonCollider2D>().SetPath(pts);
        return go;
    }

    /// <summary>
    /// A pin: the object sits at the handle's centre with its x axis pointing the way the pin is pulled; the
    /// shaft runs back along −x. A box collider covers the shaft and a circle the handle.
    /// </summary>
    public static GameObject Pin(Transform parent, PinSpec p)
    {
        string name = p.Kind switch { PinKind.Drag => "DragPin", PinKind.FreeDrag => "DragPin_New", PinKind.Tap or PinKind.Swing => "Pin_" + p.Id };
        var go = Piece(name, parent, p.X, p.Y, p.Angle);
        var shaft = new GameObject("Shaft", go.transform);
        var sr = shaft.AddComponent<SpriteRenderer>();
        var lib = GameArt.Library;
        int w = Math.Max(8, (int)MathF.Round(p.Length * 32f));
        sr.sprite = Sprite.Create(lib.Bake("pin_shaft", w, 24), new Vector2(0, 0.5f), 32f);
        sr.flipX = true;
        sr.sortingOrder = LevelLayers.Pins;
        var handle = LevelArt.AddSprite(go, "Handle", PinMarks.HandleArtOf(p.Kind), LevelLayers.Pins + 1);
        // A grip's ribs lie across the way it slides, whichever way the pin itself points.
        if (p.Kind == PinKind.Drag) handle.transform.localRotationZ = (p.Axis == DragAxis.Y ? 90f : 0f) - p.Angle;
        PinMarks.Add(parent, p);

        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(p.Length, PinShaftThickness);
        box.offset = new Vector2(-p.Length / 2f, 0);
        go.AddComponent<CircleCollider2D>().radius = PinHandleRadius;

        if (p.Kind == PinKind.FreeDrag)
        {
            go.AddComponent<DragPinNew>(d =>
            {
                d.isDragPin = true;
                d.isMoveinBothAxis = true;
                d.minXDragVal = p.MinX ?? p.X;
                d.maxXDragVal = p.MaxX ?? p.X;
                d.minYDragVal = p.MinY ?? p.Y;
                d.maxYDragVal = p.MaxY ?? p.Y;
            });
        }
        else
        {
            go.AddComponent<DragPin>(d =>
            {
                d.pinMoveSpeed = p.Speed;
                d.timeToStopPin = p.StopTime;
                d.isPinDragRotate = p.Kind == PinKind.Swing;
                d.isDragPin = p.Kind == PinKind.Drag;
                d.isYAxis = p.Axis == DragAxis.Y;
                d.minDragVal = p.Min ?? 0;
                d.maxDragVal = p.Max ?? 0;
            });
        }
        return go;
    }

    public static GameObject Liquid(Transform parent, LiquidSpec q, int index)
    {
        var at = q.Region is { } r ? (r.X, r.Y, 0f) : (q.Stream!.X, q.Stream.Y, q.Stream.Angle - 90f);
        var go = Piece($"{LevelLiquids.Of(q.Kind).Name}Liquid{index}", parent, at.Item1, at.Item2, at.Item3);
        Emitter(go, q);
        if (q.Stream is { } stream) Pipe(go, stream.Width);
        return go;
    }

    public static readonly Color PipeFill = Color.Hex("#7F8C97");
    public static readonly Color PipeOutline = Color.Hex("#34414B");
    /// <summary>How far a stream's pipe runs back from its mouth: past the edge of the tallest window.</summary>
    public const float PipeLength = 40f;

    /// <summary>
    /// The pipe a stream pours from, so the liquid comes out of something rather than out of thin air: a
    /// shaft running back from the mouth (the emitter pours along its own +y) past the edge of the screen, and
    /// a wider lip at the mouth. Drawing only: liquid leaves the mouth and never flows back into it.
    /// </summary>
    private static void Pipe(GameObject stream, float width)
    {
        float half = width / 2 + 0.35f;
        Shape(stream, "Pipe", [new(-half, 0.2f), new(-half, -PipeLength), new(half, -PipeLength), new(half, 0.2f)]);
        float lip = half + 0.3f;
        Shape(stream, "PipeLip", [new(-lip, 0.3f), new(-lip, -0.5f), new(lip, -0.5f), new(lip, 0.3f)]);

        static void Shape(GameObject parent, string name, List<Vector2> points)
        {
            var r = new GameObject(name, parent.transform).AddComponent<PolygonRenderer>();
            r.points = points;
            r.fillColor = PipeFill;
            r.outlineColor = PipeOutline;
            r.outlineWidth = Outline;
            r.sortingOrder = LevelLayers.Walls;
            r.staticLayer = true;
        }
    }

    /// <summary>
    /// A spawner template's object: unrotated, as the spawner places it, with the emitter on a child turned
    /// the way a stream pours.
    /// </summary>
    public static GameObject LiquidSpawner(string name, LiquidSpec q)
    {
        var root = new GameObject(name);
        var nozzle = new GameObject(LevelLiquids.Of(q.Kind).Name + "Emitter", root.transform);
        if (q.Stream is { } s) nozzle.transform.localRotationZ = s.Angle - 90f;
        Emitter(nozzle, q);
        if (q.Stream is { } stream) Pipe(nozzle, stream.Width);
        return root;
    }

    private static void Emitter(GameObject go, LiquidSpec q)
    {
        var e = go.AddComponent<LiquidEmitter>();
        Pours(e, q.Kind);
        e.defaultCount = q.Count;
        if (q.Region is { } region)
        {
            e.shape = EmitterShape.Box;
            e.boxSize = new Vector2(region.Width, region.Height);
            e.speed = 0;
        }
        else
        {
            e.shape = EmitterShape.Stream;
            e.speed = q.Stream!.Speed;
            e.nozzleWidth = q.Stream.Width;
        }
        // Gas thins away as it rises instead of drifting up for ever.
        if (e.kind == LiquidKind.Gas) e.particleLifetime = GasLifetime;
        if (q.Hardened) go.AddComponent<HardenOnStart>();
        AddLook(go, e);
    }

    private static void Pours(LiquidEmitter e, LiquidKind kind)
    {
        var liquid = LevelLiquids.Of(kind);
        e.kind = liquid.Kind;
        e.particleTag = liquid.ParticleTag;
        e.fillColor = liquid.Fill;
    }

    /// <summary>Seconds a gas particle lives.</summary>
    public const float GasLifetime = 7f;

    /// <summary>Lava shimmers between its hot colours ten times a second; gas breathes in and out.</summary>
    public static void AddLook(GameObject go, LiquidEmitter e)
    {
        // Hardened lava gets no colour picker, because HardenOnStart gives its particles one dark
        // colour. Water and toxic liquid match neither branch and keep the emitter's fill colour.
        // The picker receives a new list, so changing that list leaves the shared LavaColors array
        // untouched.
        if (e.kind == LiquidKind.Lava && e.gameObject.GetComponent<HardenOnStart>() is null)
            go.AddComponent<LavaColorPicker>(c => { c.Spawner = e; c.Colors = LavaColors.ToList(); });
        else if (e.kind == LiquidKind.Gas)
            go.AddComponent<AlphaChannelPicker>(a => a.WSpawner = e);
    }

    public static readonly Color[] LavaColors =
    [
        // A narrow band of hot oranges: the whole body changes colour ten times a second, so a wide band
        // (out to yellow) reads as flicker rather than shimmer. The yellow heat comes from the core.
        Color.Hex("#FF5A00"), Color.Hex("#FF6200"), Color.Hex("#FF6A00"), Color.Hex("#FF7008"),
        Color.Hex("#FF7610"), Color.Hex("#FF7C14"), Color.Hex("#FF8418"), Color.Hex("#FF8C1A"),
    ];

    public static GameObject Rock(Transform parent, RockSpec s, int index, GameObject? wheel)
    {
        string art = s.Size switch { RockSize.Small => "rock_1", RockSize.Large => "rock_2", RockSize.Round => "rock_3" };
        var go = Piece("Rock" + index, parent, s.X, s.Y);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = LevelArt.Sprite(art);
        sr.sortingOrder = LevelLayers.Props;
        var size = LevelArt.WorldSize(art);
        var rb = go.AddComponent<Rigidbody2D>();
        // Heavy enough to sink through a pool and land hard on what lies below.
        rb.mass = 8f;
        rb.angularDrag = 0.5f;
        if (s.Size == RockSize.Round) go.AddComponent<CircleCollider2D>().radius = size.X * 0.45f;
        else go.AddComponent<PolygonCollider2D>().SetPath(RoundedBox(size.X * 0.9f, size.Y * 0.85f));
        go.AddComponent<Rock>(r =>
        {
            r.woodCircle = wheel;
            r.collisionParticleEffect = LevelEffects.Burst(EffectKind.Smoke, 0.8f);
        });
        return go;
    }

    public static GameObject WoodBox(Transform parent, BoxSpec b, int index)
    {
        var go = Piece("woodbox", parent, b.X, b.Y, b.Angle);
        // The collider below is in local units and is scaled too. A Size of 3 leaves the scale at
        // 1 and the box 2.85 wide; a Size of 6 doubles it to 5.7.
        go.transform.localScale = new Vector3(b.Size / 3f, b.Size / 3f, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = LevelArt.Sprite("woodbox");
        sr.sortingOrder = LevelLayers.Props;
        go.AddComponent<BoxCollider2D>().size = new Vector2(2.85f, 2.85f);
        return go;
    }

    public static GameObject Bomb(Transform parent, BombSpec b, int index)
    {
        var go = Piece("Bomb" + index, parent, b.X, b.Y);
        go.tag = "Bomb";
        var sr = go.AddComponent<SpriteRenderer>();
        // The pivot is off the picture's middle, which shifts the art against the two circles.
        // Both circles are centred on the object, so change the pivot and the radii together.
        sr.sprite = LevelArt.Sprite("bomb", new Vector2(0.46f, 0.4f));
        sr.sortingOrder = LevelLayers.Props;
        go.AddComponent<CircleCollider2D>().radius = 1.1f;
        // A creature walks into the touch zone, a little wider than the ball it cannot pass.
        var touch = go.AddComponent<CircleCollider2D>();
        touch.radius = 1.35f;
        touch.isTrigger = true;
        // Without a Rigidbody2D the bomb hangs where it was placed; with one, gravity and pushes
        // move it.
        if (b.Falls)
        {
            var rb = go.AddComponent<Rigidbody2D>();
            rb.mass = 2f;
        }
        return go;
    }

    public static GameObject Spikes(Transform parent, SpikesSpec s, int index)
    {
        var go = Piece("Spikes" + index, parent, s.X, s.Y, s.Angle);
        go.tag = "Spikes";
        // The art is 4 units wide, so the strip gets the nearest whole number of tiles and
        // stretches them to fit. A width of 9 gives 2 tiles of 4.5, each scaled by 1.125. A width
        // of 1 rounds to 0, and the minimum of 1 avoids a division by zero on the next line.
        int tiles = Math.Max(1, (int)MathF.Round(s.Width / 4f));
        float tileW = s.Width / tiles;
        for (int i = 0; i < tiles; i++)
        {
            var tile = LevelArt.AddSprite(go, "Spike" + i, "spikes", LevelLayers.Props, new Vector2(0.5f, 0f));
            // Tiles are placed by their centres: a width of 8 gives two, at −2 and 2.
            tile.transform.localPosition = new Vector3(-s.Width / 2f + tileW * (i + 0.5f), 0, 0);
            tile.transform.localScale = new Vector3(tileW / 4f, 1, 1);
        }
        // Two boxes share the object. This solid one covers y from 0 to 0.5 and stops bodies; the
        // trigger added next covers 0.1 to 1.4, so something falling on the points is sensed
        // before it comes to rest.
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(s.Width * 0.95f, 0.5f);
        box.offset = new Vector2(0, 0.25f);
        var points = go.AddComponent<BoxCollider2D>();
        points.isTrigger = true;
        points.size = new Vector2(s.Width * 0.9f, 1.3f);
        points.offset = new Vector2(0, 0.75f);
        return go;
    }

    /// <summary>
    /// A floor button. It sits under a mount scaled so that the pressed position, local y −6, lies
    /// <see cref="ButtonSpec.PressDepth"/> units below the resting one.
    /// </summary>
    public static GameObject Button(Transform parent, ButtonSpec b, int index, out GameObject mount)
    {
        mount = Piece("ButtonMount" + index, parent, b.X, b.Y);
        // A PressDepth of 0.6 gives a scale of 0.1, so moving the button to local y −6 lowers it
        // by 0.6 units. PressDepth must not be 0, because the button's own scale divides by k.
        float k = b.PressDepth / 6f;
        mount.transform.localScale = new Vector3(k, k, 1);
        var go = new GameObject("Button" + index, mount.transform);
        go.tag = "Button";
        // The inverse scale cancels the mount's, so art and collider keep their real size while
        // the button's local position is still measured in the mount's units.
        go.transform.localScale = new Vector3(1 / k, 1 / k, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = LevelArt.Sprite("button_up", new Vector2(0.5f, 0.03f));
        sr.sortingOrder = LevelLayers.Props;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(3.4f, 1.1f);
        box.offset = new Vector2(0, 0.6f);
        return go;
    }

    /// <summary>A wheel with blades across it; the blades are its colliders, so a still wheel blocks its channel.</summary>
    public static GameObject Wheel(Transform parent, WheelSpec w)
    {
        var go = Piece("Wheel_" + w.Id, parent, w.X, w.Y, w.Angle);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = LevelArt.Sprite("wheel");
        sr.sortingOrder = LevelLayers.Props;
        // The art and the 5-unit blades are made for a radius of 2.5, so scaling the whole object
        // brings blades, hub and picture to the wanted radius together.
        float k = w.Radius / 2.5f;
        go.transform.localScale = new Vector3(k, k, 1);
        for (int i = 0; i < w.Blades; i++)
        {
            var blade = new GameObject("Blade" + i, go.transform);
            // A blade passes through the centre and sticks out on both sides, so half a turn is
            // shared out, not a full one: three blades lie at 0, 60 and 120 degrees.
            blade.transform.localRotationZ = i * 180f / w.Blades;
            blade.AddComponent<BoxCollider2D>().size = new Vector2(5f, 0.55f);
        }
        go.AddComponent<CircleCollider2D>().radius = 0.5f;
        return go;
    }

    public static GameObject Enemy(Transform parent, EnemySpec e, int index, GameObject? leftTurn, GameObject? rightTurn)
    {
        var go = Piece(e.Kind == EnemyKind.Boss ? "Boss" + index : "Enemy" + index, parent, e.X, e.Y);
        go.transform.localScale = new Vector3(e.Size, e.Size, 1);
        var (walk1, walk2, scale) = e.Kind switch
        {
            EnemyKind.Boss => (BossArt(e.Boss ?? 1), BossArt(e.Boss ?? 1) + "_blink", 0.55f),
            EnemyKind.Piranha => ("enemy_piranha_swim1", "enemy_piranha_swim2", 1f),
            EnemyKind.Crab => ("enemy_crab_walk1", "enemy_crab_walk2", 1f),
        };
        var body = LevelArt.AddSprite(go, "Body", walk1, LevelLayers.Creatures);
        body.transform.localScale = new Vector3(scale, scale, 1);
        var size = LevelArt.WorldSize(walk1) * scale;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size.X * 0.75f, size.Y * 0.8f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;

        var anim = go.AddComponent<Animator>();
        float frame = e.Kind == EnemyKind.Boss ? 0.4f : 0.15f;
        var second = e.Kind == EnemyKind.Boss ? LevelArt.Sprite(walk1) : LevelArt.Sprite(walk2);
        var clip = new AnimationClip("walk", frame * 2).FlipBook("Body", frame, body.sprite!, second);
        anim.AddState("walk", clip);
        anim.AddState(ChangeAnim.SwimState, clip);
        anim.defaultState = "walk";

        go.AddComponent<ChangeAnim>(c =>
        {
            c.isEnemy = true;
            c.myanimator = anim;
            c.enemyLeftTrigger = leftTurn;
            c.enemyRightTrigger = rightTurn;
            c.speed = e.Speed;
            c.enemySize = e.Size;
            c.moveRight = e.Direction == WalkDirection.Right;
            c.moveLeft = e.Direction == WalkDirection.Left;
        });
        return go;
    }

    /// <summary>
    /// Numbers outside 1 to 9, such as 0 or 12, give the tenth boss. The strings are art names and
    /// must match the pictures in the library.
    /// </summary>
    public static string BossArt(int boss) => boss switch
    {
        1 => "boss_01_crab", 2 => "boss_02_eel", 3 => "boss_03_pufferfish", 4 => "boss_04_octopus", 5 => "boss_05_shark",
        6 => "boss_06_anglerfish", 7 => "boss_07_jellyfish", 8 => "boss_08_swordfish", 9 => "boss_09_stingray", _ => "boss_10_kraken",
    };

    /// <summary>A turning trigger: a tall sensor a creature turns round at.</summary>
    public static GameObject TurnTrigger(Transform parent, string name, float x, float y, float height = 6f)
    {
        var go = Piece(name, parent, x, y);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // The sensor is centred on y, so the default height of 6 reaches 3 units above and below
        // it. A trigger reports contact without blocking, so creatures and liquid pass through.
        box.size = new Vector2(0.4f, height);
        return go;
    }

    public static GameObject Hose(Transform parent, HoseSpec h, int index)
    {
        var go = Piece("Hose" + index, parent, h.X, h.Y);
        var nozzle = LevelArt.AddSprite(go, "Nozzle", "hose_nozzle", LevelLayers.Props, new Vector2(0.5f, 0.14f));
        nozzle.transform.localPosition = new Vector3(0, -3.0f, 0);
        var e = go.AddComponent<LiquidEmitter>();
        Pours(e, h.Kind);
        e.defaultCount = h.Count;
        e.shape = EmitterShape.Stream;
        e.releaseOnStart = false;
        e.speed = 7f;
        if (e.kind == LiquidKind.Gas) e.particleLifetime = GasLifetime;
        go.AddComponent<TransformToMouseDirection>(t => t.w2 = e);
        return go;
    }

    public static GameObject Generator(Transform parent, GeneratorSpec g, int index)
    {
        var go = Piece("Generator" + index, parent, g.X, g.Y);
        var ring = go.AddComponent<CircleRenderer>();
        ring.radius = 0.45f;
        ring.fillColor = Color.Hex("#13294B");
        ring.outlineColor = Color.Hex("#F2B705");
        ring.outlineWidth = Outline;
        ring.sortingOrder = LevelLayers.Props;
        go.AddComponent<ParticleGenerator>(p =>
        {
            p.noOfParticles = g.Count;
            p.particleForce = new Vector3(g.ForceX, g.ForceY, 0);
            p.PARTICLE_LIFETIME = Math.Max(1, (int)MathF.Round(g.Lifetime));
            p.particlesState = g.State;
            p.particlesParent = parent.gameObject;
        });
        return go;
    }

    /// <summary>The belt's plates, evenly spaced from x −10 to 11, each with a body and a child "trigger" collider.</summary>
    public static List<GameObject> BeltPlates(Transform parent, BeltSpec b, int index, out GameObject belt)
    {
        belt = Piece("Belt" + index, parent, 0, 0);
        var plates = new List<GameObject>();
        // The 21 units of belt are shared out evenly. Seven plates give a span of 3 and centres
        // from −8.5 to 9.5; with plates 2.9 wide that leaves gaps of 0.1, and more than seven
        // would overlap.
        float span = 21f / b.Plates;
        for (int i = 0; i < b.Plates; i++)
        {
            var plate = Piece("Plate" + i, belt.transform, -10f + span * (i + 0.5f), b.Y);
            var sr = plate.AddComponent<SpriteRenderer>();
            sr.sprite = LevelArt.Sprite("belt_plate");
            sr.sortingOrder = LevelLayers.Props;
            plate.AddComponent<BoxCollider2D>().size = new Vector2(2.9f, 0.9f);
            var rb = plate.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
            var trigger = new GameObject("trigger", plate.transform);
            var t = trigger.AddComponent<BoxCollider2D>();
            t.isTrigger = true;
            t.size = new Vector2(2.9f, 0.4f);
            // The strip covers y from 0.45 to 0.85, starting exactly at the plate's top edge, so
            // it senses what stands on the plate. It is created switched off and reports nothing
            // until something enables it.
            t.offset = new Vector2(0, 0.65f);
            t.enabled = false;
            plates.Add(plate);
        }
        // The rollers sit half a unit beyond each end of the plates' range and one layer behind
        // them, so plates pass in front.
        foreach (float x in new[] { -10.5f, 11.5f })
        {
            var roller = LevelArt.AddSprite(belt, "Roller", "belt_roller", LevelLayers.Props - 1);
            roller.transform.localPosition = new Vector3(x, b.Y, 0);
        }
        // Mover is added last because it needs the filled list of plates.
        belt.AddComponent<Mover>(m => { m.Plates = plates; m.speed_Amount = b.Speed; });
        return plates;
    }

    public static GameObject Sink(Transform parent, SinkSpec s, int index)
    {
        var go = Piece("Sink" + index, parent, s.X, s.Y, s.Angle);
        var r = go.AddComponent<RoundedRectRenderer>();
        r.size = new Vector2(s.Width, s.Height);
        // The corners take 30% of the shorter side, so a sink of 4 by 2 gets a radius of 0.6. The
        // rounding is in the drawing; the collider stays a plain rectangle.
        r.cornerRadius = MathF.Min(s.Width, s.Height) * 0.3f;
        r.fillColor = Color.Hex("#0B3D5C");
        r.outlineColor = StoneOutline;
        r.outlineWidth = Outline;
        r.sortingOrder = LevelLayers.Props;
        go.AddComponent<BoxCollider2D>().size = new Vector2(s.Width, s.Height);
        go.AddComponent<DeleteParticles>();
        return go;
    }

    private static List<Vector2> RoundedBox(float w, float h)
    {
        // Cuts each corner by a quarter of the shorter side, giving a convex shape with eight
        // points centred on the origin, listed in order round the edge. A box of 4 by 2 gets cuts
        // of 0.5 and starts at (−1.5, −1). The bevels let a rock tip and roll where square corners
        // would catch.
        float c = MathF.Min(w, h) * 0.25f;
        float x = w / 2, y = h / 2;
        return [new(-x + c, -y), new(x - c, -y), new(x, -y + c), new(x, y - c), new(x - c, y), new(-x + c, y), new(-x, y - c), new(-x, -y + c)];
    }

}

/// <summary>Turns the liquid its emitter poured at the start into hardened rock (frozen lava that spreads its hardness).</summary>
public sealed class HardenOnStart : Component
{
    /// <summary>
    /// Set once the pool has been frozen, so the search through the particles isn't repeated on
    /// later physics steps.
    /// </summary>
    private bool _done;

    protected override void FixedUpdate()
    {
        if (_done) return;
        var e = GetComponent<LiquidEmitter>();
        // The emitter may not have poured yet, so this tries again each physics step until it has
        // particles. Those present at that moment are frozen; any poured later would stay liquid.
        if (e is null || e.ParticleCount == 0) return;
        _done = true;
        var solver = PhysicsWorld2D.Of(Marrowlake.Engine.Hosting.App.Current).Liquids;
        for (int i = 0; i < solver.ParticleCount; i++)
        {
            // The solver holds the particles of all emitters in one list, so they are matched by
            // the emitter object itself. Without this check, other pools in the level would freeze
            // too.
            if (!ReferenceEquals(solver.GetEmitter(i), e)) continue;
            var p = solver.GetParticle(i);
            p.Freeze();
            p.SetColor(Color.black * 0.6f);
        }
    }
}
