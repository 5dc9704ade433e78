using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The runner: a small round-headed kid in a teal coat, beanie and red scarf. Every frame is one
/// pose of the same rig (angles for the limbs, a lean for the body), so the frames stay on-model.
/// Each frame is drawn large, outlined, then placed so its lowest solid row is the bottom row
/// (the faint anti-aliased fringe under it is cut off, so feet stand flat on the ground).
/// </summary>
public static class Player
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("player/stay_1.png", () => Frame(60, 84, Poses.Stay(0))),
        ("player/stay_2.png", () => Frame(60, 84, Poses.Stay(1))),
        ("player/run_1.png", () => Frame(64, 84, Poses.Run(0))),
        ("player/run_2.png", () => Frame(64, 84, Poses.Run(1))),
        ("player/run_3.png", () => Frame(64, 84, Poses.Run(2))),
        ("player/run_4.png", () => Frame(64, 84, Poses.Run(3))),
        ("player/jump.png", () => Frame(64, 84, Poses.Jump)),
        ("player/shortjump.png", () => Frame(64, 84, Poses.ShortJump)),
        ("player/longjump.png", () => Frame(64, 84, Poses.LongJump)),
        ("player/flyingjump.png", () => Frame(80, 84, Poses.FlyingJump)),
        ("player/duck_1.png", () => Frame(76, 48, Poses.Duck(0))),
        ("player/duck_2.png", () => Frame(76, 48, Poses.Duck(1))),
    ];

    /// <summary>Absolute directions in degrees (0 = forward/right, 90 = straight down) for the two segments of a limb.</summary>
    public readonly record struct Limb(double Upper, double Lower, double Foot = double.NaN);

    public sealed record Pose(
        double Lean,
        Limb FrontLeg,
        Limb BackLeg,
        Limb FrontArm,
        Limb BackArm,
        double ScarfLift,
        double ScarfPhase,
        double HeadTilt = 0,
        double TorsoStretch = 0,
        double HipX = 0.5,
        bool Smile = true,
        bool EyesClosed = false);

    /// <summary>The frames' poses, written out by hand like key drawings.</summary>
    private static class Poses
    {
        public static Pose Stay(int f) => new(
            Lean: 0,
            FrontLeg: new(86, 88),
            BackLeg: new(96, 94),
            FrontArm: new(f == 0 ? 78 : 74, f == 0 ? 62 : 56),
            BackArm: new(f == 0 ? 102 : 106, f == 0 ? 96 : 100),
            ScarfLift: 0.1,
            ScarfPhase: f * 1.2,
            TorsoStretch: f == 0 ? 0 : 1.2,
            HeadTilt: f == 0 ? 0 : -2);

        public static Pose Run(int f) => f switch
        {
            // Contact: front foot reaching forward, back foot pushing off.
            0 => new(12, new(52, 78), new(128, 150), new(128, 58), new(52, -28), 0.85, 0.0),
            // Down: weight on the bent front leg, back heel kicked up high.
            1 => new(14, new(84, 118), new(118, 200), new(100, 30), new(80, 10), 0.9, 1.6),
            // Contact on the other foot.
            2 => new(12, new(128, 150), new(52, 78), new(52, -28), new(128, 58), 0.85, 3.1),
            _ => new(14, new(118, 200), new(84, 118), new(80, 10), new(100, 30), 0.9, 4.7),
        };

        // Knees up, arms thrown up in delight.
        public static readonly Pose Jump = new(4, new(18, 128), new(40, 140), new(-22, -70), new(-118, -140), 0.55, 0.8, HeadTilt: -6);

        // A quick hop: legs loosely bent, arms out for balance.
        public static readonly Pose ShortJump = new(8, new(58, 118), new(112, 150), new(24, -20), new(150, 110), 0.6, 2.2);

        // A stretched leap: legs split front and back, arms reaching.
        public static readonly Pose LongJump = new(18, new(22, 36), new(143, 163, 140), new(-22, -34), new(168, 178), 1.0, 1.1, HeadTilt: -4, HipX: 0.52);

        // Gliding: leaning into the wind with both arms spread and the legs trailing.
        public static readonly Pose FlyingJump = new(40, new(140, 160, 172), new(154, 174, 186), new(-18, -26), new(214, 220), 0.8, 2.6, HeadTilt: -22, HipX: 0.52);

        // A head-first belly slide like a penguin's: the lowest shape there is, and it reads at a glance.
        public static Pose Duck(int f) => new(
            Lean: 74,
            FrontLeg: new(f == 0 ? 176 : 179, f == 0 ? 200 : 194),
            BackLeg: new(f == 0 ? 183 : 181, f == 0 ? 192 : 200),
            FrontArm: new(f == 0 ? 28 : 24, f == 0 ? 4 : 0),
            BackArm: new(150, 160),
            ScarfLift: 1.0,
            ScarfPhase: f * 2.4,
            HeadTilt: -104,
            HipX: 0.45);
    }

    // Rig sizes in pixels.
    private const double Thigh = 10.5;
    private const double Shin = 10.5;
    private const double LegWidth = 8.5;
    private const double UpperArm = 9.5;
    private const double Forearm = 8.5;
    private const double ArmWidth = 6.5;
    private const double TorsoLength = 19;
    private const double HeadRadius = 13.5;

    private static Vec2 P(double x, double y) => new(x, y);

    private static Canvas Frame(int w, int h, Pose pose)
    {
        const int scratch = 240;
        var hip = P(scratch / 2.0, scratch / 2.0 + 20);
        var art = new Canvas(scratch, scratch);
        Draw(art, hip, pose);
        var outlined = Shapes.Outline(art, 1.6, Palette.Ink);

        var bounds = outlined.OpaqueBounds(0.85f) ?? throw new InvalidOperationException("Empty frame");
        var faint = outlined.OpaqueBounds(0.02f)!.Value;
        int dy = h - 1 - bounds.MaxY;
        int dx = (int)Math.Round(w * pose.HipX - hip.X);
        if (faint.MinX + dx < 0 || faint.MaxX + dx > w - 1 || faint.MinY + dy < 0)
        {
            throw new InvalidOperationException(
                $"Pose does not fit {w}x{h}: spans x {faint.MinX + dx}..{faint.MaxX + dx}, top {faint.MinY + dy}");
        }

        var frame = new Canvas(w, h);
        frame.Draw(outlined, dx, dy);
        return frame;
    }

    private static void Draw(Canvas c, Vec2 hip, Pose pose)
    {
        var up = Vec2.FromAngle(-90 + pose.Lean);
        var fwd = Vec2.FromAngle(pose.Lean);
        double torso = TorsoLength + pose.TorsoStretch;
        var neck = hip + up * torso;
        var shoulder = hip + up * (torso - 4) + fwd * 1;
        var headUp = Vec2.FromAngle(-90 + pose.Lean + pose.HeadTilt);
        var head = neck + headUp * (HeadRadius - 2.5) + fwd * 1.5;

        // Back to front: far arm, far leg, scarf tail, body, near leg, head, near arm.
        DrawArm(c, shoulder - fwd * 1.5, pose.BackArm, far: true);
        DrawLeg(c, hip - fwd * 2, pose.BackLeg, far: true);
        // When the body is tipped forward the tail streams over the back, so it goes on top of the coat.
        bool tailOnTop = pose.Lean > 30;
        if (!tailOnTop)
        {
            DrawScarfTail(c, neck - fwd * 4 + up * -1, pose);
        }

        DrawTorso(c, hip, pose.Lean, torso);
        if (tailOnTop)
        {
            DrawScarfTail(c, neck - fwd * 4 + up * -1, pose);
        }

        DrawLeg(c, hip + fwd * 2, pose.FrontLeg, far: false);
        DrawScarfWrap(c, neck, pose.Lean);
        DrawHead(c, head, pose);
        DrawArm(c, shoulder + fwd * 1.5, pose.FrontArm, far: false);
    }

    private static void DrawLeg(Canvas c, Vec2 hip, Limb leg, bool far)
    {
        var knee = hip + Vec2.FromAngle(leg.Upper) * Thigh;
        var ankle = knee + Vec2.FromAngle(leg.Lower) * Shin;
        Color pants = far ? Palette.PantsDark : Palette.Pants;
        c.Fill(new Shape().Stroke([hip, knee, ankle], LegWidth), pants);

        // Boot: a rounded foot pointing forward from the shin, with a fur cuff.
        double footDir = double.IsNaN(leg.Foot) ? leg.Lower - 90 : leg.Foot;
        var toe = ankle + Vec2.FromAngle(footDir) * 6.5;
        var sole = Vec2.FromAngle(footDir + 90);
        Color boot = far ? Palette.BootDark : Palette.Boot;
        var bootShape = new Shape().Stroke([ankle - Vec2.FromAngle(footDir) * 1.5 + sole * 1.2, toe + sole * 1.2], 8.2);
        c.Fill(bootShape, boot);
        c.Fill(new Shape().Stroke([ankle + sole * 3.6 - Vec2.FromAngle(footDir) * 2, toe + sole * 3.6], 2.2), boot.Darker(0.35));
        var cuffDir = Vec2.FromAngle(leg.Lower).Perp;
        Color fur = far ? Palette.SnowShade : Palette.Snow;
        c.Fill(new Shape().Line(ankle - Vec2.FromAngle(leg.Lower) * 2.5 + cuffDir * 4.6, ankle - Vec2.FromAngle(leg.Lower) * 2.5 - cuffDir * 4.6, 3.6), fur);
    }

    private static void DrawArm(Canvas c, Vec2 shoulder, Limb arm, bool far)
    {
        var elbow = shoulder + Vec2.FromAngle(arm.Upper) * UpperArm;
        var hand = elbow + Vec2.FromAngle(arm.Lower) * Forearm;
        Color sleeve = far ? Palette.CoatDark : Palette.Coat;
        c.Fill(new Shape().Stroke([shoulder, elbow, hand], ArmWidth), sleeve);
        // A white cuff and a blue mitten that matches the beanie (red is kept for the scarf alone).
        var dir = Vec2.FromAngle(arm.Lower);
        c.Fill(new Shape().Line(hand - dir * 1.5 + dir.Perp * 3.3, hand - dir * 1.5 - dir.Perp * 3.3, 2.4), far ? Palette.SnowShade : Palette.Snow);
        c.Fill(new Shape().Circle(hand.X + dir.X * 1.8, hand.Y + dir.Y * 1.8, 4), far ? Palette.BlueDark : Palette.Blue);
    }

    private static void DrawTorso(Canvas c, Vec2 hip, double lean, double length)
    {
        // The coat is drawn upright around the hip and then tilted with the lean.
        var t = Affine.Rotate(lean).Then(Affine.Translate(hip.X, hip.Y));
        var coat = new Shape().Polygon(Curve.Smooth([
            P(-9, -length + 2), P(0, -length - 1), P(9, -length + 2), P(11, -6), P(12, 5), P(0, 6.5), P(-12, 5), P(-11, -6),
        ], closed: true)).Transformed(t);
        var a = t.Apply(P(-12, 0));
        var b = t.Apply(P(12, 0));
        c.Fill(coat, new LinearGradient(a, b, (0, Palette.CoatDark), (0.35, Palette.Coat), (0.8, Palette.Coat), (1, Palette.CoatLight)));
        c.PushClip(coat);
        // Hem trim, a front zip and toggles; small details that make the coat read as a coat.
        c.Fill(new Shape().Rect(-14, 2, 28, 6).Transformed(t), Palette.Snow);
        c.Fill(new Shape().Line(6.5, -length + 3, 7.5, 2, 1.4).Transformed(t), Palette.CoatDark, 0.8);
        c.Fill(new Shape().Circle(3.2, -12, 1.3).Circle(3.6, -6, 1.3).Transformed(t), Palette.Snow);
        c.PopClip();
    }

    private static void DrawScarfWrap(Canvas c, Vec2 neck, double lean)
    {
        var t = Affine.Rotate(lean).Then(Affine.Translate(neck.X, neck.Y));
        var wrap = new Shape().RoundRect(-10, -3.5, 21, 8, 4).Transformed(t);
        c.Fill(wrap, new LinearGradient(t.Apply(P(0, -4)), t.Apply(P(0, 5)), (0, Palette.Scarf.Lighter(0.15)), (1, Palette.ScarfDark)));
        c.PushClip(wrap);
        c.Fill(new Shape().Rect(-4, -5, 2.5, 11).Rect(3, -5, 2.5, 11).Transformed(t), Palette.Snow, 0.9);
        c.PopClip();
    }

    private static void DrawScarfTail(Canvas c, Vec2 start, Pose pose)
    {
        // The tail hangs down at rest and streams out behind when moving; a travelling wave ripples it.
        const int n = 16;
        double length = 13 + 13 * pose.ScarfLift;
        var pts = new List<Vec2>();
        for (int i = 0; i <= n; i++)
        {
            double s = i / (double)n;
            double angle = 100 + (78 - 10 * s) * pose.ScarfLift;
            var dir = Vec2.FromAngle(angle);
            var p = start + dir * (length * s);
            double wave = Math.Sin(s * Math.PI * 2.2 - pose.ScarfPhase) * 2.6 * s * (0.4 + pose.ScarfLift);
            pts.Add(p + dir.Perp * wave);
        }

        var left = new List<Vec2>();
        var right = new List<Vec2>();
        for (int i = 0; i <= n; i++)
        {
            var d = (pts[Math.Min(n, i + 1)] - pts[Math.Max(0, i - 1)]).Normalized().Perp;
            double half = 4.2 - 1.4 * i / n;
            left.Add(pts[i] + d * half);
            right.Add(pts[i] - d * half);
        }

        right.Reverse();
        var tail = new Shape().Polygon([.. left, .. right]);
        c.Fill(tail, new LinearGradient(pts[0], pts[n], (0, Palette.ScarfDark), (1, Palette.Scarf)));
        c.PushClip(tail);
        var stripes = new Shape();
        foreach (double s in new[] { 0.78 })
        {
            int i = (int)(s * n);
            var d = (pts[i + 1] - pts[i - 1]).Normalized();
            stripes.Line(pts[i] + d.Perp * 5, pts[i] - d.Perp * 5, 1.8);
        }

        c.Fill(stripes, Palette.SnowShade);
        c.PopClip();
        // Fringe at the end.
        var endDir = (pts[n] - pts[n - 1]).Normalized();
        var fringe = new Shape();
        for (int k = -1; k <= 1; k++)
        {
            var root = pts[n] + endDir.Perp * (k * 2.2);
            fringe.Line(root, root + endDir * 3.2, 1.2);
        }

        c.Fill(fringe, Palette.Scarf);
    }

    private static void DrawHead(Canvas c, Vec2 head, Pose pose)
    {
        var t = Affine.Rotate(pose.Lean + pose.HeadTilt).Then(Affine.Translate(head.X, head.Y));
        var face = new Shape().Circle(0, 0, HeadRadius).Transformed(t);
        c.Fill(face, new RadialGradient(t.Apply(P(4, -3)), HeadRadius * 1.25, HeadRadius * 1.25, new GradientStops((0, Palette.Skin), (0.75, Palette.Skin), (1, Palette.SkinShade))));

        // Face looks forward (to the right): eyes, rosy cheek, smile.
        var eyes = new Shape().Ellipse(3.5, 1, 1.7, 2.4).Ellipse(10, 1, 1.5, 2.3).Transformed(t);
        if (pose.EyesClosed)
        {
            c.Fill(new Shape().Stroke([P(2, 1.5), P(3.5, 0.6), P(5, 1.5)], 1.2).Transformed(t), Palette.Ink);
        }
        else
        {
            c.Fill(eyes, Palette.Ink);
            c.Fill(new Shape().Circle(4, 0, 0.7).Circle(10.4, 0, 0.6).Transformed(t), Color.White);
        }

        c.Fill(new Shape().Ellipse(1, 6.5, 3, 1.9).Ellipse(12.6, 6.2, 1.8, 1.6).Transformed(t), Palette.Cheek, 0.7);
        if (pose.Smile)
        {
            c.Fill(new Shape().Stroke(Curve.Arc(P(7.2, 4.8), 2.8, 2.4, 20, 160), 1.2).Transformed(t), Palette.Ink.Lighter(0.2));
        }

        // A tuft of hair and the ear, under the beanie.
        c.Fill(new Shape().Polygon(Curve.Smooth([P(-12, -3), P(-4, -7), P(6, -7), P(1, -2), P(-5, -1)], closed: true)).Transformed(t), Color.Hex("#7a4a32"));
        c.Fill(new Shape().Ellipse(-5.5, 1.5, 2.6, 3.2).Transformed(t), Palette.SkinShade);

        // Beanie: a dome over the top of the head, a ribbed band and a pompom that lags behind.
        var dome = new List<Vec2>();
        dome.AddRange(Curve.Arc(P(0, -1), HeadRadius + 1, HeadRadius + 1.5, 194, 346));
        var beanie = new Shape().Polygon(dome).Transformed(t);
        c.Fill(beanie, new LinearGradient(t.Apply(P(-14, 0)), t.Apply(P(14, 0)), (0, Palette.BlueDark), (0.5, Palette.Blue), (1, Palette.Blue.Lighter(0.25))));
        c.PushClip(beanie);
        var ribs = new Shape();
        for (int i = -3; i <= 3; i++)
        {
            ribs.Line(i * 4.2, -12, i * 4.6, -5, 1);
        }

        c.Fill(ribs.Transformed(t), Palette.BlueDark, 0.45);
        c.PopClip();
        c.Fill(new Shape().RoundRect(-16.5, -7.5, 33, 6, 3).Transformed(t), Palette.Snow);
        double lag = -3 - 5 * pose.ScarfLift;
        var pom = t.Apply(P(lag, -17.5));
        c.Fill(new Shape().Circle(pom.X, pom.Y, 4.6), Palette.Snow);
        c.Fill(new Shape().Circle(pom.X + 1, pom.Y + 1.2, 3.2), Palette.SnowShade, 0.6);
        c.Fill(new Shape().Circle(pom.X - 1.2, pom.Y - 1.2, 1.6), Color.White);
    }
}
