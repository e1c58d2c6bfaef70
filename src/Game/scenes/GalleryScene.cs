/*
 * Builds one still page of renderer samples and leaves the motion to small private behaviours.
 * Build sets up two cameras that split the objects by layer, then calls one method per section.
 * The sections place their objects at fixed coordinates through shared helpers, so a moved or
 * enlarged sample has to be checked against its neighbours by hand. The behaviours derive their
 * values from the global clock, apart from the jumping doll, which runs a timed sequence and
 * answers animation events. The 3D track sits far below the page and has a camera of its own.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene showing every kind of renderer: sprites and draw modes, the material effects, masks, UI
/// images and a slider, lines, trails and lights, text in the six languages, the test doll rig in both skins
/// (idling, walking, jumping), particle bursts and a looping emitter, a synthesized tune, and a perspective camera
/// over a 3D track drawn in its own viewport.
/// </summary>
public static class GalleryScene
{
    private static readonly Color Cream = Color.FromHex("#FFF6E8");
    private static readonly Color Plum = Color.FromHex("#4B2A5C");
    private static readonly Color Pink = Color.FromHex("#FF8FC8");
    private static readonly Color Lilac = Color.FromHex("#B98CFF");
    private static readonly Color Mint = Color.FromHex("#7FE0C3");
    private static readonly Color Sky = Color.FromHex("#8FD3FF");
    private static readonly Color Butter = Color.FromHex("#FFE08A");
    private static readonly Color Peach = Color.FromHex("#FFB48F");

    /// <summary>
    /// Texts gives each entry its own row, so the array's length decides how far the block reaches
    /// down. Six rows end at y -4.15 and a seventh would sit at -4.6, but an eighth would land at
    /// -5.05, past the lower edge of the main camera's view at -5.
    /// </summary>
    public static readonly string[] Phrases =
    {
        "English: Let's build a happy city!",
        "Français : Où est la boulangerie ? Très bien, ça marche !",
        "Deutsch: Schöne Grüße aus der Straße, Mädchen und Jungen!",
        "Português: Ação, coração e pão — você é ótimo!",
        "Español: ¡Qué niño tan pequeño! ¿Dónde está el señor?",
        "Español (Latinoamérica): ¡Ándale, qué chévere! Acá, güey.",
    };

    public static void Build(Scene s)
    {
        var uiLayer = Layers.NameToLayer(GameLayers.UI);

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0, 0, -10);
        var cam = main.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Cream;
        // Clears the single UI bit and keeps the rest. With a layer index of 5, for example, 1 <<
        // 5 is 32 and the mask holds every bit but that one. The UI camera takes exactly the bit
        // removed here, so no object is drawn by both.
        cam.CullingMask = Layers.Everything & ~(1 << uiLayer);

        var uiObj = new SceneObject("UI Camera");
        uiObj.Transform.Position = new Vector3(0, 0, -10);
        var ui = uiObj.AddComponent<Camera>();
        ui.Depth = 10;
        ui.OrthographicSize = 5f;
        // Clearing depth alone keeps the picture already drawn underneath. A colour clear here
        // would cover the gallery, since this camera has the full view and its depth of 10 is
        // above the track camera's 5.
        ui.ClearFlags = CameraClear.DepthOnly;
        ui.CullingMask = 1 << uiLayer;

        Title("Gallery", new Vector3(0, 4.4f, 0), 0.6f, Plum);
        Sprites(s);
        Effects();
        MasksAndUi(uiLayer);
        LinesAndLights();
        Texts();
        RigsAndParticles();
        Tune();
        Track();
    }

    /// <summary>
    /// The position is local: with a parent it is an offset from that parent, and without one it is
    /// the world position. Callers rely on both, as the masks and the slider parts pass zero to sit
    /// on their holder.
    /// </summary>
    private static SceneObject Obj(string name, Vector3 pos, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        return o;
    }

    /// <summary>
    /// Sets the sorting layer, which decides drawing order, and leaves the object's layer alone,
    /// which decides the camera. Labels are therefore meant for the main camera, even the one above
    /// the UI samples.
    /// </summary>
    private static TextRenderer Title(string text, Vector3 pos, float size, Color color, TextAlignment align = TextAlignment.Center)
    {
        var t = Obj("Label " + text, pos).AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.SortingLayer = GameSortingLayers.UI;
        return t;
    }

    private static SpriteRenderer Sprite(string name, string path, Vector3 pos, float scale = 1f)
    {
        var o = Obj(name, pos);
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<SpriteRenderer>();
        // The namespace prefix is required: inside this class the plain name Sprites means the
        // section method below, not the engine's sprite lookup.
        r.Sprite = Engine.Sprites.Get(path);
        return r;
    }

    private static void Sprites(Scene s)
    {
        Title("Sprites", new Vector3(-6.5f, 3.6f, 0), 0.35f, Plum);
        string[] row = { "ui/star_full", "ui/star_half", "ui/star_empty", "ui/diamond", "ui/arrow", "ui/hand_point" };
        // Six icons 0.75 apart run from x -8.2 to -4.45, which keeps them left of the effects
        // column that begins near -2.6.
        for (var i = 0; i < row.Length; i++) Sprite(row[i], row[i], new Vector3(-8.2f + i * 0.75f, 2.9f, 0), 0.55f);

        var button = Sprite("button sliced", "ui/button", new Vector3(-7.4f, 1.9f, 0), 0.7f);
        button.DrawMode = SpriteDrawMode.Sliced;
        // The size is given before the object's scale: 3.6 by 1.2 at scale 0.7 shows as 2.52 by
        // 0.84. The sliced panel below works the same way, 6 by 2 at 0.5 giving 3 by 1.
        button.Size = new Vector2(3.6f, 1.2f);
        var flipped = Sprite("arrow flipped", "ui/arrow", new Vector3(-4.9f, 1.9f, 0), 0.5f);
        flipped.FlipX = true;
        var panel = Sprite("panel sliced", "ui/panel", new Vector3(-7.6f, 0.6f, 0), 0.5f);
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(6f, 2f);
        var tiled = Sprite("stars tiled", "ui/star_full", new Vector3(-4.9f, 0.6f, 0), 0.3f);
        tiled.DrawMode = SpriteDrawMode.Tiled;
        tiled.Size = new Vector2(3.5f, 2f);
        tiled.Color = new Color(1, 1, 1, 0.8f);

        // Sorting: three overlapping quads by order, and a group that stays together.
        for (var i = 0; i < 3; i++)
        {
            // Steps of 0.35 and 0.2 are smaller than the 0.8 quad, so neighbours overlap and the
            // sorting order can be seen.
            var q = Obj("order " + i, new Vector3(-8.4f + i * 0.35f, -0.9f + i * 0.2f, 0)).AddComponent<SpriteRenderer>();
            q.Size = new Vector2(0.8f, 0.8f);
            q.Color = i switch { 0 => Pink, 1 => Mint, _ => Sky };
            q.SortingOrder = 2 - i; // the first is on top
        }
        var group = Obj("group", new Vector3(-6.6f, -0.8f, 0));
        // The group sorts against the outside as one item at order 5. Its members' own orders, 0
        // and -1, only settle that lilac lies over butter, and do not push the second quad behind
        // the ungrouped ones.
        group.AddComponent<SortingGroup>().SortingOrder = 5;
        for (var i = 0; i < 2; i++)
        {
            var q = Obj("grouped " + i, new Vector3(i * 0.35f, i * 0.2f, 0), group.Transform).AddComponent<SpriteRenderer>();
            q.Size = new Vector2(0.8f, 0.8f);
            q.Color = i == 0 ? Lilac : Butter;
            q.SortingOrder = -i;
        }
    }

    private static void Effects()
    {
        Title("Effects", new Vector3(-1.5f, 3.6f, 0), 0.35f, Plum);
        var bright = Sprite("brightness", "ui/diamond", new Vector3(-2.6f, 2.7f, 0), 0.8f);
        // Only a starting value: Pulse writes the same material property on every frame and
        // replaces it.
        bright.Material.SetFloat(Material.Brightness, 1.6f);
        bright.SceneObject.AddComponent<Pulse>().Target = bright;
        var outline = Sprite("outline", "ui/star_full", new Vector3(-1.5f, 2.7f, 0), 0.8f);
        outline.Material.SetFloat(Material.OuterOutlineFade, 1f);
        outline.Material.SetColor(Material.OutlineColor, Butter);
        var ink = Sprite("ink spread", "ui/panel", new Vector3(-0.2f, 2.7f, 0), 0.3f);
        ink.SceneObject.AddComponent<InkReveal>().Target = ink;
        var fake = Sprite("fake interior", "ui/button", new Vector3(-1.5f, 1.7f, 0), 0.5f);
        fake.SceneObject.AddComponent<FakeWindow>().Target = fake;
    }

    private static void MasksAndUi(int uiLayer)
    {
        Title("Masks", new Vector3(2f, 3.6f, 0), 0.35f, Plum);
        MaskShape[] shapes = { MaskShape.Rectangle, MaskShape.Ellipse, MaskShape.Radial };
        for (var i = 0; i < shapes.Length; i++)
        {
            // Centres are 1.1 apart and the masks 0.9 wide, which leaves 0.2 between them, so the
            // mask areas do not run into each other.
            var holder = Obj("mask " + shapes[i], new Vector3(1f + i * 1.1f, 2.7f, 0));
            var mask = holder.AddComponent<SpriteMask>();
            mask.Shape = shapes[i];
            mask.Size = new Vector2(0.9f, 0.7f);
            mask.FillAmount = 0.7f;
            var inside = Obj("masked", Vector3.Zero, holder.Transform).AddComponent<SpriteRenderer>();
            inside.Sprite = Engine.Sprites.Get("ui/button");
            inside.Transform.LocalScale = new Vector3(0.45f);
            inside.MaskInteraction = MaskInteraction.VisibleInsideMask;
        }

        // Interface objects on the UI camera: filled images and a slider.
        Title("UI", new Vector3(5.5f, 3.6f, 0), 0.35f, Plum);
        FillMethod[] fills = { FillMethod.Horizontal, FillMethod.Vertical, FillMethod.Radial360 };
        for (var i = 0; i < fills.Length; i++)
        {
            var o = Obj("fill " + fills[i], new Vector3(4.6f + i * 1f, 2.7f, 0));
            // Moves the image from the main camera to the UI camera. The sorting layer set further
            // down does not do this, as it only affects order.
            o.Layer = uiLayer;
            o.Transform.LocalScale = new Vector3(0.8f);
            var img = o.AddComponent<UIImage>();
            img.Sprite = Engine.Sprites.Get("ui/diamond");
            img.FillMethod = fills[i];
            img.FillAmount = 0.65f;
            img.SortingLayer = GameSortingLayers.UI;
        }
        var sliderObj = Obj("slider", new Vector3(5.6f, 1.8f, 0));
        sliderObj.Layer = uiLayer;
        var track = Obj("track", Vector3.Zero, sliderObj.Transform).AddComponent<SpriteRenderer>();
        track.Sprite = Engine.Sprites.Get("ui/progress_frame");
        track.DrawMode = SpriteDrawMode.Sliced;
        track.Size = new Vector2(3f, 0.45f);
        track.SortingLayer = GameSortingLayers.UI;
        var fillImg = Obj("fill", Vector3.Zero, sliderObj.Transform).AddComponent<UIImage>();
        fillImg.Sprite = Engine.Sprites.Get("ui/progress_fill");
        fillImg.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        fillImg.SortingLayer = GameSortingLayers.UI;
        fillImg.SortingOrder = 1;
        var handle = Obj("handle", Vector3.Zero, sliderObj.Transform).AddComponent<SpriteRenderer>();
        handle.Sprite = Engine.Sprites.Get("ui/star_full");
        handle.Transform.LocalScale = new Vector3(0.4f);
        handle.SortingLayer = GameSortingLayers.UI;
        handle.SortingOrder = 2;
        var slider = sliderObj.AddComponent<UISlider>();
        slider.Fill = fillImg;
        slider.Handle = handle.Transform;
        // Repeats the track's width of 3, so the two must be changed together. The value of 0.6
        // then stands for 1.8 of those 3 units.
        slider.Length = 3f;
        slider.Value = 0.6f;
    }

    private static void LinesAndLights()
    {
        Title("Lines and lights", new Vector3(2.8f, 0.9f, 0), 0.35f, Plum);
        var line = Obj("line", Vector3.Zero).AddComponent<LineRenderer>();
        // The line's object sits at the origin, so these points read the same in local and in
        // world space. Moving the object would break that match.
        line.SetPositions(new[] { new Vector3(0.6f, 0.2f, 0), new Vector3(1.4f, -0.4f, 0), new Vector3(2.2f, 0.2f, 0), new Vector3(3f, -0.4f, 0) });
        line.StartWidth = 0.25f;
        line.EndWidth = 0.05f;
        line.StartColor = Pink;
        line.EndColor = Lilac;
        var mover = Obj("trail", new Vector3(4.2f, -0.2f, 0));
        var trail = mover.AddComponent<TrailRenderer>();
        trail.StartColor = Mint;
        // Ends on the same sky colour with zero alpha, so the tail fades out instead of stopping
        // at a hard edge. Orbit, added below, supplies the movement without which there would be
        // no trail to see.
        trail.EndColor = Sky.WithAlpha(0);
        trail.StartWidth = 0.3f;
        mover.AddComponent<Orbit>();
        var spot = Obj("spot light", new Vector3(6.8f, 0.6f, 0));
        // A quarter turn about X carries the forward axis from +Z to -Y. From y 0.6 the range of
        // 2.2 reaches down to y -1.6, past the star at -0.9.
        spot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // aim down
        var spotLight = spot.AddComponent<Light>();
        spotLight.Type = LightType.Spot;
        spotLight.Color = Butter;
        spotLight.Range = 2.2f;
        spotLight.SpotAngle = 50f;
        var lit = Sprite("lit star", "ui/star_full", new Vector3(6.8f, -0.9f, 0), 0.6f);
        lit.SortingOrder = -1;
        var point = Obj("point light", new Vector3(5.6f, -0.7f, 0)).AddComponent<Light>();
        point.Color = Pink;
        point.Range = 0.8f;
    }

    private static void Texts()
    {
        for (var i = 0; i < Phrases.Length; i++)
            Title(Phrases[i], new Vector3(-8.6f, -1.9f - i * 0.45f, 0), 0.34f, Plum, TextAlignment.Left);
        var sized = Title("Big <size=60>and</size> <color=#FF5FA8>small</color>\nsecond line", new Vector3(0.6f, -1.3f, 0), 0.3f, Plum);
        sized.SortingOrder = 1;
    }

    private const string DollRig = "doll_test";
    /// <summary>
    /// Alpha barely drops, from 1 to 0.9, over the first 60 percent of a particle's life and falls
    /// to 0 in the rest. The star burst and the bubbles share this one instance, so a change shows
    /// in both.
    /// </summary>
    private static readonly Gradient LateFade = new([new(0f, Color.White)], [new(0f, 1f), new(0.6f, 0.9f), new(1f, 0f)]);

    /// <summary>The test doll idling and walking in its two skins, a doll jumping (its landing logs and puffs), and particles.</summary>
    private static void RigsAndParticles()
    {
        Title("Rigs and particles", new Vector3(-2.2f, 1.15f, 0), 0.35f, Plum);
        Doll("doll idle", new Vector3(-3.6f, -1.2f, 0), "lilac", "idle");
        var walker = Doll("doll walk", new Vector3(-2.3f, -1.2f, 0), "sunny", "walk");
        walker.SceneObject.AddComponent<Pace>();
        var jumper = Doll("doll jump", new Vector3(-1.0f, -1.2f, 0), "lilac", "idle");

        var puff = Obj("landing puff", new Vector3(-1.0f, -1.15f, 0)).AddComponent<ParticleSystem>();
        // Nothing comes out on its own: the system waits for JumpLoop to call Emit when the doll
        // lands. It stands at the jumper's x and just above its feet, and is not a child of the
        // doll.
        puff.PlayOnAwake = false;
        puff.Loop = false;
        puff.Shape = ParticleShape.Cone(70f, 0.25f);
        puff.StartLifetime = new MinMax(0.35f, 0.6f);
        puff.StartSpeed = new MinMax(0.6f, 1.2f);
        puff.StartSize = new MinMax(0.12f, 0.2f);
        puff.StartColor = Cream;
        puff.ColorOverLifetime = Gradient.Fade(0.9f, 0f);
        puff.SortingOrder = -1;
        jumper.SceneObject.AddComponent<JumpLoop>().Puff = puff;

        // A burst of spinning stars every 1.2 seconds, drifting down and fading at the end.
        var burst = Obj("sparkle burst", new Vector3(1.3f, -2.6f, 0)).AddComponent<ParticleSystem>();
        burst.Duration = 1.2f;
        // With no steady rate, the stars come from the burst of 40 at the start of each cycle. The
        // longest lifetime, 1.1 seconds, is shorter than the 1.2 second cycle, so one burst is
        // gone before the next appears.
        burst.EmissionRate = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, 40));
        burst.Shape = ParticleShape.Circle(0.1f);
        burst.StartLifetime = new MinMax(0.7f, 1.1f);
        burst.StartSpeed = new MinMax(0.8f, 1.6f);
        burst.StartSize = new MinMax(0.3f, 0.5f);
        burst.StartColor = new MinMaxColor(Color.White, Peach);
        burst.SpritePath = "ui/star_full";
        burst.StartRotation = new MinMax(0f, 360f);
        burst.RotationSpeed = new MinMax(-180f, 180f);
        burst.GravityModifier = 0.12f;
        burst.ColorOverLifetime = LateFade;
        burst.SizeOverLifetime = new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 0.6f));
        burst.SimulationSpace = ParticleSimulationSpace.World;

        // A looping emitter of soft bubbles rising, swelling, then shrinking and fading.
        var bubbles = Obj("bubble emitter", new Vector3(0.2f, -4.9f, 0)).AddComponent<ParticleSystem>();
        bubbles.EmissionRate = 24f;
        // Starts the emitter as if it had already been running. At 24 a second and an average life
        // of 1.5 seconds about 36 bubbles are alive at once, and without this the column would
        // have to fill up first.
        bubbles.Prewarm = true;
        bubbles.Shape = ParticleShape.Cone(15f, 0.3f);
        bubbles.StartLifetime = new MinMax(1.2f, 1.8f);
        bubbles.StartSpeed = new MinMax(0.8f, 1.3f);
        bubbles.StartSize = new MinMax(0.25f, 0.45f);
        bubbles.StartColor = new MinMaxColor(Lilac, Sky);
        bubbles.RotationSpeed = new MinMax(-90f, 90f);
        bubbles.ColorOverLifetime = LateFade;
        bubbles.SizeOverLifetime = new Curve(new Keyframe(0f, 0.6f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0.4f));
    }

    /// <summary>
    /// The position is where the feet go, and the 0.75 scale is the same for the three dolls. The
    /// component is returned so that callers can attach a behaviour to the same object, which is
    /// how Pace and JumpLoop find the skeleton.
    /// </summary>
    private static SkeletonAnimation Doll(string name, Vector3 feet, string skin, string animation)
    {
        var o = Obj(name, feet);
        o.Transform.LocalScale = new Vector3(0.75f);
        var doll = o.AddComponent<SkeletonAnimation>();
        doll.SkeletonDataPath = DollRig;
        doll.InitialSkin = skin;
        doll.InitialAnimation = animation;
        return doll;
    }

    /// <summary>A short tune, synthesized at load, looping quietly in the music group.</summary>
    private static void Tune()
    {
        // Both tracks must add up to the same length or the loop point drifts apart. The melody's
        // two strings come to 4 each and the bass's single string to 2+2+2+2, so both give 8, or
        // two bars of four. At 112 beats a minute that lasts about 4.3 seconds.
        var score = new MusicScore
        {
            Name = "gallery tune", Bpm = 112, Bars = 2, Volume = 0.5f,
            Tracks =
            {
                new MusicTrack
                {
                    Instrument = { new SynthLayer { Wave = Waveform.Triangle, Attack = 0.01f, Decay = 0.2f, Sustain = 0.4f, Release = 0.15f } },
                    Notes = { "C5:0.5 E5:0.5 G5:0.5 E5:0.5 A5:1 G5:1", "F5:0.5 E5:0.5 D5:0.5 E5:0.5 C5:2" },
                },
                new MusicTrack
                {
                    Volume = 0.6f,
                    Instrument = { new SynthLayer { Wave = Waveform.Sine, Attack = 0.01f, Decay = 0.3f, Sustain = 0.5f, Release = 0.2f } },
                    Notes = { "C3:2 A2:2 F2:2 G2:2" },
                },
            },
        };
        var source = Obj("tune", Vector3.Zero).AddComponent<AudioSource>();
        source.Clip = Synth.RenderMusic(score);
        source.SetOutputGroup("Music");
        source.Volume = 0.5f;
        source.Loop = true;
        source.PlayOnAwake = true; // the scene is still being built: the source starts once it is enabled
    }

    /// <summary>A perspective camera in the lower-right corner looking down a track of quads and boxes.</summary>
    private static void Track()
    {
        // A hundred units down is far outside the main camera's view, which spans y -5 to 5, so
        // the track shows only in its own viewport. Everything below is parented here and uses
        // local positions.
        var root = Obj("track", new Vector3(0, -100, 0));
        var camObj = Obj("track camera", new Vector3(0, 2.2f, -4f), root.Transform);
        // A positive angle about X tips the view downwards. From 2.2 above the track, 18 degrees
        // meets the ground about 6.8 units ahead, near z 2.8, so the tiles run off into the
        // distance.
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 18f * MathUtil.Deg2Rad);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 55f;
        cam.Depth = 5;
        // Fractions of the screen: the view spans 0.62 to 0.98 across and 0.02 to 0.38 up, which
        // leaves a margin of 0.02 at the right and bottom.
        cam.ViewportRect = new Rect(0.62f, 0.02f, 0.36f, 0.36f);
        cam.BackgroundColor = Sky;
        for (var i = 0; i < 12; i++)
        {
            var tile = Obj("tile " + i, new Vector3(0, 0, i * 2f), root.Transform).AddComponent<MeshRenderer>();
            tile.Shape = MeshShape.Plane;
            // The depth of 2 matches the spacing of i * 2 between tiles. Change both together, or
            // gaps or overlaps appear.
            tile.Transform.LocalScale = new Vector3(3f, 1f, 2f);
            tile.Color = i % 2 == 0 ? Lilac : Pink;
            if (i % 3 == 1)
            {
                // Boxes stand on tiles 1, 4, 7 and 10 and swap sides with the parity of the index:
                // right, left, right, left. The height of 0.4 is half the 0.8 scale, which rests a
                // unit box on the track.
                var box = Obj("box " + i, new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.4f, i * 2f), root.Transform).AddComponent<MeshRenderer>();
                box.Transform.LocalScale = new Vector3(0.8f);
                box.Color = Butter;
            }
            if (i % 4 == 2)
            {
                // Chosen for tiles 2, 6 and 10. The extra 1 in z moves the ball half a tile
                // further on, while the post stays level with the tile's centre at the left edge.
                var ball = Obj("ball " + i, new Vector3(0, 0.5f, i * 2f + 1f), root.Transform).AddComponent<MeshRenderer>();
                ball.Shape = MeshShape.Sphere;
                ball.Color = Mint;
                var post = Obj("post " + i, new Vector3(-1.4f, 0.5f, i * 2f), root.Transform).AddComponent<MeshRenderer>();
                post.Shape = MeshShape.Cylinder;
                post.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
                post.Color = Peach;
            }
        }
        var coin = Obj("coin", new Vector3(0.8f, 0.8f, 6f), root.Transform).AddComponent<SpriteRenderer>();
        coin.Sprite = Engine.Sprites.Get("ui/diamond");
        coin.Transform.LocalScale = new Vector3(0.8f);
    }

    private sealed class Pulse : Behaviour
    {
        public SpriteRenderer? Target;
        /// <summary>
        /// Brightness swings between 0.9 and 1.7 around 1.3, with a full cycle in about 2.1
        /// seconds.
        /// </summary>
        protected override void OnFrame() => Target?.Material.SetFloat(Material.Brightness, 1.3f + 0.4f * MathF.Sin(Time.TimeSinceStart * 3f));
    }

    private sealed class InkReveal : Behaviour
    {
        public SpriteRenderer? Target;
        /// <summary>
        /// The remainder turns time into a ramp from 0 to 1 that restarts every 3.3 seconds, and
        /// the third component climbs with it from 0.5 to 1.1 before jumping back. At 5 seconds the
        /// ramp is at 0.5 and the component at 0.8.
        /// </summary>
        protected override void OnFrame() =>
            Target?.Material.SetVector(Material.InkSpreadPosition, new Vector4(0.2f, 0.3f, 0.2f + 0.6f * (Time.TimeSinceStart * 0.3f % 1f) + 0.3f, 0.08f));
    }

    private sealed class FakeWindow : Behaviour
    {
        public SpriteRenderer? Target;
        /// <summary>
        /// Only the first component moves, between -0.05 and 0.05 over about 6.3 seconds; the
        /// others are constant.
        /// </summary>
        protected override void OnFrame() =>
            Target?.Material.SetVector(Material.FakeCamPos, new Vector4(0.05f * MathF.Sin(Time.TimeSinceStart), 0.03f, 0, 0));
    }

    /// <summary>Walks its doll back and forth, facing the way it goes.</summary>
    private sealed class Pace : Behaviour
    {
        private Vector3 _centre;
        private SkeletonAnimation? _doll;

        protected override void OnStart()
        {
            _centre = Transform.Position;
            _doll = GetComponent<SkeletonAnimation>();
        }

        protected override void OnFrame()
        {
            var t = Time.TimeSinceStart * 0.6f;
            // Computed from the stored centre, not added to the last position, so the walk cannot
            // drift. It reaches 0.35 to either side, and a round trip takes about 10.5 seconds.
            Transform.Position = _centre + new Vector3(MathF.Sin(t) * 0.35f, 0, 0);
            // Cosine is the rate of change of the sine above, so its sign gives the direction.
            // When t is pi the doll is back at the centre with a cosine of -1, which means it is
            // moving left and gets flipped.
            if (_doll != null) _doll.FlipX = MathF.Cos(t) < 0f;
        }
    }

    /// <summary>Jumps every few seconds and goes back to idling; the landing event is logged and raises dust.</summary>
    private sealed class JumpLoop : Behaviour
    {
        public ParticleSystem? Puff;

        protected override void OnStart()
        {
            var doll = GetComponent<SkeletonAnimation>();
            var state = doll?.State;
            if (state == null) return;
            // Subscribed before the sequence starts, so the first landing is not missed. The
            // handler reads Puff when an event arrives, which is why it may be assigned after the
            // component is added.
            state.Event += (_, e) =>
            {
                Log.Info($"{SceneObject.Name}: event \"{e.Name}\" ({e.String}) at {e.Time:0.00} s");
                if (e.Name == "land") Puff?.Emit(14);
            };
            StartSequence(Jumps(state));
        }

        /// <summary>
        /// Runs without end, with 1.5 + 1.1 = 2.6 seconds from one jump to the next; the first
        /// comes after 1.5 seconds.
        /// </summary>
        private static System.Collections.IEnumerator Jumps(AnimationState state)
        {
            while (true)
            {
                yield return Wait.Seconds(1.5f);
                state.SetAnimation(0, "jump", false);
                // Queued on the same track, so idling follows once the jump has played. Setting it
                // directly here would cut the jump off at once, and its landing event with it.
                state.AddAnimation(0, "idle", true, 0f);
                yield return Wait.Seconds(1.1f);
            }
        }
    }

    /// <summary>
    /// Circles its object around the place where it started, on an ellipse reaching 0.6 sideways
    /// and 0.4 up and down, once in about 3.1 seconds. The centre is read once at the start, so
    /// moving the object later has no lasting effect.
    /// </summary>
    private sealed class Orbit : Behaviour
    {
        private Vector3 _centre;
        protected override void OnStart() => _centre = Transform.Position;
        protected override void OnFrame()
        {
            var t = Time.TimeSinceStart * 2f;
            Transform.Position = _centre + new Vector3(MathF.Cos(t) * 0.6f, MathF.Sin(t) * 0.4f, 0);
        }
    }
}
