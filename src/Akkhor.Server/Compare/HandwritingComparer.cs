using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Akkhor.Server.Compare;

/// <summary>The outcome of one comparison: the accuracy the game gets and the parts behind it.</summary>
/// <param name="Coverage">How well the drawing fits the letter asked for, 0..1.</param>
/// <param name="Rival">How well it fits the closest other letter, 0..1 (0 when there is none to ask).</param>
public sealed record CompareResult(int Accuracy, double Coverage, double Precision, double Recall, string? Problem = null)
{
    public double Rival { get; init; }
    /// <summary>How well the worst matched part of the drawing, and of the letter, is matched, 0..1.</summary>
    public double WorstDrawnPart { get; init; } = 1;
    public double WorstLetterPart { get; init; } = 1;
    /// <summary>The taught letter the reference picture was recognised as, and the closest other one.</summary>
    public string? Letter { get; init; }
    public string? RivalLetter { get; init; }
}

/// <summary>Tuning of the comparison; the defaults are the ones measured by the compare benchmark.</summary>
public sealed record CompareSettings
{
    public static readonly CompareSettings Default = new();
    /// <summary>Side of the square both pictures are cropped and scaled into before thinning, and its free border.</summary>
    public int Grid { get; init; } = 64;
    public int Margin { get; init; } = 4;
    /// <summary>Line directions told apart (over 180 degrees); matching one step off costs TurnCost pixels.</summary>
    public int Directions { get; init; } = 6;
    public float TurnCost { get; init; } = 3f;
    /// <summary>Length of line, in shape pixels, that makes one part.</summary>
    public float PartLength { get; init; } = 12f;
    /// <summary>Within Near shape pixels a line point counts fully, beyond Far not at all, linear between.</summary>
    public float Near { get; init; } = 2f;
    public float Far { get; init; } = 6.5f;
    /// <summary>Poses tried: turns (degrees) and width-to-height stretches, then shifts of Shift pixels around the best.</summary>
    public float[] Turns { get; init; } = [-14, -7, 0, 7, 14];
    public float[] Stretches { get; init; } = [0.8f, 1f, 1.25f];
    public float Shift { get; init; } = 1.5f;
    /// <summary>A part matched this well counts fully; a part matched worse pulls the fit down by up to PartWeight.</summary>
    public double PartFloor { get; init; } = 0.6;
    public double PartWeight { get; init; } = 0.25;
    /// <summary>More than this many times the letter's line is a scribble: the fit falls in proportion.</summary>
    public double InkRatio { get; init; } = 1.6;
    /// <summary>Passing needs a fit of at least PassFit and a lead of at least Lead over every other taught letter,
    /// except that a rival close ahead or behind is judged on the lines where the two letters differ.
    /// The fit is kept low enough for a letter traced node to node in straight lines, whose bowls come out as corners.</summary>
    public double PassFit { get; init; } = 0.5;
    public double Lead { get; init; } = 0.01;
    /// <summary>A reference fitting a taught letter this well is that letter; taught letters fitting it this well are the same drawing.</summary>
    public double SameLetter { get; init; } = 0.85;
    /// <summary>Taught letters fitting the reference this well are the same picture (not rivals); a look-alike
    /// one sign apart fits it less well than this, and stays a rival.</summary>
    public double SamePicture { get; init; } = 0.97;
    /// <summary>Other letters given the full pose search: the closest this many by a quick first look.</summary>
    public int Rivals { get; init; } = 6;
    /// <summary>A rival fitting within Close of the letter's own fit is judged on the lines where the two
    /// letters differ; one this far ahead or more wins outright.</summary>
    public double Close { get; init; } = 0.2;
    /// <summary>Least amount of differing line (in line points; a dot counts DotWeight) that can decide between two letters.</summary>
    public double MinDifference { get; init; } = 4;
    public double DotWeight { get; init; } = 6;
}

/// <summary>
/// Decides whether a drawing is the letter of the reference picture and scores it 0..100, 60 and
/// above a pass. Both pictures become <see cref="StrokeShape"/>s (centre lines, normalised for
/// place, size and line width). The drawing is fitted to a letter by trying a few turns and
/// stretches and small shifts; a fit counts how much of the drawing lies near the letter's lines
/// and how much of the letter's lines is drawn, with line direction taken into account, and is
/// pulled down when any one part (a dot, a sign, a piece of stroke) is missing or extra. The
/// drawing passes only when it fits its letter well and better than every other taught letter; a
/// rival that fits about as well is decided on the lines where the two letters differ (worked out
/// once per pair of letters): the letter's own differing lines must be drawn, the rival's left out.
/// </summary>
public sealed class HandwritingComparer
{
    private readonly CompareSettings _s;
    private readonly ReferenceLetters _taught;
    private readonly (float Cos, float Sin, float Sx, float Sy)[] _poses;

    public HandwritingComparer(CompareSettings? settings = null, ReferenceLetters? taught = null)
    {
        _s = settings ?? CompareSettings.Default;
        _taught = taught ?? ReferenceLetters.None;
        _poses = (from t in _s.Turns
                  from a in _s.Stretches
                  let r = t * MathF.PI / 180
                  select (MathF.Cos(r), MathF.Sin(r), MathF.Sqrt(a), 1 / MathF.Sqrt(a))).ToArray();
    }

    public CompareSettings Settings => _s;
    public ReferenceLetters Taught => _taught;

    public CompareResult Compare(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> drawing)
    {
        // The game sends the same reference picture for every try at a letter: what it is, is worked out once.
        var key = Convert.ToHexString(SHA256.HashData(reference));
        if (!_references.TryGetValue(key, out var known))
        {
            var a = InkImage.FromEncoded(reference, _s.Grid, _s.Margin);
            if (a == null) return new CompareResult(0, 0, 0, 0, "reference picture could not be decoded");
            known = Recognise(a);
            if (_references.Count >= MaxReferences) _references.Clear();
            _references[key] = known;
        }
        if (known == null) return new CompareResult(0, 0, 0, 0, "reference picture has no letter");
        var b = InkImage.FromEncoded(drawing, _s.Grid, _s.Margin);
        if (b == null) return new CompareResult(0, 0, 0, 0, "drawing could not be decoded");
        return Compare(known, b);
    }

    /// <summary>Reference pictures told apart at most; beyond it the memory starts afresh.</summary>
    private const int MaxReferences = 256;

    private readonly ConcurrentDictionary<string, Reference?> _references = new();

    /// <summary>A reference picture's shape, the taught letter it is (-1 for none) and the taught letters that are the same drawing.</summary>
    private sealed record Reference(StrokeShape Target, int Known, bool[] Same);

    internal CompareResult Compare(InkImage reference, InkImage drawing)
    {
        var known = Recognise(reference);
        return known == null ? new CompareResult(0, 0, 0, 0, "reference picture has no letter") : Compare(known, drawing);
    }

    /// <summary>Which taught letter the reference is; those fitting it as well are the same drawing, not rivals.</summary>
    private Reference? Recognise(InkImage reference)
    {
        var target = StrokeShape.From(reference, _s.Directions, _s.PartLength);
        if (target == null) return null;
        var taught = _taught.Letters;
        var same = new bool[taught.Count];
        int known = -1;
        double knownFit = 0;
        for (var i = 0; i < taught.Count; i++)
        {
            var f = Fit(target, taught[i].Shape, quick: true).Value;
            same[i] = f >= _s.SamePicture;
            if (f > knownFit) { knownFit = f; known = i; }
        }
        if (knownFit < _s.SameLetter)
        {
            // Not plainly one of them as it stands: the closest few get the full pose search, which
            // forgives a picture drawn a little turned, shifted or with a thicker pen.
            known = -1;
            knownFit = 0;
            var closest = Enumerable.Range(0, taught.Count).OrderByDescending(i => Fit(target, taught[i].Shape, quick: true).Value).Take(3);
            foreach (var i in closest)
            {
                var f = Fit(target, taught[i].Shape, quick: false).Value;
                if (f > knownFit) { knownFit = f; known = i; }
            }
            if (knownFit < _s.SameLetter) known = -1;
        }
        return new Reference(target, known, same);
    }

    private CompareResult Compare(Reference reference, InkImage drawing)
    {
        if (drawing.InkCount == 0) return new CompareResult(0, 0, 0, 0, "drawing has no ink");
        var drawn = StrokeShape.From(drawing, _s.Directions, _s.PartLength);
        if (drawn == null) return new CompareResult(0, 0, 0, 0, "drawing is only a dot");
        var taught = _taught.Letters;
        var (target, known, same) = reference;
        var letter = known >= 0 ? taught[known].Shape : target;
        var mine = Fit(drawn, letter, quick: false);

        // The closest rivals by a quick look, then the full fit for those.
        var quick = new List<(double Fit, int Index)>();
        for (var i = 0; i < taught.Count; i++)
            if (!same[i] && i != known) quick.Add((Fit(drawn, taught[i].Shape, quick: true).Value, i));
        quick.Sort((x, y) => y.Fit.CompareTo(x.Fit));
        double rival = 0, blocking = 0;
        var rivalIndex = -1;
        float[]? mineCover = null;
        foreach (var (_, i) in quick.Take(_s.Rivals))
        {
            var other = Fit(drawn, taught[i].Shape, quick: false);
            var f = other.Value;
            if (f > rival) { rival = f; rivalIndex = i; }
            // Close behind or ahead: the lines where the two letters differ decide.
            var blocks = f > mine.Value - _s.Lead;
            if (blocks && f < mine.Value + _s.Close && known >= 0)
            {
                mineCover ??= LetterCover(drawn, letter, mine.Pose);
                blocks = Evidence(known, i, mineCover, LetterCover(drawn, taught[i].Shape, other.Pose)) is not >= 0.5;
            }
            if (blocks) blocking = Math.Max(blocking, f);
        }

        return new CompareResult(ToAccuracy(mine.Value, blocking), mine.Value, mine.Precision, mine.Recall)
        {
            Rival = rival,
            WorstDrawnPart = mine.WorstDrawn,
            WorstLetterPart = mine.WorstLetter,
            Letter = known >= 0 ? taught[known].Name : null,
            RivalLetter = rivalIndex >= 0 ? taught[rivalIndex].Name : null,
        };
    }

    /// <summary>
    /// The game's percentage: 60 and above exactly when the fit reaches PassFit and leads every rival
    /// by Lead; above that it grows with the fit, below it shrinks with the fit and with how far behind it is.
    /// </summary>
    public int ToAccuracy(double fit, double rival)
    {
        var lead = fit - rival;
        if (fit >= _s.PassFit && lead >= _s.Lead)
            return (int)Math.Clamp(60 + Math.Floor(40 * (fit - _s.PassFit) / (0.95 - _s.PassFit)), 60, 100);
        var score = 59 * Math.Clamp(fit / _s.PassFit, 0, 1);
        if (lead < _s.Lead) score *= Math.Clamp(1 + (lead - _s.Lead) / 0.2, 0, 1) * 0.8;
        return (int)Math.Clamp(Math.Floor(score), 0, 59);
    }

    private static readonly (int, int, int, int)[] Steps =
    [
        (0, 0, -1, 0), (0, 0, 1, 0), (0, 0, 0, -1), (0, 0, 0, 1), (0, 0, -1, -1), (0, 0, 1, 1), (0, 0, -1, 1), (0, 0, 1, -1),
        (-1, 0, 0, 0), (1, 0, 0, 0), (0, -1, 0, 0), (0, 1, 0, 0),
    ];

    /// <summary>A drawing's placement on a letter: turn (radians), width-to-height stretch and shift.</summary>
    internal readonly record struct Pose(float Turn, float Stretch, float Tx, float Ty)
    {
        public static readonly Pose Plain = new(0, 1, 0, 0);

        /// <summary>The matrix A = R * S taking drawing points to the letter, and its inverse.</summary>
        public (float, float, float, float, float, float, float, float) Matrices()
        {
            float cos = MathF.Cos(Turn), sin = MathF.Sin(Turn), sx = MathF.Sqrt(Stretch), sy = 1 / sx;
            float a00 = cos * sx, a01 = -sin * sy, a10 = sin * sx, a11 = cos * sy;
            var det = a00 * a11 - a01 * a10;
            return (a00, a01, a10, a11, a11 / det, -a01 / det, -a10 / det, a00 / det);
        }
    }

    internal readonly record struct FitResult(double Value, double Precision, double Recall, double WorstDrawn = 1, double WorstLetter = 1)
    {
        public Pose Pose { get; init; } = Pose.Plain;
    }

    /// <summary>For each point of letter <paramref name="f"/>: how near the drawing's lines it lies at <paramref name="pose"/> (0..1).</summary>
    private float[] LetterCover(StrokeShape d, StrokeShape f, Pose pose)
    {
        const float C = StrokeShape.Centre;
        var (_, _, _, _, i00, i01, i10, i11) = pose.Matrices();
        var cover = new float[f.Count];
        for (var i = 0; i < f.Count; i++)
        {
            float x = f.X[i] - C - pose.Tx, y = f.Y[i] - C - pose.Ty;
            var bin = f.Dot[i] ? -2 : TurnedBin(f.Angle[i], i00, i01, i10, i11, _s.Directions);
            cover[i] = (float)Near(d.DistanceAt(i00 * x + i01 * y + C, i10 * x + i11 * y + C, bin, _s.TurnCost, f.Mark[i]));
        }
        return cover;
    }

    /// <summary>For each point of letter <paramref name="d"/>, how far it lies from letter <paramref name="f"/>'s lines
    /// once placed on it, in 255ths (0: on a line of f, 255: nowhere near).</summary>
    private byte[] Apart(StrokeShape d, StrokeShape f, Pose pose)
    {
        const float C = StrokeShape.Centre;
        var (a00, a01, a10, a11, _, _, _, _) = pose.Matrices();
        var apart = new byte[d.Count];
        for (var i = 0; i < d.Count; i++)
        {
            float x = d.X[i] - C, y = d.Y[i] - C;
            var bin = d.Dot[i] ? -2 : TurnedBin(d.Angle[i], a00, a01, a10, a11, _s.Directions);
            var near = Near(f.DistanceAt(a00 * x + a01 * y + C + pose.Tx, a10 * x + a11 * y + C + pose.Ty, bin, _s.TurnCost, d.Mark[i]));
            apart[i] = (byte)Math.Round(255 * (1 - near));
        }
        return apart;
    }

    /// <summary>Where taught letters a and b differ: the lines of a that b lacks, and of b that a lacks (worked out once per pair).</summary>
    private (byte[] OnlyA, byte[] OnlyB) Difference(int a, int b)
    {
        if (_differences.TryGetValue((a, b), out var known)) return known;
        var (fa, fb) = (_taught.Letters[a].Shape, _taught.Letters[b].Shape);
        var pose = Fit(fa, fb, quick: false).Pose;
        // b's lines that a lacks: b's points seen from a, through the inverse pose.
        var inverse = Invert(pose);
        var result = (Apart(fa, fb, pose), Apart(fb, fa, inverse));
        if (_differences.Count >= MaxDifferences) _differences.Clear();
        _differences[(a, b)] = result;
        return result;
    }

    /// <summary>Letter pairs whose differences are remembered (about half a kilobyte each); beyond it the memory starts afresh.</summary>
    private const int MaxDifferences = 16384;
    private readonly ConcurrentDictionary<(int, int), (byte[], byte[])> _differences = new();

    /// <summary>The pose that takes the letter back onto the drawing.</summary>
    private static Pose Invert(Pose p)
    {
        // x' = A(x - c) + c + t  =>  x = A^-1(x' - c - t) + c: A^-1 = S^-1 R^-1 is a stretch after a turn, which a
        // turn-then-stretch pose only approximates; for the small turns and stretches searched it is close.
        var (_, _, _, _, i00, i01, i10, i11) = p.Matrices();
        return new Pose(-p.Turn, 1 / p.Stretch, -(i00 * p.Tx + i01 * p.Ty), -(i10 * p.Tx + i11 * p.Ty));
    }

    /// <summary>
    /// How much the lines where taught letters <paramref name="mine"/> and <paramref name="other"/> differ say
    /// the drawing is <paramref name="mine"/> (0..1): its own differing lines drawn, the other's left out.
    /// Null when the two differ too little to tell.
    /// </summary>
    private double? Evidence(int mine, int other, float[] mineCover, float[] otherCover)
    {
        var (onlyMine, onlyOther) = Difference(mine, other);
        var (dotsMine, dotsOther) = (_taught.Letters[mine].Shape.Dot, _taught.Letters[other].Shape.Dot);
        double wMine = 0, drawnMine = 0, wOther = 0, drawnOther = 0;
        for (var i = 0; i < onlyMine.Length; i++)
        {
            var w = onlyMine[i] / 255.0 * (dotsMine[i] ? _s.DotWeight : 1);
            wMine += w; drawnMine += w * mineCover[i];
        }
        for (var i = 0; i < onlyOther.Length; i++)
        {
            var w = onlyOther[i] / 255.0 * (dotsOther[i] ? _s.DotWeight : 1);
            wOther += w; drawnOther += w * otherCover[i];
        }
        if (wMine + wOther < _s.MinDifference) return null;
        return (drawnMine + (wOther - drawnOther)) / (wMine + wOther);
    }

    /// <summary>How well drawing <paramref name="d"/> fits letter <paramref name="f"/>, over the poses tried
    /// (only the plain pose when <paramref name="quick"/>).</summary>
    internal FitResult Fit(StrokeShape d, StrokeShape f, bool quick)
    {
        var partSums = new double[Math.Max(d.PartCount, f.PartCount) * 2];
        if (quick) return Score(d, f, 1, 0, 1, 1, 0, 0, partSums);
        FitResult best = default;
        int bestPose = 0;
        for (var k = 0; k < _poses.Length; k++)
        {
            var (c, s, sx, sy) = _poses[k];
            var r = Score(d, f, c, s, sx, sy, 0, 0, partSums);
            if (r.Value > best.Value) { best = r; bestPose = k; }
        }
        // Then a few rounds of small steps in turn, stretch and shift around the best pose.
        var turn = _s.Turns[bestPose / _s.Stretches.Length] * MathF.PI / 180;
        var stretch = _s.Stretches[bestPose % _s.Stretches.Length];
        float tx = 0, ty = 0;
        for (var round = 0; round < 2; round++)
        {
            var step = _s.Shift / (round + 1);
            var turnStep = 3.5f / (round + 1) * MathF.PI / 180;
            var stretchStep = 1 + 0.1f / (round + 1);
            var (t0, a0, x0, y0) = (turn, stretch, tx, ty);
            foreach (var (dt, da, dx, dy) in Steps)
            {
                float t = t0 + dt * turnStep, a = a0 * MathF.Pow(stretchStep, da), x = x0 + dx * step, y = y0 + dy * step;
                var r = Score(d, f, MathF.Cos(t), MathF.Sin(t), MathF.Sqrt(a), 1 / MathF.Sqrt(a), x, y, partSums);
                if (r.Value > best.Value) { best = r; (turn, stretch, tx, ty) = (t, a, x, y); }
            }
        }
        return best with { Pose = new Pose(turn, stretch, tx, ty) };
    }

    /// <summary>
    /// The fit at one pose: drawing point p goes to A(p - c) + c + t in the letter's square, with A a
    /// turn after a stretch; letter points go back by the inverse.
    /// </summary>
    private FitResult Score(StrokeShape d, StrokeShape f, float cos, float sin, float sx, float sy, float tx, float ty, double[] partSums)
    {
        const float C = StrokeShape.Centre;
        // A = R * S: [cos -sin; sin cos] * diag(sx, sy)
        float a00 = cos * sx, a01 = -sin * sy, a10 = sin * sx, a11 = cos * sy;
        var det = a00 * a11 - a01 * a10;
        float i00 = a11 / det, i01 = -a01 / det, i10 = -a10 / det, i11 = a00 / det;
        var dirs = _s.Directions;

        // How much of the drawing lies near the letter.
        Array.Clear(partSums);
        double total = 0;
        for (var i = 0; i < d.Count; i++)
        {
            float x = d.X[i] - C, y = d.Y[i] - C;
            var bin = d.Dot[i] ? -2 : TurnedBin(d.Angle[i], a00, a01, a10, a11, dirs);
            var m = Near(f.DistanceAt(a00 * x + a01 * y + C + tx, a10 * x + a11 * y + C + ty, bin, _s.TurnCost, d.Mark[i]));
            total += m;
            partSums[2 * d.Part[i]] += m;
            partSums[2 * d.Part[i] + 1]++;
        }
        var precision = total / d.Count;
        var worstDrawn = Worst(partSums, d.PartCount);

        // How much of the letter is drawn.
        Array.Clear(partSums);
        total = 0;
        for (var i = 0; i < f.Count; i++)
        {
            float x = f.X[i] - C - tx, y = f.Y[i] - C - ty;
            var bin = f.Dot[i] ? -2 : TurnedBin(f.Angle[i], i00, i01, i10, i11, dirs);
            var m = Near(d.DistanceAt(i00 * x + i01 * y + C, i10 * x + i11 * y + C, bin, _s.TurnCost, f.Mark[i]));
            total += m;
            partSums[2 * f.Part[i]] += m;
            partSums[2 * f.Part[i] + 1]++;
        }
        var recall = total / f.Count;
        var worstLetter = Worst(partSums, f.PartCount);

        var value = precision + recall > 0 ? 2 * precision * recall / (precision + recall) : 0;
        value *= PartFactor(worstDrawn) * PartFactor(worstLetter);
        var ink = d.Length / f.Length;
        if (ink > _s.InkRatio) value *= _s.InkRatio / ink;
        return new FitResult(value, precision, recall, worstDrawn, worstLetter);
    }

    private double PartFactor(double worst) => 1 - _s.PartWeight + _s.PartWeight * Math.Min(1, worst / _s.PartFloor);

    private static double Worst(double[] sums, int parts)
    {
        var worst = 1.0;
        for (var p = 0; p < parts; p++)
            if (sums[2 * p + 1] > 0) worst = Math.Min(worst, sums[2 * p] / sums[2 * p + 1]);
        return worst;
    }

    private double Near(float distance) =>
        distance <= _s.Near ? 1 : distance >= _s.Far ? 0 : (_s.Far - distance) / (_s.Far - _s.Near);

    private static int TurnedBin(float angle, float a00, float a01, float a10, float a11, int dirs)
    {
        if (float.IsNaN(angle)) return -1;
        if (a01 == 0 && a10 == 0 && a00 == a11) return StrokeShape.Bin(angle, dirs);
        float cx = MathF.Cos(angle), cy = MathF.Sin(angle);
        return StrokeShape.Bin(MathF.Atan2(a10 * cx + a11 * cy, a00 * cx + a01 * cy), dirs);
    }
}
