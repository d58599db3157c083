/*
 * Builds tweens that read and write a Transform through closures. Most methods pass a getter, a
 * setter and an end value to DOTween.To, while shakes and punches pass a list of offsets to
 * DOTween.Path. The getter is read when the tween first plays, not when it is made, so a delayed
 * tween starts from wherever the transform is by then. Euler rotations share RotateTween, which
 * works out its real start and end at that same moment. Each tween has the transform as its
 * target, which DOKill passes to DOTween.Kill.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Decides how RotateTween reads the end angles. From 350 to 10 degrees, Fast goes forward 20;
/// FastBeyond360 uses the numbers as given and turns back 340, but can also make full turns, such
/// as 0 to 720; LocalAxisAdd adds the angles to the starting ones, giving 360.
/// </summary>
public enum RotateMode { Fast, FastBeyond360, LocalAxisAdd }

/// <summary>Tweens of a transform's position, rotation and scale; the transform is their target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration)
        => DOTween.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);
    /// <summary>
    /// The setter reads the position again on each step and replaces one axis, so X, Y and Z tweens
    /// can run side by side on one transform. DOMove writes the whole vector and would overwrite
    /// them.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration)
        => DOTween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration).SetTarget(t);
    public static Tweener<float> DOMoveY(this Transform t, float end, float duration)
        => DOTween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration).SetTarget(t);
    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration)
        => DOTween.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration).SetTarget(t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration)
        => DOTween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);
    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration)
        => DOTween.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration).SetTarget(t);
    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration)
        => DOTween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration).SetTarget(t);
    public static Tweener<float> DOLocalMoveZ(this Transform t, float end, float duration)
        => DOTween.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration).SetTarget(t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration)
        => DOTween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);
    public static Tweener<float> DOScaleX(this Transform t, float end, float duration)
        => DOTween.To(() => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration).SetTarget(t);
    public static Tweener<float> DOScaleY(this Transform t, float end, float duration)
        => DOTween.To(() => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Rotates to Euler angles (degrees); Fast takes the short way round each axis.</summary>
    public static Tweener<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => RotateTween(() => t.EulerAngles, q => t.Rotation = q, endEuler, duration, mode, t);

    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => RotateTween(() => t.LocalEulerAngles, q => t.LocalRotation = q, endEuler, duration, mode, t);

    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion end, float duration)
        => DOTween.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);

    public static Tweener<Quaternion> DOLookAt(this Transform t, Vector3 towards, float duration)
    {
        // The direction is fixed at the time of the call: if the transform or the point moves
        // later, even during a delay, the end rotation does not follow.
        var dir = towards - t.Position;
        return t.DORotateQuaternion(MathEx.LookRotation(dir), duration);
    }

    /// <summary>
    /// Animates Euler angles as a plain vector and converts them to a quaternion on each step, so a
    /// turn may exceed 180 degrees. The end depends on the starting angles, which are known only
    /// once the tween starts, hence the work in OnStart.
    /// </summary>
    private static Tweener<Vector3> RotateTween(Func<Vector3> getEuler, Action<Quaternion> set, Vector3 end, float duration, RotateMode mode, Transform target)
    {
        Vector3 start = default;
        // The getter returns this variable and not the transform's angles, so the tween's own
        // Setup captures zeros; the OnStart callback then replaces both ends.
        Vector3 current = default;
        Tweener<Vector3>? tw = null;
        tw = DOTween.To(() => current, v => { current = v; set(MathEx.FromEuler(v)); }, end, duration).SetTarget(target);
        // EnsureStarted runs Setup, then onStart, and the first Apply comes after both, so the
        // zeros from Setup never reach the transform.
        tw.OnStart(() =>
        {
            start = getEuler();
            var e = mode == RotateMode.LocalAxisAdd ? start + end : end;
            // Moves each end angle to the equivalent nearest the start. From 350 to 10 the
            // difference is 20, so the end becomes 370 and the interpolation passes through 360
            // instead of sweeping back.
            if (mode == RotateMode.Fast)
                e = new Vector3(start.X + MathEx.DeltaAngle(start.X, e.X), start.Y + MathEx.DeltaAngle(start.Y, e.Y), start.Z + MathEx.DeltaAngle(start.Z, e.Z));
            current = start;
            tw!.ChangeEndValue(e);
            tw.SetFromStart(start);
        });
        return tw;
    }

    /// <summary>
    /// Replaces the captured start only; unlike SetFrom, it does not turn the current value into
    /// the end.
    /// </summary>
    internal static void SetFromStart(this Tweener<Vector3> tw, Vector3 start) => tw.OverrideStart(start);

    public static OffsetPathTweener DOShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);
    /// <summary>
    /// The offsets are computed now, but they are added to the local position read when the tween
    /// starts. Each step writes that start plus an offset to all three axes, so another tween
    /// moving the same local position competes with the shake, and the last write in a frame wins.
    /// </summary>
    public static OffsetPathTweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => DOTween.Path(() => t.LocalPosition, v => t.LocalPosition = v, DOTween.ShakeOffsets(duration, strength, vibrato, randomness, fadeOut), duration).SetTarget(t);

    public static OffsetPathTweener DOShakeScale(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);
    public static OffsetPathTweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => DOTween.Path(() => t.LocalScale, v => t.LocalScale = v, DOTween.ShakeOffsets(duration, strength, vibrato, randomness, fadeOut), duration).SetTarget(t);

    /// <summary>
    /// Strength is in degrees here: the offsets are added to the starting Euler angles and the sum
    /// is converted to a rotation.
    /// </summary>
    public static OffsetPathTweener DOShakeRotation(this Transform t, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => DOTween.Path(() => t.LocalEulerAngles, v => t.LocalRotation = MathEx.FromEuler(v), DOTween.ShakeOffsets(duration, new Vector3(strength), vibrato, randomness, fadeOut), duration).SetTarget(t);

    public static OffsetPathTweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => DOTween.Path(() => t.LocalPosition, v => t.LocalPosition = v, DOTween.PunchOffsets(punch, duration, vibrato, elasticity), duration).SetTarget(t);
    public static OffsetPathTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => DOTween.Path(() => t.LocalScale, v => t.LocalScale = v, DOTween.PunchOffsets(punch, duration, vibrato, elasticity), duration).SetTarget(t);
    /// <summary>
    /// Adds offsets to Euler angles as DOShakeRotation does, so punch is in degrees per axis.
    /// </summary>
    public static OffsetPathTweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
        => DOTween.Path(() => t.LocalEulerAngles, v => t.LocalRotation = MathEx.FromEuler(v), DOTween.PunchOffsets(punch, duration, vibrato, elasticity), duration).SetTarget(t);

    /// <summary>Kills the tweens of this transform.</summary>
    public static int DOKill(this Transform t, bool complete = false) => DOTween.Kill(t, complete);
    /// <summary>
    /// Passes the component itself as the target, whereas the tweens made in this class carry the
    /// transform.
    /// </summary>
    public static int DOKill(this Component c, bool complete = false) => DOTween.Kill(c, complete);
}
