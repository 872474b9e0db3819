/*
 * Paints the swimmer from a rig of joints. Pose turns a pose and frame into joint positions and a
 * picture size; Draw lays limbs, torso and head over that rig from back to front, outlines the
 * result and adds the glow of secret looks last. Size, Pivot and TorsoFromPivot ask the same Pose
 * method, so they agree with the painted picture without painting it. Rig positions are pixels
 * with y downwards, while values handed out in units have y upwards. Head details are placed in
 * head radii along the face direction, so they turn with the head.
 */
using System.Numerics;
using DeepDive.Platform;
using DeepDive.Platform.Rendering;

namespace DeepDive.Art;

/// <summary>Draws the swimmer in an outfit look, pose and animation frame; head to the right.</summary>
public static class SwimmerArt
{
    /// <summary>Head radius in pixels: the head is the biggest, most readable part.</summary>
    const float R = 26f;
    static readonly Color32 OutlineColour = Ink.Hex("#0e1c2b");
    static readonly Color32 EyeDark = Ink.Hex("#1a1a2a");

    /// <summary>
    /// Pose repeats beyond these counts: the two-frame poses look only at whether the frame is odd,
    /// and the swim cycle closes after four quarter turns.
    /// </summary>
    public static int FrameCount(SwimmerPose pose) => pose switch
    {
        SwimmerPose.Swim => 4,
        _ => 2,
    };

    /// <summary>Where the image sits on the model's position (normalized, 0,0 top-left): the middle of the torso, except
    /// upright at rest, where the figure stands on the point under it at its feet (the outfit screen's stage).</summary>
    public static Vector2 Pivot(SwimmerPose pose)
    {
        // Frame 0 and girth 1 stand for the whole pose, so its frames share one pivot and a bob
        // shows as movement instead of being cancelled. At rest this gives (64, 180) in a 140 by
        // 200 picture, or about (0.46, 0.9).
        var rig = Pose(pose, 0, 1f, out int w, out int h);
        var p = PivotPixel(pose, rig);
        return new Vector2(p.X / w, p.Y / h);
    }

    /// <summary>How far the middle of the torso lies from the image's pivot, in picture units, y up.</summary>
    public static Vector2 TorsoFromPivot(SwimmerPose pose)
    {
        var rig = Pose(pose, 0, 1f, out _, out _);
        // Zero except for Idle, whose pivot is at the feet: the torso's middle is at y 113 and the
        // pivot at 180, which gives (0, 0.67) once y is flipped and divided by 100.
        var d = (rig.Hip + rig.Shoulder) * 0.5f - PivotPixel(pose, rig);
        return new Vector2(d.X, -d.Y) / ArtScale.PixelsPerUnit;
    }

    static Vector2 PivotPixel(SwimmerPose pose, Rig rig)
    {
        var mid = (rig.Hip + rig.Shoulder) * 0.5f;
        // With y downwards the larger value is the lower foot, so the figure stands on whichever
        // foot reaches further down.
        return pose == SwimmerPose.Idle ? new Vector2(mid.X, MathF.Max(rig.FrontFoot.Y, rig.BackFoot.Y)) : mid;
    }

    /// <summary>The size <see cref="Draw"/> paints at, known without painting (its place in an atlas is kept for it).</summary>
    public static (int w, int h) Size(OutfitLook look, SwimmerPose pose, int frame)
    {
        // The size depends on pose and frame only; girth is passed because Pose needs it for the
        // rig. The frame matters for Jump, which is 172 wide tucked and 204 stretched.
        Pose(pose, frame, look.Girth, out int w, out int h);
        return (w, h);
    }

    public static PixelImage Draw(OutfitLook look, SwimmerPose pose, int frame)
    {
        var rig = Pose(pose, frame, look.Girth, out int w, out int h);
        var img = new PixelImage(w, h);
        DrawFigure(img, look, rig);
        // The outline comes before the glow; the other way round it would be drawn about the soft
        // light instead of the figure.
        Painter.Outline(img, OutlineColour, 3);
        if (look.Glows) DrawGlow(img, look, rig);
        return img;
    }

    /// <summary>
    /// Joint positions in picture pixels, except Face, which is a unit direction. Back limbs are
    /// painted behind the torso and darker, Front limbs over it.
    /// </summary>
    struct Rig
    {
        public Vector2 Hip, Shoulder, Head, Face;
        public Vector2 BackElbow, BackHand, FrontElbow, FrontHand;
        public Vector2 BackKnee, BackFoot, FrontKnee, FrontFoot;
        public float Girth;
    }

    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// With y downwards, positive degrees tilt down: Dir(30) is about (0.87, 0.5), the head-first
    /// dive.
    /// </summary>
    static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// Gives the joints and the picture size together, so a pose whose limbs reach further must
    /// have its w and h raised here, with room for feet, head details and outline. Poses without a
    /// case of their own fall to the surfaced figure.
    /// </summary>
    static Rig Pose(SwimmerPose pose, int frame, float girth, out int w, out int h)
    {
        var r = new Rig { Girth = girth };
        switch (pose)
        {
            case SwimmerPose.Idle:
            {
                // Floating upright at the surface, sculling; frame 1 is the low point of the bob.
                w = 140; h = 200;
                // b lowers the whole body by 4 pixels in frame 1, while s moves the hands in
                // opposite directions: the front one goes from y 95 to 109, the back one from 105
                // to 99.
                float b = (frame & 1) * 4f, s = (frame & 1) == 0 ? -1f : 1f;
                r.Head = V(72, 56 + b); r.Face = Dir(-6);
                r.Shoulder = V(66, 92 + b); r.Hip = V(62, 134 + b);
                r.FrontElbow = V(92, 108 + b); r.FrontHand = V(112, 100 + b + 5 * s);
                r.BackElbow = V(40, 108 + b); r.BackHand = V(22, 100 + b - 5 * s);
                r.FrontKnee = V(70, 160 + b); r.FrontFoot = V(64 + 3 * s, 180 + b);
                r.BackKnee = V(54, 158 + b); r.BackFoot = V(46 - 3 * s, 176 + b);
                break;
            }
            // The guarded case must stay above the plain Jump case, which takes the odd frames
            // left over.
            case SwimmerPose.Jump when (frame & 1) == 0:
            {
                // Tucked: knees to the chest, arms round them.
                w = 172; h = 172;
                r.Head = V(100, 58); r.Face = Dir(10);
                r.Shoulder = V(88, 92); r.Hip = V(70, 120);
                r.FrontKnee = V(108, 112); r.FrontFoot = V(92, 142);
                r.BackKnee = V(100, 106); r.BackFoot = V(82, 136);
                r.FrontElbow = V(112, 96); r.FrontHand = V(116, 124);
                r.BackElbow = V(104, 90); r.BackHand = V(110, 118);
                break;
            }
            case SwimmerPose.Jump:
            {
                // Stretched: head-first dive down to the right, arms ahead.
                w = 204; h = 172;
                r.Hip = V(74, 70); r.Shoulder = V(116, 94); r.Head = V(142, 112); r.Face = Dir(30);
                r.FrontKnee = V(48, 52); r.FrontFoot = V(32, 38);
                r.BackKnee = V(50, 46); r.BackFoot = V(36, 30);
                r.FrontElbow = V(140, 126); r.FrontHand = V(164, 142);
                r.BackElbow = V(138, 98); r.BackHand = V(166, 120);
                break;
            }
            case SwimmerPose.Swim:
            {
                // Horizontal, a gentle body wave and a flutter kick over four frames.
                float ph = frame * MathF.PI * 0.5f;
                // Replaces the whole rig, girth included, which is why girth is handed on. Frames
                // 0 to 3 give (sin, cos) of (0, 1), (1, 0), (0, -1) and (-1, 0).
                r = Swim(MathF.Sin(ph), MathF.Cos(ph), girth, out w, out h);
                break;
            }
            default:
            {
                // Surfaced: head above the water, both arms up; frame 1 waves.
                w = 148; h = 206;
                // Only the hands move: the front one goes from (110, 64) to (116, 61) and the back
                // one 3 pixels outwards.
                float s = (frame & 1) * 6f;
                r.Head = V(72, 78); r.Face = Dir(-4);
                r.Shoulder = V(70, 114); r.Hip = V(68, 158);
                r.FrontElbow = V(98, 98); r.FrontHand = V(110 + s, 64 - s * 0.5f);
                r.BackElbow = V(44, 98); r.BackHand = V(34 - s * 0.5f, 64);
                r.FrontKnee = V(74, 180); r.FrontFoot = V(70, 192);
                r.BackKnee = V(60, 178); r.BackFoot = V(56, 190);
                break;
            }
        }
        return r;
    }

    /// <summary>The swimming pose at phase (sin, cos) of its body wave and kick.</summary>
    static Rig Swim(float s, float c, float girth, out int w, out int h)
    {
        w = 212; h = 124;
        // Shoulder and hip shift by opposite amounts, so the torso's middle stays at (100, 64) and
        // the swimmer does not jitter about the pivot. The legs kick against each other, with feet
        // at y 78 and 48 when s is 1; the arms follow the cosine, a quarter turn apart from the
        // legs.
        return new Rig
        {
            Girth = girth,
            Head = V(160, 58 - 2 * s), Face = Dir(6 + 3 * s),
            Shoulder = V(124, 64 - s), Hip = V(76, 64 + s),
            FrontKnee = V(50, 66 + 4 * s), FrontFoot = V(24, 66 + 12 * s),
            BackKnee = V(50, 62 - 4 * s), BackFoot = V(24, 60 - 12 * s),
            FrontElbow = V(150, 84 + 2 * c), FrontHand = V(176, 92 + 3 * c),
            BackElbow = V(104, 84 - 2 * c), BackHand = V(86 - 4 * c, 90 - 2 * c),
        };
    }

    /// <summary>The swimming picture's joints with its wave and kick at rest, in units from its pivot, y upwards:
    /// what the limb rig is laid along.</summary>
    public static SwimmerJoints RestingSwimJoints()
    {
        // Zero for both is a neutral pose that no painted frame has, since sine and cosine are
        // never zero together.
        var r = Swim(0f, 0f, 1f, out _, out _);
        var pivot = (r.Hip + r.Shoulder) * 0.5f;
        // Moves the origin to the torso's middle, flips y and scales to units: the shoulder at
        // (124, 64) becomes (0.24, 0) and the head at (160, 58) becomes (0.6, 0.06).
        Vector2 U(Vector2 px) => new((px.X - pivot.X) / ArtScale.PixelsPerUnit, (pivot.Y - px.Y) / ArtScale.PixelsPerUnit);
        // The joints are passed by position and look alike, so keep the order: shoulder, hip,
        // head, then back before front for arms and legs.
        return new SwimmerJoints(U(r.Shoulder), U(r.Hip), U(r.Head), U(r.BackElbow), U(r.BackHand), U(r.FrontElbow), U(r.FrontHand),
            U(r.BackKnee), U(r.BackFoot), U(r.FrontKnee), U(r.FrontFoot));
    }

    /// <summary>
    /// Later shapes cover earlier ones, so the call order is the depth order: far limbs, fin and
    /// ponytail, torso, near leg, head, near arm.
    /// </summary>
    static void DrawFigure(PixelImage img, OutfitLook look, Rig r)
    {
        // Hip and shoulder must not coincide, as a zero vector has no direction to normalize.
        var axis = Vector2.Normalize(r.Shoulder - r.Hip);
        // Points out of the swimmer's back: with the body level and the head to the right it is
        // (0, -1), up in the picture; upright it points left, away from the face.
        var back = new Vector2(axis.Y, -axis.X);
        // Half the body's width: 0.62 × 26 gives about 16 pixels at girth 1.
        float torso = 0.62f * R * r.Girth;

        DrawLeg(img, look, r.Hip, r.BackKnee, r.BackFoot, 0.8f);
        DrawArm(img, look, r.Shoulder, r.BackElbow, r.BackHand, 0.8f);

        if (look.Detail == ShapeDetail.Fin)
        {
            var mid = Vector2.Lerp(r.Hip, r.Shoulder, 0.55f);
            // The fin's base lies at 0.6 of the half width, inside the torso painted next, so only
            // the part beyond the back shows.
            Span<Vector2> fin = [mid + axis * 0.7f * R + back * torso * 0.6f, mid - axis * 0.6f * R + back * torso * 0.6f, mid - axis * 0.7f * R + back * (torso + 0.95f * R)];
            Painter.FillPolygon(img, fin, look.Accent);
        }
        if (look.Detail == ShapeDetail.Ponytail)
        {
            // Painted before the head so that the hair disc covers the root; the tie is added in
            // DrawHead.
            Span<Vector2> tail = [HeadP(r, -0.5f, 0.7f), HeadP(r, -1.3f, 0.6f), HeadP(r, -1.85f, 0.05f)];
            Painter.StrokePolyline(img, tail, 0.6f * R, 0.22f * R, look.Hair);
        }

        // Torso: suit top, shorts of the secondary colour at the hip.
        Span<Vector2> body = [r.Hip, r.Shoulder];
        Painter.StrokePolyline(img, body, torso * 2f, torso * 1.9f, look.Body);
        var shorts = Vector2.Lerp(r.Hip, r.Shoulder, 0.3f);
        // Slightly wider than the torso stroke (2.05 against 2), so the suit top does not show
        // along the edges of the shorts.
        Painter.StrokeLine(img, r.Hip, shorts, torso * 2.05f, look.Suit);
        if (look.Detail == ShapeDetail.Stripes) DrawStripes(img, look, r, axis, torso);
        // Belly shade gives the torso some roundness.
        Painter.StrokeLine(img, Vector2.Lerp(r.Hip, r.Shoulder, 0.35f) - back * torso * 0.45f, Vector2.Lerp(r.Hip, r.Shoulder, 0.85f) - back * torso * 0.45f,
            torso * 0.5f, Ink.Alpha(Ink.Shade(look.Body, 1.25f), 0.22f));

        DrawLeg(img, look, r.Hip, r.FrontKnee, r.FrontFoot, 1f);
        DrawHead(img, look, r);
        // The near arm goes over the head, so a raised or tucked hand can pass in front of the
        // face.
        DrawArm(img, look, r.Shoulder, r.FrontElbow, r.FrontHand, 1f);
    }

    static void DrawStripes(PixelImage img, OutfitLook look, Rig r, Vector2 axis, float torso)
    {
        var layer = new PixelImage(img.Width, img.Height);
        var n = new Vector2(-axis.Y, axis.X);
        for (int i = 0; i < 3; i++)
        {
            // Stripes sit at 0.42, 0.62 and 0.82 of the way from hip to shoulder, clear of the
            // shorts, which end at 0.3.
            var c = Vector2.Lerp(r.Hip, r.Shoulder, 0.42f + i * 0.2f);
            // The lines reach 1.3 half widths to each side, past the torso's edge; DrawAtop then
            // trims what falls outside the figure, so the ends follow the outline at any girth.
            Painter.StrokeLine(layer, c - n * torso * 1.3f, c + n * torso * 1.3f, 0.2f * R, look.Accent);
        }
        Painter.DrawAtop(img, layer);
    }

    static void DrawArm(PixelImage img, OutfitLook look, Vector2 shoulder, Vector2 elbow, Vector2 hand, float shade)
    {
        float wdt = 0.4f * R;
        Painter.StrokeLine(img, elbow, hand, wdt * 0.9f, Ink.Shade(look.Skin, shade));
        // The sleeve goes over the forearm's start, so the skin begins cleanly at the elbow.
        Painter.StrokeLine(img, shoulder, elbow, wdt, Ink.Shade(look.Body, shade));
        Painter.FillCircle(img, hand.X, hand.Y, 0.22f * R, Ink.Shade(look.Skin, shade));
    }

    static void DrawLeg(PixelImage img, OutfitLook look, Vector2 hip, Vector2 knee, Vector2 foot, float shade)
    {
        // Knee and foot must differ, since the shin's direction also turns the foot or flipper.
        var shin = Vector2.Normalize(foot - knee);
        if (look.Detail == ShapeDetail.Flippers)
        {
            // The flipper is an ellipse centred halfway to this tip: about 10 pixels past the
            // foot, with a half length of 16, so it ends about 26 beyond it.
            var tip = foot + shin * 0.75f * R;
            Painter.FillEllipse(img, (foot.X + tip.X) * 0.5f, (foot.Y + tip.Y) * 0.5f, 0.62f * R, 0.26f * R,
                Ink.Shade(look.Accent, shade), MathF.Atan2(shin.Y, shin.X));
        }
        else
        {
            var toe = foot + shin * 0.18f * R;
            Painter.FillEllipse(img, toe.X, toe.Y, 0.3f * R, 0.18f * R, Ink.Shade(look.Skin, shade), MathF.Atan2(shin.Y, shin.X));
        }
        Span<Vector2> leg = [hip, knee, foot];
        // Painted after the foot so that the leg covers the ankle; it tapers from 13 pixels at the
        // hip to about 10.
        Painter.StrokePolyline(img, leg, 0.5f * R, 0.4f * R, Ink.Shade(look.Suit, shade * 0.95f));
    }

    /// <summary>A point in the head's frame: <paramref name="fwd"/> along the face direction, <paramref name="up"/> towards the crown, in head radii.</summary>
    static Vector2 HeadP(in Rig r, float fwd, float up)
    {
        // A quarter turn from the face direction: facing (1, 0) gives (0, -1), up in the picture.
        // HeadP(r, 0, 1) is then the top of the head, 26 pixels above its centre.
        var u = new Vector2(r.Face.Y, -r.Face.X);
        return r.Head + r.Face * (fwd * R) + u * (up * R);
    }

    /// <summary>
    /// Takes the radius in head radii too, so 1 covers the whole head.
    /// </summary>
    static void Circle(PixelImage img, in Rig r, float fwd, float up, float radius, Color32 c)
    {
        var p = HeadP(r, fwd, up);
        Painter.FillCircle(img, p.X, p.Y, radius * R, c);
    }

    /// <summary>
    /// Builds the head outwards: hair disc, hood, skin, eye and mouth, then the detail worn on top.
    /// A detail that belongs behind the face has to be painted before the skin.
    /// </summary>
    static void DrawHead(PixelImage img, OutfitLook look, Rig r)
    {
        var d = look.Detail;
        var face = MathF.Atan2(r.Face.Y, r.Face.X);
        var hair = look.Hair;

        if (d == ShapeDetail.Stripes)
        {
            // Spiky tuft: the stripes outfit's mark on the outline.
            Span<Vector2> spikes = [HeadP(r, -0.7f, 0.6f), HeadP(r, -0.75f, 1.2f), HeadP(r, -0.3f, 0.85f), HeadP(r, -0.1f, 1.4f),
                HeadP(r, 0.15f, 0.9f), HeadP(r, 0.5f, 1.25f), HeadP(r, 0.6f, 0.6f)];
            Painter.FillPolygon(img, spikes, hair);
        }
        // The disc covers the foot of the tuft, leaving only its spikes outside the head.
        Circle(img, r, 0, 0, 1f, hair);

        if (d == ShapeDetail.Hood)
        {
            // Secret hoods are dark cloth with a glowing trim; the frog hood is the accent colour itself.
            var hood = look.Glows ? Ink.Mix(look.Body, look.Accent, 0.3f) : look.Accent;
            if (look.Glows)
            {
                Span<Vector2> tip = [HeadP(r, 0.2f, 1.05f), HeadP(r, -1.1f, 1.4f), HeadP(r, -1.9f, 0.6f), HeadP(r, -0.9f, -0.4f)];
                Painter.FillPolygon(img, tip, hood);
            }
            else
            {
                Circle(img, r, -0.42f, 0.92f, 0.34f, hood);
                Circle(img, r, 0.32f, 0.98f, 0.34f, hood);
            }
            // The trim disc is only 0.04 radii larger than the hood disc painted over it, which
            // leaves a bright ring about 1 pixel wide.
            if (look.Glows) Circle(img, r, -0.05f, 0.02f, 1.18f, look.Accent);
            Circle(img, r, -0.05f, 0.02f, 1.14f, hood);
            if (!look.Glows)
            {
                Circle(img, r, -0.42f, 0.98f, 0.2f, new Color32(255, 255, 255));
                Circle(img, r, 0.32f, 1.04f, 0.2f, new Color32(255, 255, 255));
                Circle(img, r, -0.36f, 1.0f, 0.1f, EyeDark);
                Circle(img, r, 0.38f, 1.06f, 0.1f, EyeDark);
            }
        }

        // Face in profile: skin over the front of the head, hair shows on the crown and the back.
        Circle(img, r, 0.2f, -0.08f, 0.8f, look.Skin);
        Circle(img, r, 0.98f, -0.06f, 0.14f, look.Skin);
        // This lock of hair over the forehead is left out under a hood, where it would lie on top
        // of the cloth.
        if (d != ShapeDetail.Hood) Circle(img, r, 0.45f, 0.62f, 0.3f, hair);
        Circle(img, r, -0.12f, -0.06f, 0.2f, Ink.Shade(look.Skin, 0.9f));
        Circle(img, r, -0.1f, -0.06f, 0.09f, Ink.Shade(look.Skin, 0.72f));

        // Eye, cheek, mouth.
        var eye = HeadP(r, 0.56f, 0.12f);
        // Glowing looks get a plain accent eye. Goggles and masks skip the normal eye because
        // their own case in the switch below paints one; the snorkel's lens goes over the normal
        // eye.
        if (look.Glows)
        {
            Painter.FillEllipse(img, eye.X, eye.Y, 0.24f * R, 0.14f * R, look.Accent, face);
        }
        else if (d != ShapeDetail.Goggles && d != ShapeDetail.Mask)
        {
            Painter.FillEllipse(img, eye.X, eye.Y, 0.2f * R, 0.24f * R, new Color32(255, 255, 255), face);
            Circle(img, r, 0.63f, 0.1f, 0.12f, EyeDark);
            Circle(img, r, 0.67f, 0.16f, 0.045f, new Color32(255, 255, 255));
        }
        // Glowing looks have neither cheek nor mouth.
        if (!look.Glows)
        {
            var cheek = HeadP(r, 0.52f, -0.32f);
            Painter.FillCircle(img, cheek.X, cheek.Y, 0.15f * R, Ink.Alpha(Ink.Hex("#ff7b7b"), 0.45f));
            Painter.StrokeLine(img, HeadP(r, 0.68f, -0.44f), HeadP(r, 0.86f, -0.38f), 0.09f * R, Ink.Shade(look.Skin, 0.55f));
        }

        // Details without a case here are done elsewhere: stripes, fin and flippers with the body,
        // the hood before the face.
        switch (d)
        {
            case ShapeDetail.Cap:
            {
                var pts = new List<Vector2>(24);
                for (int i = 0; i < 20; i++)
                {
                    // Angles start at the face and rise over the crown, so 90 is the top of the
                    // head. Twenty points run from 12 to 205 degrees, which brings the cap lower
                    // at the nape than at the brow; the straight line between the ends is its
                    // edge.
                    float t = (12f + i * (205f - 12f) / 19f) * MathF.PI / 180f;
                    pts.Add(HeadP(r, MathF.Cos(t) * 1.07f, MathF.Sin(t) * 1.07f));
                }
                Painter.FillPolygon(img, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), look.Accent);
                Painter.StrokeLine(img, pts[0], pts[^1], 0.14f * R, Ink.Shade(look.Accent, 0.8f));
                // Keeps the bobble visible against the cap: a bright accent, such as red 250 and
                // green 200, passes 400 and is darkened; a dimmer one is mixed 30% towards white.
                Circle(img, r, -0.28f, 1.12f, 0.25f, Ink.Shade(look.Accent, look.Accent.r + look.Accent.g > 400 ? 0.85f : 1.3f));
                var hl = HeadP(r, 0.3f, 0.72f);
                Painter.FillEllipse(img, hl.X, hl.Y, 0.3f * R, 0.1f * R, Ink.Alpha(new Color32(255, 255, 255), 0.45f), face - 0.5f);
                break;
            }
            case ShapeDetail.Goggles:
            case ShapeDetail.Snorkel:
            {
                float lens = d == ShapeDetail.Goggles ? 0.36f : 0.3f;
                Painter.StrokeLine(img, HeadP(r, -0.98f, 0.28f), HeadP(r, 0.5f, 0.2f), 0.18f * R, Ink.Shade(look.Accent, 0.65f));
                Circle(img, r, 0.7f, 0.14f, lens, look.Accent);
                // The pale glass is 0.1 radii smaller than the accent disc beneath it, which
                // leaves that much as the frame.
                Circle(img, r, 0.7f, 0.14f, lens - 0.1f, Ink.Hex("#c8f2ff"));
                Circle(img, r, 0.76f, 0.12f, 0.11f, EyeDark);
                Circle(img, r, 0.62f, 0.24f, 0.06f, new Color32(255, 255, 255));
                if (d == ShapeDetail.Snorkel)
                {
                    Span<Vector2> tube = [HeadP(r, 0.86f, -0.5f), HeadP(r, 1.22f, -0.38f), HeadP(r, 1.28f, 0.3f), HeadP(r, 1.12f, 1.3f)];
                    Painter.StrokePolyline(img, tube, 0.22f * R, 0.22f * R, look.Accent);
                    Circle(img, r, 1.12f, 1.34f, 0.17f, Ink.Hex("#ff5a3c"));
                }
                break;
            }
            case ShapeDetail.Crown:
            {
                // The first two points are the base; the rest zigzag from front to back between
                // three peaks and two valleys, so their order must be kept.
                Span<Vector2> crown = [HeadP(r, -0.55f, 0.72f), HeadP(r, 0.5f, 0.78f), HeadP(r, 0.62f, 1.5f), HeadP(r, 0.3f, 1.15f),
                    HeadP(r, 0.02f, 1.6f), HeadP(r, -0.26f, 1.12f), HeadP(r, -0.6f, 1.45f)];
                Painter.FillPolygon(img, crown, look.Accent);
                Painter.StrokeLine(img, HeadP(r, -0.55f, 0.8f), HeadP(r, 0.5f, 0.86f), 0.16f * R, Ink.Shade(look.Accent, 0.8f));
                Circle(img, r, -0.02f, 1.0f, 0.12f, Ink.Hex("#e23a4f"));
                break;
            }
            case ShapeDetail.Mask:
            {
                var band = Ink.Shade(look.Body, 0.7f);
                Span<Vector2> tails = [HeadP(r, -0.9f, 0.2f), HeadP(r, -1.5f, 0.4f), HeadP(r, -1.95f, 0.12f)];
                Painter.StrokePolyline(img, tails, 0.24f * R, 0.1f * R, band);
                Painter.StrokeLine(img, HeadP(r, -0.92f, 0.18f), HeadP(r, 0.92f, 0.14f), 0.36f * R, band);
                // The eye slit goes on after the band, which would otherwise cover it.
                Painter.FillEllipse(img, eye.X, eye.Y, 0.24f * R, 0.1f * R, look.Accent, face);
                break;
            }
            case ShapeDetail.Bow:
            {
                var k = HeadP(r, -0.35f, 0.95f);
                Span<Vector2> left = [k, HeadP(r, -1.05f, 1.4f), HeadP(r, -1.0f, 0.6f)];
                Span<Vector2> right = [k, HeadP(r, 0.3f, 1.5f), HeadP(r, 0.4f, 0.75f)];
                Painter.FillPolygon(img, left, look.Accent);
                Painter.FillPolygon(img, right, look.Accent);
                // The knot covers the point k where both loops meet.
                Painter.FillCircle(img, k.X, k.Y, 0.2f * R, Ink.Shade(look.Accent, 0.8f));
                break;
            }
            case ShapeDetail.Ponytail:
                Circle(img, r, -0.72f, 0.66f, 0.18f, look.Accent);
                break;
            case ShapeDetail.Flower:
            {
                for (int i = 0; i < 5; i++)
                {
                    float t = i * MathF.PI * 2 / 5;
                    // Petals sit 72 degrees apart on a ring of 0.3. Neighbouring centres are about
                    // 0.35 apart and each radius is 0.22, so the petals overlap without gaps.
                    Circle(img, r, 0.1f + MathF.Cos(t) * 0.3f, 1.0f + MathF.Sin(t) * 0.3f, 0.22f, look.Accent);
                }
                Circle(img, r, 0.1f, 1.0f, 0.16f, Ink.Hex("#fff1a8"));
                break;
            }
            case ShapeDetail.Horns:
            {
                // Looks that do not glow wear a helmet under the horns: a half disc of 16 points,
                // 12 degrees apart, raised by 0.1 and closed by the darker brim line.
                if (!look.Glows)
                {
                    var pts = new List<Vector2>(20);
                    for (int i = 0; i < 16; i++)
                    {
                        float t = (0f + i * 180f / 15f) * MathF.PI / 180f;
                        pts.Add(HeadP(r, MathF.Cos(t) * 1.06f, MathF.Sin(t) * 1.06f + 0.1f));
                    }
                    Painter.FillPolygon(img, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), Ink.Hex("#9aa6b2"));
                    Painter.StrokeLine(img, pts[0], pts[^1], 0.16f * R, Ink.Hex("#6e7a86"));
                }
                Span<Vector2> a = [HeadP(r, -0.5f, 0.8f), HeadP(r, -0.95f, 1.2f), HeadP(r, -0.8f, 1.7f)];
                Span<Vector2> b = [HeadP(r, 0.35f, 0.85f), HeadP(r, 0.75f, 1.25f), HeadP(r, 0.6f, 1.75f)];
                Painter.StrokePolyline(img, a, 0.34f * R, 0.08f * R, look.Accent);
                Painter.StrokePolyline(img, b, 0.34f * R, 0.08f * R, look.Accent);
                break;
            }
            case ShapeDetail.Halo:
            {
                var pts = new List<Vector2>(33);
                var c = HeadP(r, -0.05f, 1.5f);
                // The 33rd point returns to the first, closing the ring. The centre follows the
                // tilt of the head, but the ellipse itself stays level.
                Painter.Arc(pts, c, 0.72f * R, 0.22f * R, 0, MathF.PI * 2, 33);
                Painter.StrokePolyline(img, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), 0.15f * R, 0.15f * R, look.Accent);
                break;
            }
        }
    }

    /// <summary>Secret looks: soft light around the eye and a shining seam down the suit, drawn over the outline.</summary>
    static void DrawGlow(PixelImage img, OutfitLook look, Rig r)
    {
        // The same point as the eye in DrawHead; move both together or the light leaves the eye.
        var eye = HeadP(r, 0.56f, 0.12f);
        Painter.SoftCircle(img, eye.X, eye.Y, 0.7f * R, Ink.Alpha(look.Accent, 0.55f));
        Painter.FillEllipse(img, eye.X, eye.Y, 0.16f * R, 0.08f * R, Ink.Shade(look.Accent, 1.6f), MathF.Atan2(r.Face.Y, r.Face.X));
        var axis = Vector2.Normalize(r.Shoulder - r.Hip);
        // The opposite of the back direction in DrawFigure, so the seam runs along the belly side,
        // 0.35 of the half width from the middle. The torso formula must match the one there too.
        var front = new Vector2(-axis.Y, axis.X);
        float torso = 0.62f * R * r.Girth;
        var a = Vector2.Lerp(r.Hip, r.Shoulder, 0.1f) + front * torso * 0.35f;
        var b = Vector2.Lerp(r.Hip, r.Shoulder, 0.9f) + front * torso * 0.35f;
        Painter.StrokeLine(img, a, b, 0.1f * R, Ink.Alpha(look.Accent, 0.9f));
        // A faint, wide light centred on the seam's midpoint, so the shine spreads over the suit.
        Painter.SoftCircle(img, (a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, 0.9f * R, Ink.Alpha(look.Accent, 0.18f));
    }
}
